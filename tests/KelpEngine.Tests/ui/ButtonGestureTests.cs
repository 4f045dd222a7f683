/*
 * Drives a button with a simulated pointer and checks its clicks, scale and sounds. A test opens
 * the widget, presses or moves the pointer, and calls Step so that the button sees the input and
 * its press curve advances. Pressing plays the curve's first half and holds at the midpoint
 * (Half), letting go plays the second half (Negative), and the end is Stop with the scale back at
 * one. Clicks and sounds are written to a list, so their order can be checked as well as their
 * number.
 */
using System.Numerics;

using KelpEngine.Audio;
using KelpEngine.Frond;

using Vireo.Animations;
using Vireo.Core;

namespace KelpEngine.Tests.Ui;

/// <summary>The button: its click by distance, its press curve (continuous when reversed, held at the midpoint) and its sounds.</summary>
public sealed class ButtonGestureTests : GestureTest
{
    /// <summary>
    /// Frames of 5 ms are fine enough to stop a press partway through the first half of the curve.
    /// </summary>
    private const float Frame = 0.005f;

    /// <summary>
    /// The limit for a click lies between 30 and 35 units of movement. The state goes back to
    /// Normal whether or not the click counts.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(30f, true)]
    [InlineData(35f, false)]
    public void ATapClicksWhenItComesUpCloseToWhereItWentDown(float moved, bool clicks)
    {
        var button = OpenWidget<UIButton>();
        button.onClick.AddListener(() => Heard.Add("click"));

        Tap(Centre, Centre + new Vector2(moved, 0));

        Assert.Equal(clicks ? ["click"] : [], Heard);
        Assert.Equal(UIButton.State.Normal, button.state);
    }

    [Fact]
    public void APressThatTheWindowLosesEndsWithoutAClickOrItsSound()
    {
        var button = OpenWidget<UIButton>();
        UIButton.PlayAudioHandler = name => Heard.Add("sound " + name);
        button.onClick.AddListener(() => Heard.Add("click"));

        Pointer.Press(Centre);
        Step(3);
        // Cancel ends the press without a release. The button still springs back, hence Negative
        // below, but neither the click nor its sound may follow.
        Pointer.Cancel();
        Step();

        Assert.Empty(Heard);
        Assert.Equal(UIButton.State.Normal, button.state);
        Assert.Equal(UIButton.PlayType.Negative, button.PressPhase);
    }

    [Fact]
    public void TheBuiltInPresetsGiveTheNormalCurveAndTheClickSound()
    {
        OpenWidget<UIButton>();

        var curve = UIButton.CurvePresets!.GetCurve("NORMAL")!;
        // Three keys is the least a usable curve can have, since a curve with two keys counts as
        // none.
        Assert.True(curve.Length >= 3);
        // The name is in lower case here and "Click" in the sound rows further down, and both find
        // the same clip, so the lookup does not depend on case.
        Assert.True(UIButton.AudioPresets!.GetAudio("click", out var click));
        Assert.Equal(AudioService.ClickClipPath, click);
        Assert.False(UIButton.AudioPresets.GetAudio(string.Empty, out _));
        Assert.Null(UIButton.CurvePresets.GetCurve("Missing"));
        Assert.NotNull(Vireo.Scene.SceneObject.Find(UIButton.ConfigFilename));
    }

    [Fact]
    public void AHeldButtonStaysAtTheCurvesMidpointAndSpringsBackWhenLetGo()
    {
        var button = OpenWidget<UIButton>();
        var curve = button.GetPressCurve()!;
        float half = curve.EndTime / 2;

        Pointer.Press(Centre);
        // Forty frames carry the press past the midpoint, and the forty after them show that the
        // scale stays there for as long as the button is held.
        Step(40);
        Assert.Equal((UIButton.PlayType.Half, UIButton.State.Pressed), (button.PressPhase, button.state));
        Assert.Equal(curve.Evaluate(half), button.Transform.LocalScale.X, 4);
        Step(40);
        Assert.Equal(curve.Evaluate(half), button.Transform.LocalScale.X, 4);

        Pointer.Release(Centre);
        Step();
        Assert.Equal(UIButton.PlayType.Negative, button.PressPhase);
        Step(40);
        // The scale must be exactly one at the end, not just close to it, so nothing of the curve
        // is left on the widget.
        Assert.Equal((UIButton.PlayType.Stop, Vector3.One), (button.PressPhase, button.Transform.LocalScale));
    }

    [Fact]
    public void AReleaseAtAQuarterPressGoesOnFromTheSameScale()
    {
        var button = OpenWidget<UIButton>();
        var curve = button.GetPressCurve()!;
        float half = curve.EndTime / 2;
        // The number of frames that brings the press to a quarter of its half. With an EndTime of
        // 0.4 s, half is 0.2 s, a quarter of it 0.05 s, and the count 10. The comparison to four
        // decimals needs the rounded count to land very near that time.
        int frames = (int)MathF.Round(half / 4 / Frame);

        Pointer.Press(Centre);
        Step(frames, Frame);
        float pressed = button.Transform.LocalScale.X;
        Assert.Equal(curve.Evaluate(half / 4), pressed, 4);

        Pointer.Release(Centre);
        Step(1, Frame);

        // The release half starts where the curve comes back to the same scale, not at its midpoint.
        Assert.Equal(UIButton.PlayType.Negative, button.PressPhase);
        // PressTime has already moved on by the one frame stepped, so that frame is taken off to
        // get the point where the release began.
        Assert.InRange(button.PressTime - Frame, half + 0.01f, curve.EndTime);
        // One frame of the release may change the scale a little, so up to 0.04 is allowed. The
        // next check shows that a start at the midpoint would be more than 0.05 away, so the
        // tolerance cannot hide such a jump.
        Assert.InRange(MathF.Abs(button.Transform.LocalScale.X - pressed), 0f, 0.04f);
        Assert.True(MathF.Abs(curve.Evaluate(half + Frame) - pressed) > 0.05f, "the midpoint would have jumped");
    }

    public static TheoryData<string> CurvesThatCountAsNone => ["two keys", "ends past 10 s"];

    [Theory]
    [MemberData(nameof(CurvesThatCountAsNone))]
    public void ACurveThatCountsAsNoneLeavesTheScaleButTheClickFires(string kind)
    {
        // Each curve fails for one reason only: the first is short but has just two keys, and the
        // second has three keys but ends at 12 s.
        var curve = kind == "two keys"
            ? AnimationCurve.Linear(0, 1, 0.2f, 0.8f)
            : new AnimationCurve(new Keyframe(0, 1), new Keyframe(6, 0.5f), new Keyframe(12, 1));
        var button = OpenWidget<UIButton>(b =>
        {
            b.PressCurveType = UIButton.BehaviorType.Custom;
            b.PressCurve = curve;
        });
        button.onClick.AddListener(() => Heard.Add("click"));

        Pointer.Press(Centre);
        Step(10);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Pointer.Release(Centre);
        Step();

        Assert.Null(button.GetPressCurve());
        Assert.Equal(["click"], Heard);
        // With no curve there is nothing to play back, so the phase is Stop right after the
        // release and not Negative.
        Assert.Equal(UIButton.PlayType.Stop, button.PressPhase);
    }

    /// <summary>
    /// The expected text lists what was heard at the press and then at the release. With the
    /// PressDown trigger the sound moves to the press while the click stays at the release; with
    /// the other sounding triggers the sound comes just before the click. An empty custom name, an
    /// unknown preset, the None type and the None trigger play nothing, and the click still fires.
    /// </summary>
    [Theory]
    [InlineData(UIButton.TriggerType.Click, UIButton.BehaviorType.Preset, "Click", "", "press:|release:sound Common/Audio/Ef_Btn_Click,click")]
    [InlineData(UIButton.TriggerType.PressDown, UIButton.BehaviorType.Preset, "Click", "", "press:sound Common/Audio/Ef_Btn_Click|release:click")]
    [InlineData(UIButton.TriggerType.PressUp, UIButton.BehaviorType.Custom, "Click", "Effects/Pop", "press:|release:sound Effects/Pop,click")]
    [InlineData(UIButton.TriggerType.Click, UIButton.BehaviorType.Custom, "Click", "", "press:|release:click")]
    [InlineData(UIButton.TriggerType.Click, UIButton.BehaviorType.Preset, "Unknown", "", "press:|release:click")]
    [InlineData(UIButton.TriggerType.Click, UIButton.BehaviorType.None, "Click", "Effects/Pop", "press:|release:click")]
    [InlineData(UIButton.TriggerType.None, UIButton.BehaviorType.Preset, "Click", "", "press:|release:click")]
    public void TheTriggerAndTheSoundsSourceDecideWhatIsAskedToPlay(UIButton.TriggerType trigger, UIButton.BehaviorType behaviour, string preset, string custom, string expected)
    {
        var button = OpenWidget<UIButton>(b =>
        {
            b.AudioTrigger = trigger;
            b.AudioType = behaviour;
            b.AudioPresetName = preset;
            b.CustomAudioName = custom;
        });
        var heard = new List<string>();
        UIButton.PlayAudioHandler = name => heard.Add("sound " + name);
        button.onClick.AddListener(() => heard.Add("click"));

        Pointer.Press(Centre);
        Step();
        string pressed = string.Join(',', heard);
        // The list is emptied between press and release, so each entry is counted in the half
        // where it happened.
        heard.Clear();
        Pointer.Release(Centre);
        Step();

        Assert.Equal(expected, "press:" + pressed + "|release:" + string.Join(',', heard));
    }

    [Fact]
    public void EnterExitAndTheFormsClosingMoveTheState()
    {
        var button = OpenWidget<UIButton>();

        Pointer.MoveTo(Centre);
        Step();
        Assert.Equal(UIButton.State.Hover, button.state);
        Pointer.Press(Centre);
        Step(3);
        Assert.Equal(UIButton.State.Pressed, button.state);
        // This point lies outside the button. Leaving with the pointer still down gives Normal,
        // not Hover or Pressed.
        Pointer.MoveTo(new Vector2(600, 600));
        Step();
        Assert.Equal(UIButton.State.Normal, button.state);

        Pointer.MoveTo(Centre);
        Step();
        button.SetState(UIButton.State.Pressed, true);
        // Setting the state directly takes the press to the midpoint at once, with no frame in
        // between.
        Assert.Equal(UIButton.PlayType.Half, button.PressPhase);
        // Hiding does not play the release half: state, phase and scale are back at rest as soon
        // as the call returns.
        button.OnHide();
        Assert.Equal((UIButton.State.Normal, UIButton.PlayType.Stop, Vector3.One), (button.state, button.PressPhase, button.Transform.LocalScale));
    }

    [Fact]
    public void ClicksStopAtAModalFormAbove()
    {
        var below = OpenWidget<UIButton>(path: "UI/Below");
        below.onClick.AddListener(() => Heard.Add("below"));
        // The modal form is opened after the button's form and so lies above it. The tap lands on
        // the button's position but must not reach it.
        Open("UI/Modal", setup: f => f.IsModal = true);
        Step();

        Tap(Centre, Centre);

        Assert.Empty(Heard);
    }
}
