/*
 * Exercises skeleton playback: a track holds a current entry and a queue, and each frame it
 * advances the entry and poses the skeleton from it. Tests create a UISkeleton or SceneSkeleton
 * through Make, start or queue animations on Tracks, step frames, and read both the entry's times
 * and the pose held by Skeleton. The two sides are separate, so clearing a track does not reset
 * the pose, and resetting the pose does not stop the track. The final theory checks the errors for
 * broken skeleton text.
 */
using Vireo.Animations;
using Vireo.Scene;

namespace Vireo.Tests.Animations;

public sealed class SkeletonTests : EngineTest
{
    private const float Frame = 0.25f;

    /// <summary>
    /// One instance serves all the tests; what plays and how it is posed belongs to each
    /// component's own Tracks and Skeleton. The durations are multiples of Frame, so the times
    /// compare exactly.
    /// </summary>
    private static readonly SkeletonData Hero = SkeletonData.FromJson(
        "Hero.skeleton", "Hero", """{"animations": {"idle": {"duration": 1}, "walk": {"duration": 0.5}, "win": {"duration": 0.75}}}""");

    public static TheoryData<Type> Players => new() { typeof(UISkeleton), typeof(SceneSkeleton) };

    [Theory]
    [MemberData(nameof(Players))]
    public void ASetAnimationLoopsOrHoldsItsEnd(Type player)
    {
        var skeleton = Make(player);

        var walk = skeleton.Tracks.SetAnimation(0, "walk", true)!;
        // Three frames put the track time at 0.75. Walk lasts 0.5 s, so the animation time wraps
        // to 0.25, and IsComplete is true because one pass has been finished.
        Step(3, Frame);
        Assert.Equal((0.75f, 0.25f, true), (walk.TrackTime, walk.AnimationTime, walk.IsComplete));
        Assert.Equal(("walk", 0.25f), (skeleton.Skeleton.PosedAnimation!.Name, skeleton.Skeleton.PoseTime));

        var win = skeleton.Tracks.SetAnimation(0, "win", false)!;
        // Four frames are 1 s, but win ends at 0.75 s and does not loop, so its time and pose hold
        // there. A finished entry stays current.
        Step(4, Frame);
        Assert.Equal((0.75f, true), (win.AnimationTime, win.IsComplete));
        Assert.Equal(("win", 0.75f), (skeleton.Skeleton.PosedAnimation!.Name, skeleton.Skeleton.PoseTime));
        Assert.Same(win, skeleton.Tracks.GetCurrent(0));
    }

    /// <summary>
    /// Walk lasts 0.5 s, so win starts at 0.5 plus the delay, whether or not walk loops. With 0.25
    /// it starts at 0.75, exactly three frames in, hence time 0; with -0.25 it cuts walk short at
    /// 0.25 and has played 0.25 s after two frames. With a looping walk and a delay of 0.5, walk
    /// goes round again until 1 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 3, "win", 0f)]
    [InlineData(false, 0.25f, 2, "walk", 0.5f)]
    [InlineData(false, 0f, 3, "win", 0.25f)]
    [InlineData(false, -0.25f, 2, "win", 0.25f)]
    [InlineData(true, 0f, 3, "win", 0.25f)]
    [InlineData(true, 0.5f, 4, "win", 0f)]
    [InlineData(true, 0.5f, 3, "walk", 0.25f)]
    public void AQueuedAnimationStartsAfterTheOneBeforeItPlusItsDelay(bool walkLoops, float delay, int frames, string playing, float time)
    {
        var skeleton = Make(typeof(SceneSkeleton));
        skeleton.Tracks.SetAnimation(0, "walk", walkLoops);
        var win = skeleton.Tracks.AddAnimation(0, "win", false, delay)!;
        Assert.Equal(delay, win.Delay);

        Step(frames, Frame);

        var current = skeleton.Tracks.GetCurrent(0)!;
        Assert.Equal((playing, time), (current.Name, current.AnimationTime));
        Assert.Equal(playing, skeleton.Skeleton.PosedAnimation!.Name);
    }

    [Fact]
    public void AFrozenUISkeletonHoldsItsPoseAndTrackTimeUntilReleased()
    {
        var skeleton = (UISkeleton)Make(typeof(UISkeleton));
        var idle = skeleton.Tracks.SetAnimation(0, "idle", true)!;
        Step(1, Frame);

        skeleton.Freeze = true;
        skeleton.Color = new Vireo.Core.Color(0.5f, 0.5f, 0.5f, 1f);
        // Neither the track nor the pose moves during these 0.75 s, though the colour can still be
        // changed. The time is not made up on release: the next frame adds only its own 0.25 s.
        Step(3, Frame);
        Assert.Equal((0.25f, 0.25f), (idle.TrackTime, skeleton.Skeleton.PoseTime));

        skeleton.Freeze = false;
        Step(1, Frame);
        Assert.Equal((0.5f, 0.5f), (idle.TrackTime, skeleton.Skeleton.PoseTime));
        Assert.Equal(new Vireo.Core.Color(0.5f, 0.5f, 0.5f, 1f), ((IColorTarget)skeleton).Color);
    }

    /// <summary>
    /// Each walk uses 0.5 s of the 1.2 s frame, and what is left over is passed on to the next
    /// entry instead of being lost at the switch. The comparison is rounded because 1.2 has no
    /// exact binary form.
    /// </summary>
    [Fact]
    public void TheSecondsBeyondAStartCarryIntoTheQueuedEntries()
    {
        var skeleton = Make(typeof(UISkeleton));
        skeleton.Tracks.SetAnimation(0, "walk", false);
        skeleton.Tracks.AddAnimation(0, "walk", false, 0f);
        var last = skeleton.Tracks.AddAnimation(0, "idle", true, 0f)!;

        // One long frame passes both walks and lands 0.2 s into the idle.
        Step(1, 1.2f);

        Assert.Same(last, skeleton.Tracks.GetCurrent(0));
        Assert.Equal(0.2f, last.TrackTime, 5);
        Assert.Null(last.Next);
    }

    [Fact]
    public void QueuedOnAnEmptyTrackItWaitsOutItsDelayInTheSetupPose()
    {
        var skeleton = Make(typeof(SceneSkeleton));
        var idle = skeleton.Tracks.AddAnimation(0, "idle", true, 0.5f)!;

        Step(1, Frame);
        // The delay is counted as negative track time: it starts at -0.5 and one frame brings it
        // to -0.25. The skeleton is not posed until the time reaches 0, so three frames in all
        // leave it at 0.25.
        Assert.Equal(-0.25f, idle.TrackTime);
        Assert.True(skeleton.Skeleton.IsInSetupPose);

        Step(2, Frame);
        Assert.Equal(("idle", 0.25f), (skeleton.Skeleton.PosedAnimation!.Name, skeleton.Skeleton.PoseTime));
    }

    [Fact]
    public void SettingAnAnimationDropsTheQueue()
    {
        var skeleton = Make(typeof(SceneSkeleton));
        skeleton.Tracks.SetAnimation(0, "walk", false);
        skeleton.Tracks.AddAnimation(0, "win", false, 0f);
        var idle = skeleton.Tracks.SetAnimation(0, "idle", false)!;

        // Six frames are 1.5 s, well past the end of idle, so a surviving win would have taken
        // over by now.
        Step(6, Frame);

        Assert.Same(idle, skeleton.Tracks.GetCurrent(0));
        Assert.Null(idle.Next);
    }

    [Fact]
    public void ClearingKeepsThePoseAndTheSetupPoseComesBackOnlyWhenAsked()
    {
        var skeleton = Make(typeof(UISkeleton));
        skeleton.Tracks.SetAnimation(0, "walk", true);
        Step(1, Frame);

        // Setup pose alone: the track poses the skeleton again at the next frame.
        skeleton.Skeleton.SetToSetupPose();
        Assert.True(skeleton.Skeleton.IsInSetupPose);
        Step(1, Frame);
        Assert.False(skeleton.Skeleton.IsInSetupPose);

        skeleton.Tracks.ClearTrack(0);
        Step(2, Frame);
        Assert.Null(skeleton.Tracks.GetCurrent(0));
        // The second frame brought the looping walk to 0.5 s, which wraps to 0. That is the last
        // pose written, and it stays after the track is cleared.
        Assert.Equal(("walk", 0f), (skeleton.Skeleton.PosedAnimation!.Name, skeleton.Skeleton.PoseTime));

        // Setup pose, then clearing: the skeleton stays in its setup pose.
        skeleton.Tracks.SetAnimation(0, "win", false);
        Step(1, Frame);
        // Both calls are needed before the next frame: with the track still running, win would
        // pose the skeleton again, as shown above.
        skeleton.Skeleton.SetToSetupPose();
        skeleton.Tracks.ClearTrack(0);
        Step(2, Frame);
        Assert.True(skeleton.Skeleton.IsInSetupPose);
        Assert.Equal(0f, skeleton.Skeleton.PoseTime);
    }

    [Fact]
    public void ScaleXIsTheSkeletonsOwnAndOutlivesTheSetupPose()
    {
        var skeleton = Make(typeof(SceneSkeleton));
        skeleton.Skeleton.ScaleX = -1f;
        skeleton.Skeleton.SetToSetupPose();
        Step(1, Frame);

        Assert.Equal((-1f, 1f), (skeleton.Skeleton.ScaleX, skeleton.Skeleton.ScaleY));
        // Flipping the skeleton leaves the object's transform alone, so code that scales the
        // object does not fight with it.
        Assert.Equal(1f, skeleton.Transform.LocalScale.X);
    }

    [Fact]
    public void BadCallsAreOneErrorLineEachAndReturnNull()
    {
        var skeleton = Make(typeof(SceneSkeleton));
        var walk = skeleton.Tracks.SetAnimation(0, "walk", true);

        Assert.Null(skeleton.Tracks.SetAnimation(0, "run", true));
        Assert.Null(skeleton.Tracks.AddAnimation(1, "walk", true, 0f));
        // Tracks exists even before any data is set, so the call reports an error and returns null
        // instead of throwing.
        Assert.Null(new SceneObject("Bare").AddComponent<UISkeleton>().Tracks.SetAnimation(0, "walk", true));
        Step(1, Frame);

        // Failed calls leave what is playing untouched.
        Assert.Same(walk, skeleton.Tracks.GetCurrent(0));
        Assert.Equal(
            [
                "SkeletonTracks.SetAnimation : the skeleton \"Hero\" has no animation \"run\"",
                "SkeletonTracks.AddAnimation : only track 0 plays, not 1",
                "SkeletonTracks.SetAnimation : the skeleton has no data",
            ],
            Errors);
    }

    [Fact]
    public void NewDataBuildsANewSkeletonAndACloneHasItsOwn()
    {
        var skeleton = Make(typeof(UISkeleton));
        skeleton.Tracks.SetAnimation(0, "walk", true);
        skeleton.Skeleton.ScaleX = -1f;

        // The clone shares the data but gets a skeleton and tracks of its own: the running walk
        // and the flipped scale stay with the source.
        var copy = EngineObject.Instantiate(skeleton.SceneObject).GetComponent<UISkeleton>()!;
        Assert.Null(copy.Tracks.GetCurrent(0));
        Assert.Equal(1f, copy.Skeleton.ScaleX);
        Assert.Same(Hero, copy.Skeleton.Data);

        // Assigning the same data again is not skipped as unchanged; it drops the current entry
        // and returns to the setup pose.
        skeleton.SkeletonData = Hero;
        Assert.Null(skeleton.Tracks.GetCurrent(0));
        Assert.True(skeleton.Skeleton.IsInSetupPose);
    }

    /// <summary>
    /// A repeated name is an error, not a case of the last one winning. A duration of 0 is within
    /// the rule; a negative or missing one is not.
    /// </summary>
    [Theory]
    [InlineData("""{"animations": {"idle": {"duration": 1}, "idle": {"duration": 2}}}""", "animation \"idle\": the name is given twice")]
    [InlineData("""{"animations": {"idle": {"duration": -1}}}""", "animation \"idle\": lasts -1 seconds; a duration is 0 or more")]
    [InlineData("""{"animations": {"idle": {}}}""", "animation \"idle\": \"duration\" is missing")]
    [InlineData("""{"animations": {"idle": {"duration": 1, "bones": 3}}}""", "animation \"idle\": unknown key \"bones\"")]
    [InlineData("""{"animations": ["idle"]}""", "\"animations\": expected a JSON object")]
    [InlineData("""{"bones": []}""", "skeleton: unknown key \"bones\"")]
    [InlineData("""{"animations": {"": {"duration": 1}}}""", "an animation has an empty name")]
    [InlineData("""{"animations": {""", "not valid JSON")]
    public void BrokenSkeletonDataIsOneClearError(string json, string problem)
    {
        var e = Assert.Throws<AnimationDataException>(() => SkeletonData.FromJson("Hero.skeleton", "Hero", json));

        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// The UI player is put on an object from CreateUI and the scene player on a plain one. Both
    /// come back as SkeletonPlayer, so a test can run the same steps on either.
    /// </summary>
    private static SkeletonPlayer Make(Type player)
    {
        var go = player == typeof(UISkeleton) ? SceneObject.CreateUI("Hero") : new SceneObject("Hero");
        var skeleton = (SkeletonPlayer)go.AddComponent(player);
        skeleton.SkeletonData = Hero;
        return skeleton;
    }
}
