/*
 * Tests how the Animation component moves clip time forward and writes the sampled values to scene
 * objects. Most tests build an object through Animated, advance the engine with Step in frames of
 * 1/8 s, then compare the pose and the state's time with values worked out by hand. Together they
 * cover wrap modes, speed, autoplay, stopping, disabling, cloning and the messages for missing
 * clips or targets. Play poses the object at once, so some checks come before the first Step.
 */
using System.Numerics;

using Vireo.Animations;
using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Tests.Animations;

public sealed class AnimationComponentTests : EngineTest
{
    /// <summary>
    /// An eighth of a second is exact in binary floating point, so sums of frames carry no rounding
    /// error and some times can be compared without a tolerance.
    /// </summary>
    private const float Frame = 0.125f;

    /// <summary>
    /// Ten frames are 1.25 s of a 0.5 s clip. Loop leaves 0.25 s, which is scale 0.5; PingPong
    /// repeats every 1 s and is also 0.25 s in. Seven frames are 0.875 s, so PingPong is on its way
    /// back at 0.125 s, scale 0.25. Once and ClampForever both hold 1, but ClampForever still
    /// counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 5, 1f, false)]
    [InlineData(WrapMode.Once, 10, 1f, false)]
    [InlineData(WrapMode.ClampForever, 10, 1f, true)]
    [InlineData(WrapMode.Loop, 10, 0.5f, true)]
    [InlineData(WrapMode.Loop, 3, 0.75f, true)]
    [InlineData(WrapMode.PingPong, 10, 0.5f, true)]
    [InlineData(WrapMode.PingPong, 7, 0.25f, true)]
    public void AClipPlaysByItsWrapMode(WrapMode wrap, int frames, float scaleX, bool playing)
    {
        // Half a second of scale x from 0 to 1: frames of 1/8 s.
        var (animation, go) = Animated(Clips.Ramp("Grow", AnimatedProperty.ScaleX, 0, 1, 0.5f, wrap));

        Step(frames, Frame);

        Assert.Equal(scaleX, go.Transform.LocalScale.X, 5);
        Assert.Equal(playing, animation.IsPlaying("Grow"));
    }

    [Fact]
    public void AOnceClipEndsOnItsLastPoseInTheFrameItReachesItsEnd()
    {
        var (animation, go) = Animated(Clips.Ramp("Grow", AnimatedProperty.ScaleX, 0, 1, 0.5f));

        // No frame has run yet: Play itself has already moved the scale from its default of 1 to
        // the clip's first value.
        Assert.Equal(0f, go.Transform.LocalScale.X);
        Step(3, Frame);
        Assert.True(animation.IsPlaying("Grow"));
        Assert.Equal(0.75f, go.Transform.LocalScale.X, 5);
        Step(1, Frame);
        Assert.False(animation.IsPlaying("Grow"));
        Assert.Equal(1f, go.Transform.LocalScale.X, 5);
        // The state rewinds to 0 when the clip ends, while the object keeps the last pose.
        Assert.Equal(0f, animation["Grow"]!.Time);
    }

    [Fact]
    public void AutoplayStartsTheDefaultClipWhenEnabled()
    {
        var go = new SceneObject("Auto");
        // The object is inactive while the component is set up, so that the clip is already in
        // place when activation enables the component.
        go.SetActive(false);
        var animation = go.AddComponent<Animation>();
        animation.Clip = Clips.Ramp("Fade", AnimatedProperty.ScaleY, 0, 1);

        Assert.False(animation.IsAnyPlaying);
        go.SetActive(true);
        Assert.True(animation.IsPlaying("Fade"));
        Step(2, Frame);
        Assert.Equal(0.25f, go.Transform.LocalScale.Y, 5);
    }

    [Fact]
    public void WithoutAutoplayNothingStarts()
    {
        var go = new SceneObject("Still");
        go.SetActive(false);
        var animation = go.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.Clip = Clips.Ramp("Fade", AnimatedProperty.ScaleY, 0, 1);
        go.SetActive(true);
        Step(2, Frame);

        Assert.False(animation.IsAnyPlaying);
        Assert.Equal(1f, go.Transform.LocalScale.Y);
        // Assigning the clip creates its state even though nothing plays, and the scale stays at
        // its default of 1.
        Assert.Equal(1, animation.StateCount);
    }

    /// <summary>
    /// The clip runs from 0 to 1 in one second, so position and normalized time are the same
    /// number: frames × 1/8 × speed. Two frames at speed 2 give 0.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 2, 0.5f)]
    [InlineData(0.5f, 4, 0.25f)]
    [InlineData(0f, 4, 0f)]
    public void SpeedScalesTheStatesTime(float speed, int frames, float expected)
    {
        var (animation, go) = Animated(Clips.Ramp("Move", AnimatedProperty.PositionX, 0, 1, 1f, WrapMode.ClampForever));
        animation["Move"]!.Speed = speed;

        Step(frames, Frame);

        Assert.Equal(expected, go.Transform.LocalPosition.X, 5);
        Assert.Equal(expected, animation["Move"]!.NormalizedTime, 5);
    }

    [Fact]
    public void ANegativeSpeedPlaysBackFromTheEnd()
    {
        // Starts without a clip, because the speed has to be negative before Play is called: Play
        // then begins at the clip's end, and the position is 1 before any frame.
        var (animation, go) = Animated();
        animation.Clips = [Clips.Ramp("Move", AnimatedProperty.PositionX, 0, 1, 0.5f)];
        animation["Move"]!.Speed = -1f;
        animation.Play("Move");

        Assert.Equal(1f, go.Transform.LocalPosition.X, 5);
        Step(2, Frame);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 5);
        // Four frames use up the 0.5 s, and a clip played backwards ends at its start.
        Step(2, Frame);
        Assert.False(animation.IsAnyPlaying);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 5);
    }

    [Fact]
    public void PlayingAClipStopsTheOthersAndGoesOnWhenItAlreadyPlays()
    {
        var (animation, go) = Animated();
        animation.Clips =
        [
            Clips.Ramp("Wide", AnimatedProperty.ScaleX, 0, 1, 1f, WrapMode.ClampForever),
            Clips.Ramp("Tall", AnimatedProperty.ScaleY, 0, 1, 1f, WrapMode.ClampForever),
        ];

        Assert.True(animation.Play("Wide"));
        Step(2, Frame);
        // Playing a clip that already plays returns true and does not rewind it: the time stays at
        // 0.25, and two more frames bring it to 0.5.
        Assert.True(animation.Play("Wide"));
        Assert.Equal(0.25f, animation["Wide"]!.Time);
        Step(2, Frame);
        Assert.True(animation.Play("Tall"));
        Step(1, Frame);

        Assert.False(animation.IsPlaying("Wide"));
        // Starting "Tall" rewinds the time of "Wide" but leaves the scale it had reached, 0.5.
        Assert.Equal(0f, animation["Wide"]!.Time);
        Assert.Equal(0.5f, go.Transform.LocalScale.X, 5);
        Assert.Equal(0.125f, go.Transform.LocalScale.Y, 5);
    }

    [Fact]
    public void StopHoldsThePoseAndRewinds()
    {
        var (animation, go) = Animated(Clips.Ramp("Wide", AnimatedProperty.ScaleX, 0, 1));
        Step(2, Frame);
        animation.Stop("Wide");
        Step(2, Frame);

        Assert.Equal(0.25f, go.Transform.LocalScale.X, 5);
        Assert.Equal(0f, animation["Wide"]!.Time);
        Assert.True(animation.Play("Wide"));
        // The pose held since Stop gives way at once, as Play samples the rewound clip at time 0.
        Assert.Equal(0f, go.Transform.LocalScale.X);
    }

    [Fact]
    public void ADisabledComponentDoesNotAdvance()
    {
        var (animation, go) = Animated(Clips.Ramp("Wide", AnimatedProperty.ScaleX, 0, 1));
        Step(2, Frame);
        animation.Enabled = false;
        Step(4, Frame);
        Assert.Equal(0.25f, go.Transform.LocalScale.X, 5);
        animation.Enabled = true;
        // The four frames spent disabled are neither counted nor caught up, and enabling does not
        // restart the clip: 0.25 goes on to 0.375.
        Step(1, Frame);
        Assert.Equal(0.375f, go.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void ClipsDriveColourAndAlphaOfChildrenAndUIPositions()
    {
        var go = SceneObject.CreateUI("Panel");
        var icon = SceneObject.CreateUI("Icon");
        icon.Transform.SetParent(go.Transform, false);
        var tint = icon.AddComponent<TintProbe>();
        var rect = (RectTransform)go.Transform;
        rect.AnchoredPosition = new Vector2(5, 6);
        // An empty path means the animated object itself, "Icon" its child. Alpha and ColorA are
        // separate targets, so they run to different ends to show that neither overwrites the
        // other.
        var clip = new AnimationClip("Show", 1f, WrapMode.Once,
        [
            new ClipCurve("Icon", AnimatedProperty.Alpha, AnimationCurve.Linear(0, 0, 1, 1)),
            new ClipCurve("Icon", AnimatedProperty.ColorG, AnimationCurve.Linear(0, 1, 1, 0)),
            new ClipCurve("Icon", AnimatedProperty.ColorA, AnimationCurve.Linear(0, 0, 1, 0.5f)),
            new ClipCurve(string.Empty, AnimatedProperty.PositionY, AnimationCurve.Linear(0, 0, 1, 100)),
            new ClipCurve(string.Empty, AnimatedProperty.PositionZ, AnimationCurve.Linear(0, 0, 1, -4)),
        ]);
        var animation = go.AddComponent<Animation>();
        animation.Clip = clip;
        animation.Play();

        // Half of the one-second clip, so each curve is at its midpoint: green 0.5, colour alpha
        // 0.25, y 50, z -2.
        Step(2, 0.25f);

        Assert.Equal(0.5f, tint.Alpha, 5);
        Assert.Equal(new Color(1f, 0.5f, 1f, 0.25f), tint.Color);
        // On a UI object the y curve drives the anchored position, and x, which no curve drives,
        // keeps its 5.
        Assert.Equal(new Vector2(5, 50), rect.AnchoredPosition);
        Assert.Equal(-2f, rect.LocalPosition.Z, 5);
        Assert.Empty(Console);
    }

    [Fact]
    public void ACurveWithoutATargetIsReportedOnceAndTheRestPlays()
    {
        var clip = new AnimationClip("Show", 1f, WrapMode.Once,
        [
            new ClipCurve(string.Empty, AnimatedProperty.Alpha, AnimationCurve.Linear(0, 0, 1, 1)),
            new ClipCurve("Nowhere", AnimatedProperty.ScaleX, AnimationCurve.Linear(0, 0, 1, 1)),
            new ClipCurve(string.Empty, AnimatedProperty.ScaleY, AnimationCurve.Linear(0, 0, 1, 1)),
        ]);
        var (_, go) = Animated(clip);

        // Several frames run, so that a warning repeated in each frame would show up as extra
        // lines below.
        Step(4, Frame);

        Assert.Equal(0.5f, go.Transform.LocalScale.Y, 5);
        Assert.Equal(
            [
                "Animation : the clip \"Show\" drives alpha, but Target has no component with an alpha (IAlphaTarget)",
                "Animation : the clip \"Show\" drives scale.x, but there is no object \"Nowhere\" below Target",
            ],
            Console.Where(e => e.Severity == LogSeverity.Warning).Select(e => e.Message));
    }

    [Fact]
    public void AnUnknownClipIsOneErrorLineAndPlaysNothing()
    {
        var (animation, _) = Animated(Clips.Ramp("Grow", AnimatedProperty.ScaleX, 0, 1));

        Assert.False(animation.Play("Shrink"));
        // The failed Play leaves the running clip alone.
        Assert.True(animation.IsPlaying("Grow"));
        Assert.Null(animation["Shrink"]);
        Assert.False(new SceneObject("Bare").AddComponent<Animation>().Play());

        // The lines stand in the order of the two failed Play calls. Looking up the unknown name
        // through the indexer gives null and adds no line.
        Assert.Equal(["Animation.Play : Target has no clip \"Shrink\"", "Animation.Play : Bare has no default clip"], Errors);
    }

    [Fact]
    public void ACloneKeepsItsOwnStates()
    {
        var (animation, go) = Animated(Clips.Ramp("Grow", AnimatedProperty.ScaleX, 0, 1, 1f, WrapMode.ClampForever));
        Step(2, Frame);

        var copy = EngineObject.Instantiate(go);
        var copied = copy.GetComponent<Animation>()!;
        Step(2, Frame);

        // The times could not differ if the copy shared the state of the object it was cloned
        // from. The scales show that each component also drives its own object.
        Assert.Equal(0.5f, animation["Grow"]!.Time, 5);
        Assert.Equal(0.25f, copied["Grow"]!.Time, 5);
        Assert.Equal(0.25f, copy.Transform.LocalScale.X, 5);
        Assert.Equal(0.5f, go.Transform.LocalScale.X, 5);
    }

    /// <summary>
    /// The new object is active before its component has a clip, so the clip is started with Play
    /// here. Without a clip nothing plays, which lets a test set clips and speed first. The name
    /// "Target" appears in the expected messages.
    /// </summary>
    private static (Animation Animation, SceneObject Go) Animated(AnimationClip? clip = null)
    {
        var go = new SceneObject("Target");
        var animation = go.AddComponent<Animation>();
        animation.Clip = clip;
        if (clip != null)
        {
            animation.Play();
        }

        return (animation, go);
    }
}
