/*
 * Checks where animation playback sits in the engine's frame, and what happens when a played
 * target fails or goes away. The tests build scene objects, start clips made by Clips.Ramp, drive
 * frames with Step and then read scales, AnimationSystem.Count or the collected errors. The nested
 * components are the instruments: one records the scale it sees in Update and LateUpdate, one
 * throws on an alpha write, and one destroys another object from inside the pass.
 */
using Vireo.Animations;
using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Tests.Animations;

public sealed class AnimationPassTests : EngineTest
{
    /// <summary>
    /// The ramp adds 0.25 per quarter-second frame, so Update sees the previous frame's value and
    /// LateUpdate the new one. The first Update already reads 0 rather than the default scale of 1,
    /// which shows that Play writes the clip's start pose before any frame runs.
    /// </summary>
    [Fact]
    public void AnimationsAdvanceAfterUpdateAndBeforeLateUpdate()
    {
        var go = new SceneObject("Timed");
        var watcher = go.AddComponent<ScaleWatcher>();
        var animation = go.AddComponent<Animation>();
        animation.Clip = Clips.Ramp("Grow", AnimatedProperty.ScaleX, 0, 1);
        animation.Play();

        Step(2, 0.25f);

        Assert.Equal([0f, 0.25f], watcher.InUpdate);
        Assert.Equal([0.25f, 0.5f], watcher.InLateUpdate);
    }

    [Fact]
    public void AThrowingTargetIsReportedAndTheOthersPlayOn()
    {
        var bad = new SceneObject("Bad");
        bad.AddComponent<ThrowingAlpha>();
        var badAnimation = bad.AddComponent<Animation>();
        badAnimation.Clip = Clips.Ramp("Fade", AnimatedProperty.Alpha, 0, 1);
        var good = new SceneObject("Good");
        var animation = good.AddComponent<Animation>();
        animation.Clip = Clips.Ramp("Grow", AnimatedProperty.ScaleX, 0, 1);
        animation.Play();
        Console.Clear();

        // The clip was assigned after the component was enabled, so autoplay needs this off-and-on
        // to start it. The console is cleared beforehand so that the count below covers only what
        // follows.
        badAnimation.Enabled = false;
        badAnimation.Enabled = true;
        Step(2, 0.25f);

        Assert.Equal(0.5f, good.Transform.LocalScale.X);
        // Once from the first pose that autoplay writes on enabling, then once a frame.
        Assert.Equal(3, Console.Count(e => e.Exception is InvalidOperationException));
    }

    [Fact]
    public void DisabledDestroyedAndInactiveAnimationsLeaveThePass()
    {
        int before = AnimationSystem.Count;
        var objects = new SceneObject[4];
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = new SceneObject("Animated" + i);
            objects[i].AddComponent<Animator>();
        }

        Assert.Equal(before + 4, AnimationSystem.Count);
        objects[0].GetComponent<Animator>()!.Enabled = false;
        EngineObject.DestroyImmediate(objects[1]);
        objects[2].SetActive(false);
        Step();

        // Only the fourth animator is still enabled, alive and active. Counts are relative to a
        // baseline because the total is shared by the whole system.
        Assert.Equal(before + 1, AnimationSystem.Count);
        objects[2].SetActive(true);
        Assert.Equal(before + 2, AnimationSystem.Count);
    }

    [Fact]
    public void AnAnimatedObjectDestroyedByAnotherInThePassIsSkipped()
    {
        var victim = new SceneObject("Victim");
        var victimAnimation = victim.AddComponent<Animation>();
        victimAnimation.Clip = Clips.Ramp("Grow", AnimatedProperty.ScaleX, 0, 1);
        var killer = new SceneObject("Killer");
        killer.AddComponent<KillingAlpha>().Victim = victim;
        var killerAnimation = killer.AddComponent<Animation>();
        killerAnimation.Clip = Clips.Ramp("Fade", AnimatedProperty.Alpha, 0, 1);

        // The killer is listed after the victim; enable it first so it comes first in the pass.
        victimAnimation.Enabled = false;
        // If the victim were advanced first, its scale would already be 0.25 when it is destroyed,
        // and the comparison with scaleBefore would fail.
        victimAnimation.Enabled = true;
        killerAnimation.Play();
        victimAnimation.Play();
        float scaleBefore = victim.Transform.LocalScale.X;
        Step(1, 0.25f);

        Assert.True(victim.IsDestroyed);
        Assert.Equal(scaleBefore, victim.Transform.LocalScale.X);
        Assert.Empty(Errors);
    }

    public sealed class ScaleWatcher : Behaviour
    {
        public List<float> InUpdate { get; } = [];

        public List<float> InLateUpdate { get; } = [];

        protected override void Update() => InUpdate.Add(Transform.LocalScale.X);

        protected override void LateUpdate() => InLateUpdate.Add(Transform.LocalScale.X);
    }

    public sealed class ThrowingAlpha : Component, IAlphaTarget
    {
        public float Alpha
        {
            get => 0f;
            set => throw new InvalidOperationException("no alpha here");
        }
    }

    public sealed class KillingAlpha : Component, IAlphaTarget
    {
        public SceneObject? Victim { get; set; }

        public float Alpha
        {
            get => 0f;
            set
            {
                // Play writes the ramp's first value, 0, straight away. Without this test the
                // victim would be destroyed before the pass begins; the first frame writes 0.25
                // and sets it off there.
                if (value > 0f)
                {
                    EngineObject.DestroyImmediate(Victim);
                }
            }
        }
    }
}
