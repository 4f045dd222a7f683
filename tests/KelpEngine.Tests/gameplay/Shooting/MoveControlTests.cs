/*
 * Drives MoveControl through a real path table and checks where a target stands, how it faces and
 * what state it reports. A test opens a ShootWorld, which puts the tables behind the asset
 * services, loads "Shoot/Ways" into the static WayPointsCfg, builds a mover and calls Init, then
 * steps the engine in fixed frames and reads the transform back. The world has to exist before the
 * load and outlive the mover's use of the table, because disposing it unloads the table that the
 * next test would otherwise inherit. Expected placements come from a Python script, so the mover
 * is not checked against its own arithmetic.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

using Kelp.Game;

using KelpEngine.Tests.Support;

using Vireo.Drawing;
using Vireo.Scene;

namespace KelpEngine.Tests.Gameplay.Shooting;

/// <summary>The path mover: placement by elapsed life, travel, the path's end, facing, flipping, waiting and the hit look.</summary>
public sealed class MoveControlTests : EngineTest
{
    /// <summary>
    /// Seconds per stepped frame. Times below are counted in these, so a wait of 0.1 is four
    /// frames.
    /// </summary>
    private const float Frame = 0.025f;

    /// <summary>
    /// Segments of 5, 4, 5 and 6, 20 in total, so a life of 10 travels 2 units a second.
    /// </summary>
    private static readonly float[][] Zigzag = [[0, 0], [3, 4], [3, 0], [-2, 0], [-2, -6]];
    /// <summary>
    /// The first and third segments have no length, where normalising a direction would divide zero
    /// by zero. The other two are 3 and 4 long, 7 in total.
    /// </summary>
    private static readonly float[][] Stutter = [[1, 1], [1, 1], [4, 1], [4, 1], [4, 5]];
    private static readonly float[][] Right = [[0, 0], [2, 0]];
    private static readonly float[][] Left = [[0, 0], [-2, 0]];

    // 350° then 10°: the turn between them crosses 360.
    private static readonly float[][] Across =
    [
        [0, 0],
        [MathF.Cos(-10 * MathF.PI / 180), MathF.Sin(-10 * MathF.PI / 180)],
        [MathF.Cos(-10 * MathF.PI / 180) + (10 * MathF.Cos(10 * MathF.PI / 180)), MathF.Sin(-10 * MathF.PI / 180) + (10 * MathF.Sin(10 * MathF.PI / 180))],
    ];

    /// <summary>
    /// Besides the paths that can be travelled, "dot" has one point and "none" has no points; the
    /// refusal cases use them. The caller disposes the world.
    /// </summary>
    private static ShootWorld World() => new(new Dictionary<string, string>
    {
        ["Shoot/Ways"] = ShootWorld.Table(("zigzag", Zigzag), ("stutter", Stutter), ("right", Right), ("left", Left), ("across", Across), ("dot", [[1, 1]]), ("none", [])),
    });

    /// <summary>
    /// Takes the world although it reads nothing from it: the parameter makes a caller build the
    /// world first, and Load finds its asset through the services that the world's constructor sets
    /// up.
    /// </summary>
    private static MoveControl Loaded(ShootWorld world, string name = "Target")
    {
        _ = world;
        WayPointsCfg.Load("Shoot/Ways");
        return ShootWorld.Target<MoveControl>(name);
    }

    /// <summary>
    /// Distance walked is pass / life × length. For zigzag with life 10, a pass of 2.5 gives 5,
    /// exactly the first corner (3, 4), and a pass of 5 gives 10, one unit into the third segment
    /// at (2, 0). The pass of 6 in a life of 4 starts beyond the end, and stutter at 3 lands on its
    /// repeated point (4, 1).
    /// </summary>
    public static TheoryData<string, float, float> Placements => new()
    {
        // path, lifetime, pass
        { "right", 2, 1 },
        { "zigzag", 10, 0 },
        { "zigzag", 10, 2.5f },
        { "zigzag", 10, 5 },
        { "zigzag", 10, 7.3f },
        { "zigzag", 4, 3.99f },
        { "zigzag", 4, 6 },
        { "stutter", 7, 3 },
        { "stutter", 7, 3.5f },
        { "stutter", 7, 7 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void PlacementByElapsedLifeMatchesAnIndependentWalk(string path, float life, float pass)
    {
        using var world = World();
        var mover = Loaded(world);
        // The arguments after the path are life, elapsed time, wait, z and the opposite seat; the
        // z of 2 returns in the expected position. No frame is stepped, so Init alone must place
        // the target.
        Assert.True(mover.Init(path, life, pass, 0, 2, false));

        var points = path == "zigzag" ? Zigzag : Stutter;
        if (path == "right")
        {
            points = Right;
        }

        var input = JsonSerializer.SerializeToUtf8Bytes(new { points, length = ShootWorld.LengthOf(points), cases = new[] { new[] { life, pass } } });
        // The script answers with x and y separated by a space. They are parsed with the invariant
        // culture, since a machine that writes decimal commas would misread them.
        var line = Encoding.ASCII.GetString(Peers.Run("python3", [Peers.FixturePath("path_place.py")], input)).Trim().Split(' ');
        var expected = new Vector3(float.Parse(line[0], CultureInfo.InvariantCulture), float.Parse(line[1], CultureInfo.InvariantCulture), 2);
        Assert.True(Vector3.Distance(expected, mover.Transform.LocalPosition) < 1e-4f, $"expected {expected}, stands at {mover.Transform.LocalPosition}");
        // Progress is not capped at 1: the pass of 6 in a life of 4 must read 1.5.
        Assert.Equal(pass / life, mover.GetProgress(), 5);
        Assert.Equal(path == "right" ? 0.5f : pass / life, mover.GetProgress(), 5);
    }

    /// <summary>
    /// A length of 7 in a life of 1 gives 0.175 a frame, so the end is due after about 40 frames.
    /// The limit of 120 stops the loop if the end never comes, and the count of ended then fails
    /// the test.
    /// </summary>
    [Fact]
    public void TravelFollowsEverySegmentAndPassesOverZeroLengthOnes()
    {
        using var world = World();
        var mover = Loaded(world);
        int ended = 0;
        mover.OnMoveEnd = () => ended++;
        Assert.True(mover.Init("stutter", 1, 0, 0, 0, false));

        var seen = new List<Vector3>();
        for (int i = 0; i < 120 && ended == 0; i++)
        {
            Step(1, Frame);
            var p = mover.Transform.LocalPosition;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), "no NaN");
            seen.Add(p);
        }

        Assert.Equal(1, ended);
        Assert.Equal(new Vector3(4, 5, 0), mover.Transform.LocalPosition);

        // Every place it stood lies on the path: along y = 1 from x 1 to 4, then x = 4 up to 5.
        Assert.All(seen, p => Assert.True((MathF.Abs(p.Y - 1) < 1e-4f && p.X is >= 1 and <= 4.0001f) || (MathF.Abs(p.X - 4) < 1e-4f && p.Y is >= 1 and <= 5.0001f), p.ToString()));
        // Shows that the last segment was walked through; a jump from (4, 1) to the end would
        // satisfy the check above.
        Assert.Contains(seen, p => p.Y > 2 && p.Y < 4);
    }

    /// <summary>
    /// Steps 2 seconds for a life of 1, well past the end. Both cases stop at the last point, but
    /// the state turns to End when OnMoveEnd is set and otherwise stays Move, with IsMoving still
    /// true. The callback must come once, however many frames follow.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEndOfThePathWithAndWithoutOnMoveEnd(bool withCallback)
    {
        using var world = World();
        var mover = Loaded(world);
        int ended = 0;
        if (withCallback)
        {
            mover.OnMoveEnd = () => ended++;
        }

        Assert.True(mover.Init("right", 1, 0, 0, 0, false));
        Step(80, Frame);

        Assert.Equal(new Vector3(2, 0, 0), mover.Transform.LocalPosition);
        Assert.Equal(withCallback ? 1 : 0, ended);
        Assert.Equal(withCallback ? MoveControl.MoveState.End : MoveControl.MoveState.Move, mover.State);
        Assert.Equal(!withCallback, mover.IsMoving);
    }

    /// <summary>
    /// Angles are in degrees, counter-clockwise from +x, and negative ones are brought into 0 to
    /// 360, so straight down is 270 and not -90. A zero direction gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 270)]
    [InlineData(-1, 0, 180)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 2, 90)]
    [InlineData(1, 1, 45)]
    [InlineData(-1, -1, 225)]
    [InlineData(-1, 1e-9f, 180)]
    [InlineData(0, 0, 0)]
    public void TheFacingAngleOfADirection(float x, float y, float angle)
    {
        using var world = World();
        var mover = Loaded(world);
        float got = mover.GetRotation(new Vector3(x, y, 0));
        Assert.Equal(angle, got, 3);
    }

    /// <summary>
    /// The first segment is 1 long and the second 10. Taking the length as the life makes the speed
    /// 1 and leaves the second segment long enough for the turn to finish. The turn of 20° in one
    /// second is 5° per frame of 0.25: 355, 0, 5, 10, and then it holds.
    /// </summary>
    [Fact]
    public void AFacingTurnFrom350To10GoesThrough360InOneSecond()
    {
        using var world = World();
        var mover = Loaded(world);
        float length = ShootWorld.LengthOf(Across);
        Assert.True(mover.Init("across", length, 0, 0, 0, false));
        Assert.Equal(350, mover.Transform.EulerAngles.Z, 2);

        // Speed 1: four frames of 0.25 reach the bend; the fifth changes segment and turns.
        var angles = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            Step(1, 0.25f);
            angles.Add(mover.Transform.EulerAngles.Z);
        }

        float[] expected = [350, 350, 350, 350, 355, 0, 5, 10, 10];
        for (int i = 0; i < expected.Length; i++)
        {
            // Difference round the circle, so that 359.98 against 0 counts as 0.02: (359.98 + 540)
            // % 360 is 179.98, less 180 is -0.02.
            float d = MathF.Abs(((angles[i] - expected[i] + 540) % 360) - 180);
            Assert.True(d < 0.05f, $"frame {i + 1}: {angles[i]}, expected {expected[i]}");
        }
    }

    /// <summary>
    /// With FullAngle the object itself turns 180° for "left", so the child's y scale of -1 undoes
    /// the upside-down half of that turn, while the opposite seat mirrors x. With UpDown the object
    /// stays at 0° and x is mirrored when just one of "left" and the opposite seat applies; with
    /// both, the two cancel out. None leaves the child alone. The child's local x takes the sign of
    /// its x scale.
    /// </summary>
    public static TheoryData<MoveControl.RotationMode, bool, string, float, float, float> Flips => new()
    {
        // mode, opposite seat, path; child scale x, y, child local x
        { MoveControl.RotationMode.FullAngle, false, "right", 1, 1, 0.5f },
        { MoveControl.RotationMode.FullAngle, false, "left", 1, -1, 0.5f },
        { MoveControl.RotationMode.FullAngle, true, "left", -1, -1, -0.5f },
        { MoveControl.RotationMode.FullAngle, true, "right", -1, 1, -0.5f },
        { MoveControl.RotationMode.UpDown, false, "left", -1, 1, -0.5f },
        { MoveControl.RotationMode.UpDown, false, "right", 1, 1, 0.5f },
        { MoveControl.RotationMode.UpDown, true, "right", -1, 1, -0.5f },
        { MoveControl.RotationMode.UpDown, true, "left", 1, 1, 0.5f },
        { MoveControl.RotationMode.None, true, "left", 1, 1, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void TheChildIsFlippedByModeSeatAndDirection(MoveControl.RotationMode mode, bool opposite, string path, float sx, float sy, float childX)
    {
        using var world = World();
        var mover = Loaded(world);
        // Set before Init, which applies the flip at once: no frame is stepped before the child is
        // read.
        mover.RotateMode = mode;
        Assert.True(mover.Init(path, 2, 0, 0, 0, opposite));

        var child = mover.Transform.GetChild(0);
        Assert.Equal(new Vector3(sx, sy, 1), child.LocalScale);
        Assert.Equal(childX, child.LocalPosition.X, 5);
        Assert.Equal(mode == MoveControl.RotationMode.FullAngle && path == "left" ? 180 : 0, mover.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void AWaitShowsTheTargetWhenItRunsOutAndPauseHoldsItWhereItIs()
    {
        using var world = World();
        var mover = Loaded(world);
        int shown = 0;
        mover.OnShow = () => shown++;
        Assert.True(mover.Init("right", 2, 0, 0.1f, 0, false));
        Assert.Equal(MoveControl.MoveState.Wait, mover.State);

        // Three frames are 0.075 of the 0.1 wait and five are 0.125, which leaves a frame of room
        // on either side for rounding in the summed time.
        Step(3, Frame);
        Assert.Equal(0, shown);
        Assert.Equal(Vector3.Zero, mover.Transform.LocalPosition);
        Step(2, Frame);
        Assert.Equal(1, shown);
        Assert.Equal(MoveControl.MoveState.Move, mover.State);

        Step(4, Frame);
        var at = mover.Transform.LocalPosition;
        Assert.True(at.X > 0);
        mover.Pause();
        Step(4, Frame);
        Assert.Equal(at, mover.Transform.LocalPosition);
        Assert.False(mover.IsMoving);
        mover.Continue();
        Assert.Equal(MoveControl.MoveState.Move, mover.State);
        Step(1, Frame);
        Assert.True(mover.Transform.LocalPosition.X > at.X);
        // Continuing goes back to Move without showing the target a second time.
        Assert.Equal(1, shown);
    }

    /// <summary>
    /// The red material must still be on after 15 frames (0.375 s) and gone after 17 (0.425 s), so
    /// a change to the hit time outside that window fails here.
    /// </summary>
    [Fact]
    public void TheHitLookRevertsAfterItsTime()
    {
        using var world = World();
        var mover = Loaded(world);
        Assert.True(mover.Init("right", 2, 0, 0, 0, false));
        var sprite = mover.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!;
        Assert.Same(WayPointsCfg.Instance!.NormalMat, sprite.SharedMaterial);

        mover.DOAttack(true);
        Assert.Same(WayPointsCfg.Instance!.RedMat, sprite.SharedMaterial);
        Step(15, Frame);
        Assert.Same(WayPointsCfg.Instance!.RedMat, sprite.SharedMaterial);
        Assert.True(mover.InAttack);
        Step(2, Frame);
        Assert.Same(WayPointsCfg.Instance!.NormalMat, sprite.SharedMaterial);
        Assert.False(mover.InAttack);
    }

    /// <summary>
    /// A life of 0 has its own message, while negative and NaN lives share one that ends with the
    /// value. The last row leaves the table unloaded.
    /// </summary>
    public static TheoryData<string, float, bool, string> Refusals => new()
    {
        // path, lifetime, table loaded; the error line
        { "right", 0, true, "Life Time == 0 ?????" },
        { "right", -2, true, "MoveControl.Init : life time, pass, wait and z must be finite and the life time above 0 - -2" },
        { "right", float.NaN, true, "MoveControl.Init : life time, pass, wait and z must be finite and the life time above 0 - NaN" },
        { "nope", 2, true, "MoveControl.Init : no path \"nope\" in the path table" },
        { "dot", 2, true, "MoveControl.Init : the path \"dot\" has fewer than two points" },
        { "none", 2, true, "MoveControl.Init : the path \"none\" has fewer than two points" },
        { "right", 2, false, "Not load asset yet, please call WayPointsCfg.Load(assetpath) first!" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ASetUpThatCannotTravelIsRefusedWithALineAndNothingMoves(string path, float life, bool loaded, string error)
    {
        using var world = World();
        if (loaded)
        {
            WayPointsCfg.Load("Shoot/Ways");
        }

        var mover = ShootWorld.Target<MoveControl>();
        // A position that none of the paths contains, so any placement made before the refusal
        // would show.
        mover.Transform.LocalPosition = new Vector3(7, 7, 7);
        Assert.False(mover.Init(path, life, 0.5f, 0, 0, false));
        Assert.Equal(error, Assert.Single(Errors));

        // A refused mover still gets its frames and can still be hit. It must keep its place and
        // report no direction, and its progress must be finite even where the life was 0 and a
        // plain division would give infinity or NaN.
        Step(10, Frame);
        mover.DOAttack(true);
        Step(20, Frame);
        Assert.Equal(new Vector3(7, 7, 7), mover.Transform.LocalPosition);
        Assert.False(mover.IsMoving);
        Assert.Equal(0, mover.GetMoveDirX());
        Assert.True(float.IsFinite(mover.GetProgress()));
    }

    /// <summary>
    /// The object has no child, so there is no sprite to recolour or flip. Init reports that in one
    /// line yet returns true, and a later hit must not throw or stop the travel.
    /// </summary>
    [Fact]
    public void ATargetWithoutAChildSpriteSaysSoAndStillMoves()
    {
        using var world = World();
        WayPointsCfg.Load("Shoot/Ways");
        var mover = new SceneObject("Bare").AddComponent<MoveControl>();

        Assert.True(mover.Init("right", 1, 0, 0, 0, false));
        Assert.Equal("MoveControl.Init : no sprite renderer on the first child, the hit look will not show - Bare", Assert.Single(Errors));
        mover.DOAttack(true);
        Step(10, Frame);
        Assert.True(mover.Transform.LocalPosition.X > 0);
    }
}
