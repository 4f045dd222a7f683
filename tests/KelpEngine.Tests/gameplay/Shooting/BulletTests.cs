/*
 * Checks a bullet's flight: bouncing at the edges of the field, hitting tagged boxes, homing on a
 * locked target, and being refused or stopped. The field, speed and target tag are static state
 * that Bullet.Init sets, so the constructor sets them for each case and Dispose clears them. A
 * test usually makes a bullet with Shot, launches it, steps the engine by fixed frame times and
 * reads the bullet's state. Hits arrive through a callback that collects numbers, read from the
 * name of the object that was hit.
 */
using System.Numerics;

using Kelp.Game;

using Vireo.Core;
using Vireo.Physics;
using Vireo.Scene;

namespace KelpEngine.Tests.Gameplay.Shooting;

/// <summary>Shots: bounces, hits found by a ray over each frame's move, locked homing, names read as numbers.</summary>
public sealed class BulletTests : EngineTest
{
    /// <summary>
    /// At the usual speed of 10 a bullet covers 0.25 units in such a frame.
    /// </summary>
    private const float Frame = 0.025f;
    private const string Tag = "Target";

    public BulletTests()
    {
        // Left, bottom, right and top edges, then speed and tag. Tests that need another field or
        // speed call Init again over this.
        Bullet.Init(-5, -3, 5, 3, 10, Tag);
    }

    public override void Dispose()
    {
        Bullet.UnInit();
        base.Dispose();
    }

    /// <summary>
    /// Without a list the callback stays unset, which is a case of its own: such a bullet does not
    /// end its flight on a hit.
    /// </summary>
    private static Bullet Shot(List<int>? hits = null)
    {
        var bullet = new SceneObject("Bullet").AddComponent<Bullet>();
        if (hits != null)
        {
            bullet.OnHitTarget = hits.Add;
        }

        return bullet;
    }

    /// <summary>
    /// The name matters, since it is what a hit reports. Boxes are 1 high and centred on y = 0, so
    /// a shot along the x axis from the origin meets them at x - width / 2.
    /// </summary>
    private static BoxCollider2D Box(string name, float x, float width = 0.5f, float z = 0, string tag = Tag, int layer = 0)
    {
        var go = new SceneObject(name) { Tag = tag, Layer = layer };
        go.Transform.Position = new Vector3(x, 0, z);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, 1);
        return box;
    }

    /// <summary>
    /// Only an axis that is at or past its edge and still heading outward is turned round. The
    /// second row starts on the edge but heads inward, so it keeps its course; a corner turns both
    /// axes; the last row starts at 5.5 and turns x alone. Direction length does not count: (0, -2,
    /// 0) still gives speed 10, and diagonals give 10 / sqrt(2) = 7.0710678 per axis.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> Bounces => new()
    {
        // start, direction; velocity after the first frame, facing
        { new Vector3(5, 0, 0), new Vector3(1, 0, 0), new Vector3(-10, 0, 0), 180 },
        { new Vector3(5, 0, 0), new Vector3(-1, 0, 0), new Vector3(-10, 0, 0), 180 },
        { new Vector3(-5, 1, 0), new Vector3(-1, 0, 0), new Vector3(10, 0, 0), 0 },
        { new Vector3(0, -3, 0), new Vector3(0, -2, 0), new Vector3(0, 10, 0), 90 },
        { new Vector3(0, 3, 0), new Vector3(0, -1, 0), new Vector3(0, -10, 0), 270 },
        { new Vector3(-5, 3, 0), new Vector3(-1, 1, 0), new Vector3(7.0710678f, -7.0710678f, 0), 315 },
        { new Vector3(5, -3, 0), new Vector3(1, -1, 0), new Vector3(-7.0710678f, 7.0710678f, 0), 135 },
        { new Vector3(5.5f, 0, 0), new Vector3(1, 1, 0), new Vector3(-7.0710678f, 7.0710678f, 0), 135 },
    };

    [Theory]
    [MemberData(nameof(Bounces))]
    public void ASideMovedOutwardOfBouncesAndOneMovedInwardOfDoesNot(Vector3 start, Vector3 direction, Vector3 velocity, float facing)
    {
        var bullet = Shot();
        bullet.Launch(start, direction);
        Step(1, Frame);

        Assert.True(Vector3.Distance(velocity, bullet.Velocity) < 1e-4f, bullet.Velocity.ToString());
        // The turn comes before the move: from x = 5 the bullet ends the frame at 4.75, not at
        // 5.25.
        Assert.True(Vector3.Distance(start + (velocity * Frame), bullet.Transform.Position) < 1e-4f);
        Assert.Equal(facing, bullet.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void OnlyATaggedColliderInTheDepthWindowOffLayer2IsReportedEvenBehindNearerOnes()
    {
        var hits = new List<int>();
        // Each of the first four boxes fails one condition: tag, layer, or a depth of 0.2 or
        // -0.01. Box 7 at depth 0.1 is the first to pass, and box 8 would pass too but lies
        // farther away.
        Box("5", 1, tag: "Untagged");
        Box("3", 1.2f, layer: Layers.IgnoreRaycast);
        Box("4", 1.4f, z: 0.2f);
        Box("6", 1.6f, z: -0.01f);
        Box("7", 2.2f, z: 0.1f);
        Box("8", 2.6f);
        var bullet = Shot(hits);
        bullet.Launch(Vector3.Zero, Vector3.UnitX);

        // One frame of 3 units covers every box.
        Step(1, 0.3f);

        Assert.Equal([7], hits);
        Assert.False(bullet.IsFlying);
        // A reported hit ends the flight, so further frames must not report box 7 again or go on
        // to box 8.
        Step(3, 0.3f);
        Assert.Equal([7], hits);
    }

    /// <summary>
    /// A sign and surrounding spaces are accepted. Letters, a fraction, an empty name or a number
    /// too large for an int all give -1, but the hit is still reported.
    /// </summary>
    [Theory]
    [InlineData("17", 17)]
    [InlineData(" -3 ", -3)]
    [InlineData("+4", 4)]
    [InlineData("a1", -1)]
    [InlineData("1.5", -1)]
    [InlineData("", -1)]
    [InlineData("99999999999", -1)]
    public void TheHitTargetsNameIsReadAsAWholeNumber(string name, int id)
    {
        var hits = new List<int>();
        Box(name, 1);
        var bullet = Shot(hits);
        bullet.Launch(Vector3.Zero, Vector3.UnitX);
        Step(8, Frame);

        Assert.Equal([id], hits);
    }

    [Fact]
    public void AFastBulletCrossingAThinTargetWithinOneFrameStillHits()
    {
        // Speed 100 moves 2.5 units a frame. The field is widened to 50 so that the bullet does
        // not turn at x = 5, where the second frame ends. The target spans 2.975 to 3.025, inside
        // that second move.
        Bullet.Init(-50, -3, 50, 3, 100, Tag);
        var hits = new List<int>();
        Box("12", 3, width: 0.05f);
        var bullet = Shot(hits);
        bullet.Launch(Vector3.Zero, Vector3.UnitX);

        Step(1, Frame);
        Assert.Empty(hits);
        Assert.Equal(2.5f, bullet.Transform.Position.X, 4);
        Step(1, Frame);
        Assert.Equal([12], hits);

        // Neither end of the frame's move lies in the target.
        Assert.Equal(5f, bullet.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.31f, false)]
    public void ALockedBulletHitsWithinThreeTenths(float distance, bool hit)
    {
        // Speed 0 keeps the distance constant over all five frames. The target has no collider, so
        // only the lock can report it, and its offset along z shows that depth counts towards the
        // distance. Exactly 0.3 still hits.
        Bullet.Init(-5, -3, 5, 3, 0, Tag);
        var hits = new List<int>();
        var target = new SceneObject("21");
        target.Transform.Position = new Vector3(0, 0, distance);
        var bullet = Shot(hits);
        bullet.Launch(Vector3.Zero, Vector3.UnitX);
        bullet.LockTarget(target.Transform);
        Step(5, Frame);

        Assert.Equal(hit ? [21] : [], hits);
        Assert.Equal(!hit, bullet.IsFlying);
        Assert.Equal(!hit, bullet.InLock);
    }

    // Each frame's step (speed 10) against the 2.55 to the target: short, past it by less than the
    // hit distance, and more than twice the hit distance (where it used to swing about the target).
    [Theory]
    [InlineData(0.025f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    public void ALockedBulletWhoseStepPassesItsTargetLandsOnItAndHits(float frame)
    {
        var hits = new List<int>();
        var target = new SceneObject("8");
        target.Transform.Position = new Vector3(2.55f, 0, 0);
        var bullet = Shot(hits);
        bullet.Launch(Vector3.Zero, Vector3.UnitX);
        bullet.LockTarget(target.Transform);
        // The number of frames needed to cover 2.55, rounded up: 11 at 0.25 a frame, 3 at 1 and 1
        // at 5.
        int frames = (int)MathF.Ceiling(2.55f / (10 * frame));
        Step(frames, frame);

        Assert.Equal([8], hits);
        // The lower bound of 0 means that the bullet must not end beyond its target, even when one
        // step is 5 units long.
        Assert.InRange(2.55f - bullet.Transform.Position.X, 0, Bullet.LockHitDistance);
        Assert.False(bullet.IsFlying);
    }

    [Fact]
    public void ALockedBulletOnItsTargetHitsWithoutANaN()
    {
        var hits = new List<int>();
        var target = new SceneObject("2");
        target.Transform.Position = new Vector3(1, 1, 0);
        var bullet = Shot(hits);
        // Bullet and target share one point, so the direction between them has no length and
        // normalising it would give NaN. The exact comparison of the position below would catch
        // that.
        bullet.Launch(new Vector3(1, 1, 0), Vector3.UnitY);
        bullet.LockTarget(target.Transform);
        Step(1, Frame);

        Assert.Equal([2], hits);
        Assert.Equal(new Vector3(1, 1, 0), bullet.Transform.Position);
    }

    [Fact]
    public void ALockedBulletHomesInKeepsItsFirstTargetAndTurnsEveryThirdFrame()
    {
        var hits = new List<int>();
        var first = new SceneObject("31");
        first.Transform.Position = new Vector3(0, 4, 0);
        var second = new SceneObject("32");
        second.Transform.Position = new Vector3(-4, 0, 0);
        var bullet = Shot(hits);
        bullet.Launch(Vector3.Zero, Vector3.UnitX);
        bullet.LockTarget(first.Transform);
        // A second lock while one is held is ignored, so the first target stays.
        bullet.LockTarget(second.Transform);
        Assert.Same(first.Transform, bullet.Target);

        // Launched along +x, the bullet faces 0 until its first turn.
        float previous = 0;
        int turns = 0;
        for (int i = 0; i < 12; i++)
        {
            // The target jumps from side to side each frame, so the right angle keeps changing and
            // a turn on a wrong frame would show.
            first.Transform.Position = new Vector3(i % 2 == 0 ? 1 : -1, 4, 0);
            var to = first.Transform.Position - bullet.Transform.Position;
            Step(1, Frame);
            float angle = bullet.Transform.EulerAngles.Z;
            if (Time.FrameCount % 3 != 0)
            {
                Assert.Equal(previous, angle);
            }
            else
            {
                // Turned before this frame's move, towards where the target was then.
                float expected = MathF.Atan2(to.Y, to.X) * 180 / MathF.PI;
                Assert.Equal(expected, angle, 2);
                turns++;
            }

            previous = angle;
        }

        // Any twelve frames in a row hold four whose count divides by 3, wherever the count began.
        // Twelve frames cover at most 3 units, which leaves the target, 4 up, out of reach so far;
        // the next twenty are enough to get there.
        Assert.Equal(4, turns);
        Assert.True(bullet.Transform.Position.Y > 2.5f);
        Assert.Empty(hits);
        Step(20, Frame);
        Assert.Equal([31], hits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALockedTargetSwitchedOffOrGoneEndsTheFlightWithMinusOne(bool destroy)
    {
        var hits = new List<int>();
        var target = new SceneObject("40");
        target.Transform.Position = new Vector3(0, 2.5f, 0);
        var bullet = Shot(hits);
        bullet.Launch(Vector3.Zero, Vector3.UnitY);
        bullet.LockTarget(target.Transform);
        // Two frames cover 0.5 of the 2.5 units, so the bullet cannot have hit yet and the -1 can
        // only come from losing the target.
        Step(2, Frame);
        if (destroy)
        {
            EngineObject.Destroy(target);
        }
        else
        {
            target.SetActive(false);
        }

        Step(2, Frame);
        Assert.Equal([-1], hits);
        Assert.False(bullet.IsFlying);
    }

    [Fact]
    public void RefusedLaunchesUnInitAndPauseStopTheFlight()
    {
        var bullet = Shot();
        Bullet.UnInit();
        bullet.Launch(Vector3.Zero, Vector3.UnitX);
        Assert.Equal("Not init yet. Please call Init(...) First.", Assert.Single(Errors));
        Assert.False(bullet.IsFlying);

        Bullet.Init(-5, -3, 5, 3, 10, Tag);
        // Drops the earlier error, so the count below covers just the two launches with no
        // direction in the x-y plane.
        Console.Clear();
        bullet.Launch(Vector3.Zero, Vector3.UnitZ);
        bullet.Launch(Vector3.Zero, Vector3.Zero);
        Assert.Equal(2, Errors.Count);
        Assert.False(bullet.IsFlying);

        bullet.Launch(Vector3.Zero, Vector3.UnitX);
        Step(2, Frame);
        // Clearing the static set-up in mid-flight freezes the bullet where it is. The next Init
        // lets the same flight go on without a new launch, whereas Pause ends it.
        Bullet.UnInit();
        var at = bullet.Transform.Position;
        Step(4, Frame);
        Assert.Equal(at, bullet.Transform.Position);
        Bullet.Init(-5, -3, 5, 3, 10, Tag);
        Step(1, Frame);
        Assert.True(bullet.Transform.Position.X > at.X);

        bullet.Pause();
        at = bullet.Transform.Position;
        Step(3, Frame);
        Assert.Equal(at, bullet.Transform.Position);
        Assert.False(bullet.IsFlying);
    }

    [Fact]
    public void WithoutACallbackTheBulletFliesOnThroughWhatItHits()
    {
        Box("1", 1);
        var bullet = Shot();
        bullet.Launch(Vector3.Zero, Vector3.UnitX);
        // Twelve frames cover 3 units, well past the box, which ends at x = 1.25.
        Step(12, Frame);
        Assert.True(bullet.IsFlying);
        Assert.True(bullet.Transform.Position.X > 2.5f);
    }
}
