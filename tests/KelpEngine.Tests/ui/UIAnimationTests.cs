/*
 * Plays clips and animator states through the widgets and compares what the widgets report with
 * the engine components they drive. ClipWidget and AnimatorWidget each build a form, open it and
 * step one frame, so a test starts from a widget that has already been through a frame. The tests
 * then step by 0.125 or 0.25 s, which add up without rounding, so the frame in which a clip ends
 * is exact.
 */
using KelpEngine.Frond;

using Vireo.Animations;
using Vireo.Scene;

namespace KelpEngine.Tests.Ui;

/// <summary>The clip and animator widgets: when a played name counts as stopped, and hiding.</summary>
public sealed class UIAnimationTests : FormTest
{
    /// <summary>
    /// A 0.5 s clip takes four steps of 0.125 s. Entry 0 is read before any step and is true;
    /// entries 1 to 4 are false, even the fourth, where the time has just reached 0.5; the fifth
    /// step is the first to report the end.
    /// </summary>
    [Fact]
    public void AClipCountsAsPlayingFromTheFirstStepUntilTheStepAfterItsLength()
    {
        var (_, widget) = ClipWidget(FadeClip("Pop", 0.5f));
        widget.PlayAnimation("Pop", false);

        var stopped = new List<bool> { widget.IsAnimationStopped("Pop") };
        for (int i = 0; i < 6; i++)
        {
            Step(1, 0.125f);
            stopped.Add(widget.IsAnimationStopped("Pop"));
        }

        Assert.Equal([true, false, false, false, false, true, true], stopped);
        Assert.Null(widget.GetCurrentAnimation());
    }

    /// <summary>
    /// Ten steps of 0.125 s make 1.25 s, two and a half clip lengths. The widget answers stopped
    /// although the clip is current and playing, so code that waits for a repeating clip to stop
    /// does not wait at all.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop)]
    [InlineData(WrapMode.PingPong)]
    [InlineData(WrapMode.ClampForever)]
    public void ARepeatingClipNeverCountsAsPlaying(WrapMode wrap)
    {
        var (animation, widget) = ClipWidget(FadeClip("Idle", 0.5f, wrap));
        widget.PlayAnimation("Idle", false);
        Step(10, 0.125f);

        Assert.True(widget.IsAnimationStopped("Idle"));
        Assert.Equal("Idle", widget.GetCurrentAnimation());
        Assert.True(animation.IsPlaying("Idle"));
    }

    [Fact]
    public void PlayingTheCurrentClipAgainGoesOnAndARewindRestartsIt()
    {
        var (animation, widget) = ClipWidget(FadeClip("Pop", 1f), FadeClip("Other", 1f));
        widget.PlayAnimation("Pop", false);
        Step(2, 0.25f);

        // Two steps of 0.25 s put the time at 0.5, and playing without a rewind must leave it
        // there. The rewind below sets it to 0, and the clip counts as stopped again, as it does
        // before its first step.
        widget.PlayAnimation("Pop", false);
        Assert.Equal(0.5f, animation["Pop"]!.Time, 0.001f);
        Assert.False(widget.IsAnimationStopped("Pop"));

        widget.PlayAnimation("Pop", true);
        Assert.Equal(0f, animation["Pop"]!.Time);
        Assert.True(widget.IsAnimationStopped("Pop"));

        Assert.True(widget.IsAnimationStopped("Other"));
        Assert.True(widget.IsAnimationStopped(string.Empty));
        Assert.True(widget.IsAnimationStopped(null));

        // Starting Other ends Pop, so stopping Pop by name must then leave Other running; stopping
        // the current name is what clears it.
        widget.PlayAnimation("Other", false);
        Assert.False(animation.IsPlaying("Pop"));
        widget.StopAnimation("Pop");
        Assert.Equal("Other", widget.GetCurrentAnimation());
        widget.StopAnimation("Other");
        Assert.Null(widget.GetCurrentAnimation());
        Assert.False(animation.IsAnyPlaying);

        widget.SetAnimationSpeed("Pop", 2f);
        Assert.Equal(2f, animation["Pop"]!.Speed);
        widget.PlayAnimation("Nothing", false);
        Assert.Null(widget.GetCurrentAnimation());
    }

    [Fact]
    public void AnAutoplayingDefaultClipIsCurrentFromTheStart()
    {
        var form = NewForm("UI/Auto");
        var animation = form.SceneObject.AddComponent<Animation>();
        animation.Clip = FadeClip("Intro", 0.5f);
        var widget = form.SceneObject.AddComponent<UIAnimation>();
        Root.OpenForm(form, true);

        // No step comes before this check, so the name must already be known when OpenForm
        // returns.
        Assert.Equal("Intro", widget.GetCurrentAnimation());
    }

    /// <summary>
    /// The whole error list is compared, so each widget may log its line just once, although a play
    /// call and a frame both run without the component.
    /// </summary>
    [Fact]
    public void WidgetsWithoutTheirEngineComponentAreAnErrorLineAndCountAsStopped()
    {
        var form = NewForm("UI/Bare");
        var clip = Rect(form, "Clip", default, default).AddComponent<UIAnimation>();
        var state = Rect(form, "State", default, default).AddComponent<UIAnimator>();
        Root.OpenForm(form, true);
        clip.PlayAnimation("Pop", true);
        state.PlayAnimator("Open");
        Step();

        Assert.Equal(["UIAnimation Need Animation Component", "UIAnimator Need Animator"], Errors);
        Assert.True(clip.IsAnimationStopped("Pop"));
        Assert.True(state.IsAnimationStopped("Open"));
    }

    /// <summary>
    /// Unlike a clip, a state counts as playing right after the play call, before any step.
    /// </summary>
    [Fact]
    public void AnAnimatorStateCountsAsPlayingUntilOnePassHasCompleted()
    {
        var (animator, widget, _) = AnimatorWidget();
        widget.PlayAnimator("Open");

        Assert.Equal("Open", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(widget.IsAnimationStopped("Open"));
        Assert.True(widget.IsAnimationStopped("Idle"));
        var stopped = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            Step(1, 0.125f);
            stopped.Add(widget.IsAnimationStopped("Open"));
        }

        // The pass completes in the fourth step's animation phase; the widget sees it in the fifth.
        Assert.Equal([false, false, false, false, true, true], stopped);
        Assert.Null(widget.CurrentAnimatorStateName);
        Assert.True(animator.IsStopped);
    }

    /// <summary>
    /// The two flags are restored separately: (true, false) reads (false, false) while hidden and
    /// must come back as (true, false). Switching both on again would fail three of the four rows.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void HidingTheFormSwitchesTheAnimatorWidgetOffAndShowingRestoresExactlyWhatItWas(bool widgetOn, bool animatorOn)
    {
        var (animator, widget, form) = AnimatorWidget();
        widget.Enabled = widgetOn;
        animator.Enabled = animatorOn;

        form.SetActive(false);
        Assert.Equal((false, false), (widget.Enabled, animator.Enabled));
        form.SetActive(true);

        Assert.Equal((widgetOn, animatorOn), (widget.Enabled, animator.Enabled));
    }

    [Fact]
    public void AnimatorParametersAndSwitchingReachTheAnimator()
    {
        var (animator, widget, _) = AnimatorWidget();
        widget.SetBool("open", true);
        widget.SetInteger("step", 4);
        Assert.Equal((true, 4), (animator.GetBool("open"), animator.GetInteger("step")));

        widget.SetAnimatorEnable(false);
        Assert.Equal((false, false), (widget.Enabled, animator.Enabled));
        widget.PlayAnimator("Open");
        Assert.True(animator.Enabled);
    }

    private (Animation Animation, UIAnimation Widget) ClipWidget(params AnimationClip[] clips)
    {
        var form = NewForm("UI/Clip");
        var widget = AddFades(form, clips);
        Root.OpenForm(form, true);
        Step();
        return (form.GetComponent<Animation>()!, widget);
    }

    private (Animator Animator, UIAnimator Widget, UIForm Form) AnimatorWidget()
    {
        var form = NewForm("UI/States");
        var animator = form.SceneObject.AddComponent<Animator>();
        // The parameter names and types must match the SetBool and SetInteger calls, and the pass
        // of Open must last four steps of 0.125 s.
        animator.Controller = new AnimatorController(
            "Controller",
            [new AnimatorParameter("open", AnimatorParameterType.Bool, 0), new AnimatorParameter("step", AnimatorParameterType.Int, 0)],
            [new AnimatorStateDefinition("Idle", null, 1f, true, 1f), new AnimatorStateDefinition("Open", null, 0.5f, false, 1f)],
            0,
            []);
        var widget = form.SceneObject.AddComponent<UIAnimator>();
        Root.OpenForm(form, true);
        Step();
        return (animator, widget, form);
    }
}
