/*
 * Checks how a PhyJointSync carries the pose of one transform over to another. Pair builds a
 * followed object and a shown one that holds the sync, which follows from the start without a
 * BeginSync. The theory sets a mode, a mapping and a direction and reads the shown transform after
 * one frame. The other test keeps the default modes and lets Spinner turn the followed object
 * during the update, to check the order within a frame, StopSync and BeginSync.
 */
using System.Numerics;

using Kelp.Game;

using Vireo.Scene;

using Map = Kelp.Game.PhyJointSync.LocalMapMode;
using Sync = Kelp.Game.PhyJointSync.SyncTargetMode;

namespace KelpEngine.Tests.Gameplay.Phy;

/// <summary>The joint follower: each mode in the late phase of a frame, and the begin and stop steps.</summary>
public sealed class PhyJointSyncTests : EngineTest
{
    /// <summary>
    /// Reversal negates the mapped angle, so 30 is read back as 330, while the reversed position
    /// rows still copy the position unchanged. In rows such as SyncPos with MapRotateZ nothing is
    /// carried over, and the shown object keeps its own (7, 8, 9) and 5.
    /// </summary>
    public static TheoryData<Sync, Map, bool, Vector3, Vector3> Modes => new()
    {
        // sync, map, reversed; own position and own angles after one frame (followed: at (1, 2, 3), x angle 30)
        { Sync.SyncPos, Map.MapPosAll, true, new Vector3(1, 2, 3), new Vector3(0, 0, 5) },
        { Sync.SyncPos, Map.MapPosX, true, new Vector3(1, 8, 9), new Vector3(0, 0, 5) },
        { Sync.SyncPos, Map.MapPosY, true, new Vector3(7, 2, 9), new Vector3(0, 0, 5) },
        { Sync.SyncPos, Map.MapPosZ, true, new Vector3(7, 8, 3), new Vector3(0, 0, 5) },
        { Sync.SyncPos, Map.MapRotateZ, true, new Vector3(7, 8, 9), new Vector3(0, 0, 5) },
        { Sync.SyncRotateX, Map.MapRotateZ, true, new Vector3(7, 8, 9), new Vector3(0, 0, 330) },
        { Sync.SyncRotateX, Map.MapRotateZ, false, new Vector3(7, 8, 9), new Vector3(0, 0, 30) },
        { Sync.SyncRotateX, Map.MapRotateX, true, new Vector3(7, 8, 9), new Vector3(0, 0, 5) },
        { Sync.SyncRotateY, Map.MapRotateZ, true, new Vector3(7, 8, 9), new Vector3(0, 0, 5) },
        { Sync.SyncRotateAll, Map.MapRotateAll, true, new Vector3(7, 8, 9), new Vector3(0, 0, 5) },
    };

    /// <summary>
    /// The two objects share no coordinate and are turned about different axes, so a value copied
    /// to the wrong place shows.
    /// </summary>
    private static (PhyJointSync Sync, SceneObject Target) Pair()
    {
        var target = new SceneObject("Finger");
        target.Transform.LocalPosition = new Vector3(1, 2, 3);
        target.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
        var shown = new SceneObject("Shown");
        shown.Transform.LocalPosition = new Vector3(7, 8, 9);
        shown.Transform.LocalEulerAngles = new Vector3(0, 0, 5);
        var sync = shown.AddComponent<PhyJointSync>();
        sync.SyncTargetTrans = target.Transform;
        return (sync, target);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void EachModeFollowsInTheLatePhaseOrLeavesTheTransformAlone(Sync mode, Map map, bool reversed, Vector3 position, Vector3 angles)
    {
        var (sync, _) = Pair();
        sync.SyncMode = mode;
        sync.MapMode = map;
        sync.IsReversal = reversed;
        Step(1);
        Assert.True(Vector3.Distance(position, sync.Transform.LocalPosition) < 1e-4f, $"{sync.Transform.LocalPosition}");
        var e = sync.Transform.LocalEulerAngles;
        Assert.Equal(angles.Z, e.Z, 2);
        // The followed object is turned about x, so a turn copied straight across would read 30
        // here.
        Assert.Equal(0, e.X, 2);
    }

    [Fact]
    public void TheFollowerSeesWhatTheFrameDidAndStopsAfterOneLastStep()
    {
        var (sync, target) = Pair();
        var mover = target.AddComponent<Spinner>();
        Step(1);
        // The update first turns the followed object from 30 to 40, so the follower shows -40,
        // read as 320. Following before the update would give 330.
        Assert.Equal(-40f + 360f, sync.Transform.LocalEulerAngles.Z, 2);

        sync.StopSync();
        Assert.False(sync.Syncing);
        // Spinner goes on to 50 in this frame, which would show as 310 if the sync still followed.
        Step(1);
        Assert.Equal(320f, sync.Transform.LocalEulerAngles.Z, 2);

        target.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
        // BeginSync writes the pose at once: -10 is read as 350 with no frame in between.
        sync.BeginSync();
        Assert.Equal(350f, sync.Transform.LocalEulerAngles.Z, 2);
        Assert.True(mover.Enabled);
    }

    private sealed class Spinner : Behaviour
    {
        // Runs in the frame's update, before the follower's late step.
        protected override void Update() => Transform.LocalEulerAngles += new Vector3(10, 0, 0);
    }
}
