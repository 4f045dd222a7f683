/*
 * Checks the tween system by stepping frames of fixed length and comparing the written values and
 * callback counts with hand-computed ones. Tweens read and write through delegates, mostly on the
 * _value field, and the linear ease makes a value after a given time easy to work out. Several
 * tests deal with pooling: a finished or killed tween object is handed out again, so handles,
 * callbacks and eases of its last use must not reach the new one. The rest cover delays, loops,
 * targets, typed text, failures and per-frame allocation.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Scene;
using Vireo.Tweens;

namespace Vireo.Tests.Tweens;

public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// Starts at 0 in each test, since xunit builds a new instance per test, and several expected
    /// values rely on that start.
    /// </summary>
    private float _value;

    [Fact]
    public void AFloatTweenReachesItsEndOnceAndGoesBackToThePool()
    {
        var seen = new List<float>();
        int completed = 0, killed = 0;
        var tween = Tweening.To(() => _value, v => _value = v, 4f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => seen.Add(_value)).OnComplete(() => completed++).OnKill(() => killed++);
        // Taken while the tween runs. After completion the object belongs to the pool, and the
        // handle is the way to see that this use of it has ended.
        var handle = tween.Handle;

        // The tween needs four frames of 0.25 s, each adding 1 on the way from 0 to 4. The fifth
        // shows that no update or callback follows the end.
        Step(5, 0.25f);

        Assert.Equal([1f, 2f, 3f, 4f], seen);
        Assert.Equal((1, 1), (completed, killed));
        Assert.False(handle.IsActive);
        Assert.Equal(0, Tweening.ActiveCount);
        // The exact count also requires that the pool was empty when the test began.
        Assert.Equal(1, Tweening.PooledCount);
    }

    [Fact]
    public void TheStartValueIsReadWhenTheDelayEnds()
    {
        _value = 0f;
        Tweening.To(() => _value, v => _value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        Step(1, 0.25f);
        // Changed halfway through the delay. A start value read at creation would be 0, and the
        // last check would then give 2.5 instead of 7.
        _value = 6f;
        Step(1, 0.25f);
        Assert.Equal(6f, _value);

        // 0.25 s past the delay: a quarter of the way from 6 to 10.
        Step(1, 0.25f);
        Assert.Equal(7f, _value, 3);
    }

    /// <summary>
    /// Each row gives the loop count, the loop type, the values sampled every 0.5 s and the
    /// expected number of step completions. A yoyo of two loops ends at its start value 0, one of
    /// three at 1.
    /// </summary>
    public static TheoryData<int, LoopType, float[], int> LoopCases => new()
    {
        // Each loop of 1 s is sampled at its half and its end.
        // A restart shows the start value at the very moment the next loop begins.
        { 2, LoopType.Restart, [0.5f, 0f, 0.5f, 1f], 2 },
        { 2, LoopType.Yoyo, [0.5f, 1f, 0.5f, 0f], 2 },
        { 3, LoopType.Yoyo, [0.5f, 1f, 0.5f, 0f, 0.5f, 1f], 3 },
        { 1, LoopType.Yoyo, [0.5f, 1f], 1 },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void LoopsRestartOrRunBackwards(int loops, LoopType type, float[] expected, int steps)
    {
        var seen = new List<float>();
        int stepCompletes = 0, completes = 0;
        Tweening.To(() => _value, v => _value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => stepCompletes++).OnComplete(() => completes++);

        for (int i = 0; i < expected.Length + 2; i++)
        {
            Step(1, 0.5f);
            seen.Add(_value);
        }

        // After the last loop the value stays where the tween left it.
        Assert.Equal([.. expected, expected[^1], expected[^1]], seen);
        // The last loop counts as a step too, so the step completions equal the loop count while
        // the completion comes once.
        Assert.Equal((steps, 1), (stepCompletes, completes));
    }

    [Fact]
    public void AnEndlessTweenNeverCompletesAndLoopsEveryDuration()
    {
        int stepCompletes = 0, completes = 0;
        Tweening.To(() => _value, v => _value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1)
            .OnStepComplete(() => stepCompletes++).OnComplete(() => completes++);

        // 40 frames of 0.25 s make 10 s, which is ten loops of 1 s.
        Step(40, 0.25f);

        Assert.Equal((10, 0), (stepCompletes, completes));
        Assert.Equal(1, Tweening.ActiveCount);
    }

    /// <summary>
    /// After one frame the value is 0.25. A plain kill leaves it there without a completion, while
    /// a completing kill moves it to 1 and reports completion once. The kill callback runs once
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 0, 1)]
    [InlineData(true, 1f, 1, 1)]
    public void KillByTargetStopsOnlyThatTargetsTweens(bool complete, float expected, int completes, int kills)
    {
        var target = new object();
        var other = new object();
        float mine = 0f, theirs = 0f;
        int completed = 0, killed = 0;
        Tweening.To(() => mine, v => mine = v, 1f, 1f).SetEase(Ease.Linear).SetTarget(target)
            .OnComplete(() => completed++).OnKill(() => killed++);
        Tweening.To(() => theirs, v => theirs = v, 1f, 1f).SetEase(Ease.Linear).SetTarget(other);
        Step(1, 0.25f);

        Assert.True(Tweening.IsTweening(target));
        Assert.Equal(1, Tweening.Kill(target, complete));
        Step(1, 0.25f);

        Assert.False(Tweening.IsTweening(target));
        Assert.Equal((expected, completes, kills), (mine, completed, killed));
        // The other target's tween has run through both frames, 2 x 0.25 s, untouched by the kill.
        Assert.Equal(0.5f, theirs);
    }

    [Fact]
    public void ATweenThatReusesAKilledOnesObjectIsNotDisturbedByIt()
    {
        float second = 0f;
        int completes = 0;
        Tween? next = null;
        Tween? first = null;
        first = Tweening.To(() => _value, v => _value = v, 1f, 1f).OnComplete(() => completes++).OnUpdate(() =>
        {
            // Killed from its own step, the object goes to the pool and serves the new tween at once.
            first!.Kill();
            next = Tweening.To(() => second, v => second = v, 1f, 1f).SetEase(Ease.Linear);
        });
        // Taken before the object is reused. It must go dead with the first use, although the
        // object it came from is active again for the second.
        var stale = first.Handle;

        Step(1, 0.25f);

        Assert.Same(first, next);
        Assert.False(stale.IsActive);
        Assert.Null(stale.Tween);
        // Must do nothing: if it reached the reused object, second would jump to 1 and the new
        // tween would end.
        stale.Kill(true);
        Step(1, 0.5f);
        // The new tween was made during the first frame's step and did not advance in it, so only
        // this 0.5 s counts.
        Assert.Equal(0.5f, second);
        Assert.True(next!.IsActive);
        Assert.Equal(0, completes);
    }

    [Fact]
    public void ACallbackKillingItsOwnTweenEndsItOnce()
    {
        int kills = 0;
        Tween? tween = null;
        tween = Tweening.To(() => _value, v => _value = v, 1f, 1f).OnUpdate(() => tween!.Kill()).OnKill(() => kills++);

        Step(3, 0.25f);

        Assert.Equal(1, kills);
        Assert.Equal(0, Tweening.ActiveCount);
    }

    [Fact]
    public void ATweenOfADestroyedObjectEndsWithoutWritingIntoIt()
    {
        var so = new SceneObject("Moved");
        int writes = 0;
        // The setter only counts its calls. The target ties the tween to the object's life, as
        // neither delegate touches the object.
        Tweening.To(() => 0f, _ => writes++, 1f, 1f).SetTarget(so);
        Step(1, 0.25f);
        Assert.Equal(1, writes);

        // The object goes at the end of the frame; from the next one on nothing writes into it.
        EngineObject.Destroy(so);
        Step(1, 0.25f);
        // Read after the frame in which the object dies, because a write during that frame is
        // still allowed.
        int atDestroy = writes;
        Step(3, 0.25f);

        Assert.Equal(atDestroy, writes);
        Assert.Equal(0, Tweening.ActiveCount);
    }

    [Fact]
    public void AThrowingTweenIsReportedAndKilledWhileTheOthersGoOn()
    {
        Tweening.To(() => 0f, _ => throw new InvalidOperationException("setter fault"), 1f, 1f);
        Tweening.To(() => _value, v => _value = v, 1f, 1f).SetEase(Ease.Linear);

        Step(2, 0.25f);

        Assert.Equal(0.5f, _value);
        // Two frames but one report, so the failing tween was killed at its first throw and not
        // tried again.
        Assert.Single(Console, e => e.Exception is InvalidOperationException);
        Assert.Equal(1, Tweening.ActiveCount);
    }

    [Fact]
    public void LocalMoveXLeavesTheOtherAxesToOthers()
    {
        var so = new SceneObject("Cell");
        so.Transform.LocalPosition = new Vector3(100, 5, 0);
        Tweening.LocalMoveX(so.Transform, 0f, 1f).SetEase(Ease.Linear);

        Step(1, 0.5f);
        // Another writer changes Y in mid-tween. A tween that wrote back a whole stored position
        // would reset it to 5 in the next frame.
        so.Transform.LocalPosition = so.Transform.LocalPosition with { Y = 9 };
        Step(1, 0.5f);

        Assert.Equal(new Vector3(0, 9, 0), so.Transform.LocalPosition);
        // The tween finished in the frame before, so none is left on this target to kill.
        Assert.Equal(0, Tweening.Kill(so.Transform));
    }

    [Fact]
    public void AVector2TweenMovesBothParts()
    {
        var v = new Vector2(0, 10);
        Tweening.To(() => v, x => v = x, new Vector2(10, 0), 1f).SetEase(Ease.Linear);

        Step(1, 0.25f);

        Assert.Equal(new Vector2(2.5f, 7.5f), v);
    }

    /// <summary>
    /// Each row gives the text, whether tags count as markup, the duration and the distinct texts
    /// shown. As markup, "&lt;b&gt;ab&lt;/b&gt;" has two visible characters, and its tags appear
    /// along with them. As plain text, "&lt;b&gt;" is typed in three steps. The emoji is two UTF-16
    /// units that must appear together.
    /// </summary>
    public static TheoryData<string, bool, float, string[]> TypingCases => new()
    {
        { " ... ", true, 1f, ["", " ", " .", " ..", " ...", " ... "] },
        { "<b>ab</b>", true, 1f, ["", "<b>a", "<b>ab</b>"] },
        { "<b>", false, 1f, ["", "<", "<b", "<b>"] },
        { "a\U0001F600b", true, 1f, ["", "a", "a\U0001F600", "a\U0001F600b"] },
    };

    [Theory]
    [MemberData(nameof(TypingCases))]
    public void TypingShowsEverLongerBeginningsAndNeverCutsATag(string text, bool richText, float duration, string[] expected)
    {
        var seen = new List<string>();
        Tweening.Typing(seen.Add, text, duration, richText).SetEase(Ease.Linear);

        Step(200, 0.01f);

        // 200 frames run but only a handful of texts arrive, so the setter is called when the
        // shown text changes and not in each frame.
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void AnEndlessTypingTweenStartsOverAfterItsDelayOnce()
    {
        var seen = new List<string>();
        Tweening.Typing(seen.Add, " ... ", 4f).SetEase(Ease.Linear).SetDelay(0.1f).SetLoops(-1);

        Step(1, 0.05f);
        Assert.Empty(seen);
        // Completes the 0.1 s delay, so the ten seconds that follow are all typing. The empty text
        // is due at 0, 4 and 8 s.
        Step(1, 0.05f);
        Step(100, 0.1f);

        // Ten seconds of typing at a character every 0.8 s: the text starts over every 4 s.
        Assert.Equal(3, seen.Count(s => s == string.Empty));
        // Index 0 is the empty text and 1 to 4 are partial ones, so the whole text must have been
        // shown before the restart cleared it.
        Assert.Equal(" ... ", seen[5]);
    }

    [Fact]
    public void AThousandRunningTweensAllocateNothingPerFrame()
    {
        var values = new float[1000];
        var so = new SceneObject("Target");
        for (int i = 0; i < values.Length; i++)
        {
            // A for loop's variable is shared by the closures made in it, so each iteration needs
            // its own copy to keep to its own slot.
            int k = i;
            if (i % 2 == 0)
            {
                Tweening.To(() => values[k], v => values[k] = v, 1f, 2f).SetLoops(-1, LoopType.Yoyo);
            }
            else
            {
                Tweening.Typing(_ => values[k]++, "<b>typing</b> dots", 1f).SetLoops(-1).SetTarget(so);
            }
        }

        // Lets first-time allocations happen before the measurement starts.
        Step(10);
        // Counts this thread's allocations only, which is enough as long as Step runs the tweens
        // on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(100);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        // Shows that the zero was measured with all the tweens still running and not after they
        // had ended.
        Assert.Equal(1000, Tweening.ActiveCount);
    }

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        }

        // Quadratic out: 1 - (1 - 0.5)² = 0.75.
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 4);
        // This ease overshoots, so a tween using it passes its end value before settling on it.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
    }

    [Fact]
    public void ATweenWithACurveFollowsIt()
    {
        // The curve falls from 1 to 0. At 0.25 s it gives 0.75, so the value is 7.5 and moves from
        // the end towards the start.
        var curve = Vireo.Animations.AnimationCurve.Linear(0, 1, 1, 0);
        Tweening.To(() => _value, v => _value = v, 10f, 1f).SetEase(curve);

        Step(1, 0.25f);

        Assert.Equal(7.5f, _value, 3);
    }

    [Fact]
    public void APooledTweenTakenForAnotherKindKeepsNothingOfItsLastUse()
    {
        var curve = Vireo.Animations.AnimationCurve.Linear(0, 1, 1, 0);
        int oldCompletes = 0, oldKills = 0;
        var typed = new List<string>();
        var first = Tweening.Typing(typed.Add, "ab", 0.5f).SetEase(curve).OnComplete(() => oldCompletes++).OnKill(() => oldKills++);
        // One frame covers the whole 0.5 s duration, so the only text shown is the full "ab".
        Step(1, 0.5f);
        Assert.Equal((1, 1), (oldCompletes, oldKills));

        // The same object again, now a 3D value: its own ease and ends, none of the old callbacks.
        var v = new Vector3(0, 0, 10);
        var second = Tweening.To(() => v, x => v = x, new Vector3(10, 20, 0), 1f).SetEase(Ease.Linear);
        Assert.Same(first, second);
        Step(1, 0.5f);
        // Halfway, the old falling curve would give 0.5 as well. The end value is what tells them
        // apart, since that curve would lead back to (0, 0, 10).
        Assert.Equal(new Vector3(5, 10, 5), v);
        Step(1, 0.5f);
        Assert.Equal(new Vector3(10, 20, 0), v);

        Assert.Equal((1, 1), (oldCompletes, oldKills));
        Assert.Equal(["ab"], typed);
    }

    [Fact]
    public void ATweenFollowsItsEaseAndItsStepCallbackSetWhileItRuns()
    {
        // A curve, then a plain ease and a per-step callback: each takes hold from the next step.
        var curve = Vireo.Animations.AnimationCurve.Linear(0, 1, 1, 0);
        _value = 0f;
        int updates = 0;
        var tween = Tweening.To(() => _value, x => _value = x, 8f, 1f).SetEase(Ease.Linear);
        Step(1, 0.25f);
        Assert.Equal(2f, _value, 3);
        // Changing the ease keeps the elapsed time and the start value. At 0.75 s the falling
        // curve gives 0.25 x 8 = 2, the same value as before the change.
        tween.SetEase(curve);
        Step(1, 0.5f);
        Assert.Equal(2f, _value, 3);
        tween.SetEase(Ease.Linear).OnUpdate(() => updates++);
        Step(1, 0.125f);
        // Back on the linear ease at 0.875 s: 0.875 x 8 = 7. The callback has run once, for this
        // step alone.
        Assert.Equal((7f, 1), ((float)Math.Round(_value, 3), updates));
        Step(1, 0.125f);
        Assert.Equal((8f, 2), (_value, updates));
    }

    public override void Dispose()
    {
        Tweening.Init(true, true, TweenLogBehaviour.Default);
        base.Dispose();
    }
}
