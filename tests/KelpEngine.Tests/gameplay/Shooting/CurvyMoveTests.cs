/*
 * Checks a mover that follows an entry path once and then goes round a closed circle, slower on
 * four marked stretches. World supplies the path table, Boss loads it if needed and builds a mover
 * with an animated child, and Init places the mover by the seconds already passed. The expected
 * lengths and points are worked out here from the same point lists, so the tests compare the mover
 * with plain geometry. The load flag of the path table is static and shared by all movers, so a
 * world has to exist before a boss is made and is disposed at the end of each test.
 */
using System.Numerics;

using Kelp.Game;

using Vireo.Animations;
using Vireo.Scene;

namespace KelpEngine.Tests.Gameplay.Shooting;

/// <summary>The curve mover: its lap, placement by elapsed seconds, slow stretches, the same motion for every player, refused set-ups.</summary>
public sealed class CurvyMoveTests : EngineTest
{
    private const float Frame = 0.025f;

    /// <summary>
    /// The path is 10 units long in uneven pieces of 6 and 4. It ends where the circle begins, so
    /// passing from one to the other causes no jump.
    /// </summary>
    private static readonly float[][] Entry = [[-10, 0], [-4, 0], [0, 0]];

    // Twelve uneven sides round (5, 0), from (0, 0) back to it.
    private static readonly float[][] Circle = Enumerable.Range(0, 13)
        .Select(k => k == 12 ? new float[] { 0, 0 } : [5 - ((5 + (k % 3)) * MathF.Cos(k * MathF.PI / 6)), (5 + (k % 3)) * MathF.Sin(k * MathF.PI / 6)])
        .ToArray();

    /// <summary>
    /// The path called dot has a single point and serves the refusal that asks for at least two.
    /// </summary>
    private static ShootWorld World() => new(new Dictionary<string, string>
    {
        ["Shoot/Ways"] = ShootWorld.Table(("entry", Entry), ("circle", Circle), ("dot", [[0, 0]])),
    });

    private static CurvyMove.CurvySlice[] Slow(params (int Start, int End)[] stretches) =>
        stretches.Select(s => new CurvyMove.CurvySlice { StartIndex = s.Start, EndIndex = s.End }).ToArray();

    /// <summary>
    /// The world parameter is there only to make callers create one first. The table is loaded
    /// once, so a second boss in the same test reuses it. The animator sits on the first child,
    /// whose playing speed the slow stretches change.
    /// </summary>
    private static CurvyMove Boss(ShootWorld world, string name = "Boss")
    {
        _ = world;
        if (!WayPointsCfg.IsLoaded)
        {
            WayPointsCfg.Load("Shoot/Ways");
        }

        var boss = ShootWorld.Target<CurvyMove>(name);
        boss.Transform.GetChild(0).SceneObject.AddComponent<Animator>();
        boss.SlowDownSlices = Slow((1, 2), (4, 5), (7, 8), (10, 11));
        return boss;
    }

    /// <summary>
    /// Sums the straight sides between two point numbers, so Along(4, 5) is one side and Along(0,
    /// 12) the whole lap.
    /// </summary>
    private static float Along(int from, int to)
    {
        float sum = 0;
        for (int i = from; i < to; i++)
        {
            sum += Vector2.Distance(new Vector2(Circle[i][0], Circle[i][1]), new Vector2(Circle[i + 1][0], Circle[i + 1][1]));
        }

        return sum;
    }

    private static Vector3 CirclePoint(int i) => new(Circle[i][0], Circle[i][1], 0);

    [Fact]
    public void ALapTakesTheCircleSecondsWithSlowAndNormalSpeedsFromTheirShares()
    {
        using var world = World();
        var boss = Boss(world);
        Assert.True(boss.Init("entry", "circle", 0, 0, 0, false));

        float slow = Along(1, 2) + Along(4, 5) + Along(7, 8) + Along(10, 11);
        float whole = Along(0, 12);
        // Of the 40 seconds of a lap, 24 go to the slow stretches and 16 to the rest, so each
        // speed is a length over its share of the time.
        Assert.Equal(slow / 24, boss.SlowSpeed, 4);
        Assert.Equal((whole - slow) / 16, boss.NormalSpeed, 4);
        // Four slow stretches cut the lap into nine pieces, normal and slow in turn: 0-1, 1-2,
        // 2-4, 4-5, 5-7, 7-8, 8-10, 10-11 and 11-12.
        Assert.Equal(9, boss.TotalSliceList.Count);
        Assert.Equal([0, 1, 2, 4, 5, 7, 8, 10, 11], boss.TotalSliceList.Select(s => s.StartIndex));
        Assert.Equal([false, true, false, true, false, true, false, true, false], boss.TotalSliceList.Select(s => s.SlowDown));
        Assert.Equal(40, boss.TotalSliceList.Sum(s => s.Duration), 3);
        Assert.Equal(24, boss.TotalSliceList.Where(s => s.SlowDown).Sum(s => s.Duration), 3);
        Assert.Equal(Along(4, 5), boss.SlowDownSlices![1].Length, 4);
        Assert.Equal(0.5f, boss.GetProgress());
    }

    /// <summary>
    /// The second number picks the expected place: 0 the start of the entry path, 1 the start of
    /// the circle, 2 halfway along the entry path. The entry takes 5 seconds for 10 units, so 2.5
    /// seconds reach x = -5. Both 45 and 125 are 5 plus whole laps of 40, so they land on the same
    /// point as 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(5f, 1)]
    [InlineData(45f, 1)]
    [InlineData(125f, 1)]
    [InlineData(2.5f, 2)]
    public void PlacementByElapsedSecondsOnTheEntryPathAndWholeLaps(float pass, int where)
    {
        using var world = World();
        var boss = Boss(world);
        Assert.True(boss.Init("entry", "circle", pass, 0, 3, false));

        var expected = where switch
        {
            0 => new Vector3(-10, 0, 3),
            1 => new Vector3(CirclePoint(0).X, CirclePoint(0).Y, 3),
            _ => new Vector3(-5, 0, 3),
        };
        Assert.True(Vector3.Distance(expected, boss.Transform.LocalPosition) < 1e-4f, boss.Transform.LocalPosition.ToString());
        // On the entry path the state stays None; Normal and SlowDown apply on the circle.
        Assert.Equal(where == 1 ? CurvyMove.CurvyMoveState.Normal : CurvyMove.CurvyMoveState.None, boss.TravelState);
        Assert.Equal(where == 1 ? boss.NormalSpeed : 10f / 5, boss.Speed, 5);
        Assert.Equal(where != 1, boss.InFirstWay);
    }

    [Fact]
    public void APassEndingOnASlowStretchsEndTakesItsSlowFlagAndSlowsTheAnimation()
    {
        using var world = World();
        var boss = Boss(world);
        // This first Init is needed for its results: the durations and speeds read next are used
        // to work out the two times tested below.
        Assert.True(boss.Init("entry", "circle", 0, 0, 0, false));
        var slices = boss.TotalSliceList;
        // Entry, one whole lap, then the pieces 0-1, 1-2, 2-4 and 4-5, which ends exactly on point
        // 5 in the second lap.
        float endOfSecondSlow = 5 + 40 + slices.Take(4).Sum(s => s.Duration);
        // Halfway along the second segment of the normal stretch from point 2 to 4: the first segment
        // after a slow stretch still counts as slow by its start index.
        float midNormal = 5 + slices.Take(2).Sum(s => s.Duration) + ((Along(2, 3) + (Along(3, 4) / 2)) / boss.NormalSpeed);
        var animator = boss.Transform.GetChild(0).SceneObject.GetComponent<Animator>()!;

        Assert.True(boss.Init("entry", "circle", endOfSecondSlow, 0, 0, false));
        Assert.Equal(CurvyMove.CurvyMoveState.SlowDown, boss.TravelState);
        Assert.Equal(0.65f, animator.Speed);
        Assert.Equal(boss.SlowSpeed, boss.Speed);
        Assert.True(Vector3.Distance(CirclePoint(5), boss.Transform.LocalPosition) < 1e-3f, boss.Transform.LocalPosition.ToString());
        Assert.Contains(Console, l => l.Message == "Slow Down ...");

        // Init may be called again on the same mover; the slow state and the slowed animation from
        // the call above must both be undone.
        Assert.True(boss.Init("entry", "circle", midNormal, 0, 0, false));
        Assert.Equal(CurvyMove.CurvyMoveState.Normal, boss.TravelState);
        Assert.Equal(1f, animator.Speed);
        // The index is that of the point where the current side begins, here the side from 3 to 4.
        Assert.Equal(3, boss.MoveIndex);
    }

    [Fact]
    public void TheSamePassGivesEveryPlayerTheSameMotionFrameByFrame()
    {
        using var world = World();
        var first = Boss(world, "First");
        Assert.True(first.Init("entry", "circle", 3.2f, 0, 0, false));
        var seen = new List<Vector3>();
        var angles = new List<float>();
        // Ten seconds from 3.2 run well past the end of the entry path at 5, so the record covers
        // the change to the circle.
        for (int i = 0; i < 400; i++)
        {
            Step(1, Frame);
            seen.Add(first.Transform.LocalPosition);
            angles.Add(first.Transform.EulerAngles.Z);
        }

        // Another player starts later with the same elapsed time.
        var second = Boss(world, "Second");
        Assert.True(second.Init("entry", "circle", 3.2f, 0, 0, false));
        first.Pause();
        for (int i = 0; i < 400; i++)
        {
            Step(1, Frame);
            // Compared without tolerance: equal elapsed time and equal frames must give identical
            // positions, whenever the player started.
            Assert.Equal(seen[i], second.Transform.LocalPosition);
            Assert.Equal(angles[i], second.Transform.EulerAngles.Z);
        }

        // It went from the entry path onto the circle and keeps to it.
        Assert.False(second.InFirstWay);
        var center = new Vector2(5, 0);
        // The first 200 frames are skipped to leave the entry path behind. The circle's corners
        // lie 5, 6 or 7 from its centre, so the band holds the path with a little room.
        Assert.All(seen.Skip(200), p => Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Y), center), 4f, 7.01f));
        // The entry path runs along y = 0, so a height above 3 can only come from the circle.
        Assert.Contains(seen, p => p.Y > 3);
    }

    [Fact]
    public void ContinueRightAfterInitSwapsMoveWithTheStateBefore()
    {
        using var world = World();
        var boss = Boss(world);
        int shown = 0;
        boss.OnShow = () => shown++;
        Assert.True(boss.Init("entry", "circle", 0, 0, 0, false));
        Assert.Equal(1, shown);
        // Continue exchanges the current state with the one before it. Right after Init that is
        // None, so the first call halts the mover and the second sets it moving.
        boss.Continue();
        Assert.Equal(CurvyMove.MoveState.None, boss.State);
        Step(4, Frame);
        Assert.Equal(new Vector3(-10, 0, 0), boss.Transform.LocalPosition);
        boss.Continue();
        Assert.Equal(CurvyMove.MoveState.Move, boss.State);
    }

    public static TheoryData<string, string, int, float, float, string> Refusals => new()
    {
        // entry, circle, what is wrong (0 none, 1 three stretches, 2 no stretches, 3 a stretch from 0, 4 out of order, 5 empty stretches), slow seconds, lap seconds; the error line
        { "entry", "nope", 0, 24, 40, "Not initialized CircleWay, please check it first." },
        { "nope", "circle", 0, 24, 40, "Not initialized FirstWay, please check it first." },
        { "entry", "dot", 0, 24, 40, "CurvyMove.Init : a path has fewer than two points - dot" },
        { "entry", "circle", 1, 24, 40, "Not initialized SlowDownSlices, please check it first." },
        { "entry", "circle", 2, 24, 40, "Not initialized SlowDownSlices, please check it first." },
        { "entry", "circle", 3, 24, 40, "Slice config error!!!" },
        { "entry", "circle", 4, 24, 40, "Slice config error!!!" },
        { "entry", "circle", 5, 24, 40, "CurvyMove.Init : the slow stretches and the rest of the circle must both have a length above 0" },
        { "entry", "circle", 0, 0, 40, "CurvyMove.Init : the seconds of the entry path and of the slow stretches must be above 0" },
        { "entry", "circle", 0, 24, 24, "Normal Duration Equals Zero!!!" },
    };

    /// <summary>
    /// The third number picks the stretches set on the boss; with 0 the valid four from Boss stay,
    /// so the fault lies in the names or the seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void ASetUpThatCannotTravelIsRefusedAndNothingMoves(string entry, string circle, int stretches, float slowSeconds, float lapSeconds, string error)
    {
        using var world = World();
        var boss = Boss(world);
        boss.SlowDownSlices = stretches switch
        {
            1 => Slow((1, 2), (4, 5), (7, 8)),
            2 => null,
            3 => Slow((0, 2), (4, 5), (7, 8), (10, 11)),
            4 => Slow((4, 5), (1, 2), (7, 8), (10, 11)),
            5 => Slow((1, 1), (4, 4), (7, 7), (10, 10)),
            _ => boss.SlowDownSlices,
        };
        boss.SlowDownTotalSeconds = slowSeconds;
        boss.CircleWayTotalSeconds = lapSeconds;
        boss.Transform.LocalPosition = new Vector3(7, 7, 7);

        // Fifty seconds would place the boss on its second lap, so an unchanged (7, 7, 7) shows
        // that Init refuses before it moves anything. Exactly one error is allowed, so a refusal
        // must stop at its first finding.
        Assert.False(boss.Init(entry, circle, 50, 0, 0, false));
        Assert.Equal(error, Assert.Single(Errors));
        Step(10, Frame);
        Assert.Equal(new Vector3(7, 7, 7), boss.Transform.LocalPosition);
        Assert.False(boss.IsMoving);
    }

    [Fact]
    public void WithoutATableInitIsRefusedWithTheTablesLine()
    {
        using var world = World();
        // Built without the Boss helper, which would load the table and hide the case.
        var boss = ShootWorld.Target<CurvyMove>();
        boss.SlowDownSlices = Slow((1, 2), (4, 5), (7, 8), (10, 11));
        Assert.False(boss.Init("entry", "circle", 0, 0, 0, false));
        Assert.Equal("Not load asset yet, please call WayPointsCfg.Load(assetpath) first!", Assert.Single(Errors));
        Step(3, Frame);
        Assert.Equal(Vector3.Zero, boss.Transform.LocalPosition);
    }

    [Fact]
    public void TheOppositeSeatFlipsTheChildAndDisablingPutsItBack()
    {
        using var world = World();
        var boss = Boss(world);
        Assert.True(boss.Init("entry", "circle", 0, 0, 0, true));
        var child = boss.Transform.GetChild(0);
        // The opposite seat mirrors the child in x and y, and its sideways offset changes sign
        // from 0.5 to -0.5.
        Assert.Equal(new Vector3(-1, -1, 1), child.LocalScale);
        Assert.Equal(-0.5f, child.LocalPosition.X);

        boss.DOAttack(true);
        Assert.True(boss.InAttack);
        // Disabling restores the offset and also ends the attack and the movement, so no state
        // from this seat is left for the next use.
        boss.Enabled = false;
        Assert.Equal(0.5f, child.LocalPosition.X);
        Assert.False(boss.InAttack);
        Assert.False(boss.IsMoving);
    }
}
