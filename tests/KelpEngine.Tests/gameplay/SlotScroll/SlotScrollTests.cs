/*
 * Exercises the slot reel from building its cells to the rest position of a roll. NewReel makes a
 * reel with a cell template, SetData clones the cells and lays them out round cell 0, and Scroll
 * starts a roll that runs through Initial, SpeedUp, Idle and Slowdown back to None as the engine
 * is stepped. RollToEnd steps until OnRollEnd is heard, and PythonRoll repeats the same roll in a
 * script whose step count and positions must match. The settings of a reel go in before SetData,
 * which works out the running speed from them.
 */
using System.Diagnostics;
using System.Globalization;

using KelpEngine.PLink;

using Tarn.SlotScroll;

using Vireo.Scene;
using Vireo.UI;

using MoveStep = Tarn.SlotScroll.SlotScroll.MoveStep;
using Reel = Tarn.SlotScroll.SlotScroll;

namespace KelpEngine.Tests.Gameplay.SlotScroll;

/// <summary>The slot reel: building its cells, the four steps of a roll and where it comes to rest.</summary>
public sealed class SlotScrollTests : EngineTest
{
    /// <summary>
    /// Seconds per step. The step count and the resting place both depend on it, so the script has
    /// to use the same value.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// The template is a child of the reel with a text below it. The order of the link's elements
    /// matters: the label is at index 1, where the cell test looks it up.
    /// </summary>
    private static Reel NewReel(float height, out SceneObject template)
    {
        var reel = new SceneObject("Reel").AddComponent<Reel>();
        template = new SceneObject("Cell");
        template.Transform.SetParent(reel.Transform, false);
        var label = new SceneObject("Label");
        label.Transform.SetParent(template.Transform, false);
        var text = label.AddComponent<Text>();
        var link = template.AddComponent<PrefabLink>();
        link.Elements = [new PrefabElement { Component = template.Transform, Name = "Self" }, new PrefabElement { Component = text, Name = "Label" }];
        template.AddComponent<SlotScrollGrid>();
        reel.GridTemplate = template;
        reel.GridHeight = height;
        return reel;
    }

    private static float Y(Reel reel, int index) => reel.Grids[index].Transform.LocalPosition.Y;

    /// <summary>
    /// The wrap line lies (cells - 1) / 2 whole cells below the middle: 4 for ten or nine cells and
    /// 1 for four, giving -400, -400 and -50. With the default settings the running speed is two
    /// reel lengths a second downwards, so 10 × 100 × 2 gives -2000.
    /// </summary>
    [Theory]
    [InlineData(10, 100f, -400f, -2000f)]
    [InlineData(9, 100f, -400f, -1800f)]
    [InlineData(4, 50f, -50f, -400f)]
    public void SetDataPutsTheWrapLineAndRunningSpeedWhereTheCellCountSays(int cells, float height, float wrap, float running)
    {
        var reel = NewReel(height, out _);
        reel.SetData(cells);
        Assert.Equal(wrap, reel.BottomClamp);
        Assert.Equal(running, reel.IdleSpeed);
        Assert.Equal(SlotScrollMoveDirection.UpToBottom, reel.MoveDirection);
        Assert.Equal(MoveStep.None, reel.Step);
    }

    [Fact]
    public void CellsAreMadeInIndexOrderNamedAndLabelledAndStandRoundCellZero()
    {
        var reel = NewReel(100, out var template);
        var heard = new List<(int Index, PrefabLink? Link, bool Parented)>();
        // Set before SetData, which calls it for each cell. Whether the cell is parented is
        // recorded during the call, as looking later would not show that it was already so.
        reel.OnEnableGrid = (i, link) => heard.Add((i, link, link?.Transform.Parent == reel.Transform));
        reel.SetData(10);

        Assert.Equal(Enumerable.Range(0, 10), heard.Select(h => h.Index));
        for (int i = 0; i < 10; i++)
        {
            var grid = reel.Grids[i];
            Assert.Equal(i, grid.Index);
            Assert.Same(grid.GetPrefabLink(), heard[i].Link);
            Assert.True(heard[i].Parented);
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), grid.SceneObject.Name);
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), ((Text)grid.GetPrefabLink()!.GetCacheComponent(1)!).Content);
            Assert.True(grid.SceneObject.ActiveSelf);
            Assert.Same(grid.Transform, grid.Root);
        }

        Assert.False(template.ActiveSelf);

        // Cell 0 in the middle, 9 above it, 1 below it, 5 at the top and 4 at the wrap line.
        Assert.Equal(0f, Y(reel, 0));
        Assert.Equal(100f, Y(reel, 9));
        Assert.Equal(-100f, Y(reel, 1));
        Assert.Equal(500f, Y(reel, 5));
        Assert.Equal(-400f, Y(reel, 4));

        // Clearing a cell puts its index back to 0, which is why cell 3 is used and not cell 0.
        reel.Grids[3].Clear();
        Assert.Equal(0, reel.Grids[3].Index);
    }

    /// <summary>
    /// One frame is stepped before looking, so that cells whose destruction waits for the frame to
    /// finish are gone too. Five children remain, the four new cells and the template, and Clear
    /// leaves the template alone.
    /// </summary>
    [Fact]
    public void ASecondSetDataLeavesOnlyTheNewCells()
    {
        var reel = NewReel(100, out var template);
        reel.SetData(10);
        var first = reel.Grids.ToList();
        reel.SetData(4);
        Step(1, Dt);

        Assert.All(first, g => Assert.False(EngineObject.IsAlive(g)));
        Assert.Equal(4, reel.Grids.Count);
        var children = Enumerable.Range(0, reel.Transform.ChildCount).Select(i => reel.Transform.GetChild(i).SceneObject).ToList();
        Assert.Equal(5, children.Count);
        Assert.Contains(template, children);
        Assert.Equal(["0", "1", "2", "3"], children.Where(c => c != template).Select(c => c.Name).Order());

        reel.Clear();
        Step(1, Dt);
        Assert.Equal(1, reel.Transform.ChildCount);
        Assert.Equal(0, reel.Count);
    }

    // Steps one physics step a frame until the roll ends; gives the steps it took.
    private int RollToEnd(Reel reel, Action? each = null)
    {
        int ends = 0;
        // Replaces any OnRollEnd the caller has set. Call Scroll first, or the loop runs to its
        // limit of 100000 steps and fails.
        reel.OnRollEnd = () => ends++;
        int steps = 0;
        while (ends == 0)
        {
            Assert.True(steps < 100000, "the roll never ends");
            Engine.Step(Dt);
            steps++;
            // Runs after the last step as well, so a caller also sees the reel back at None.
            each?.Invoke();
        }

        return steps;
    }

    /// <summary>
    /// Arguments are passed by position, and those left out fall to the script's own defaults,
    /// which must then agree with the reel's. The first output line is the step count and the
    /// second the y of the cells in index order.
    /// </summary>
    private static (int Steps, float[] Y) PythonRoll(params object[] args)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "gameplay", "SlotScroll", "reel_roll.py");
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        foreach (var a in args)
        {
            start.ArgumentList.Add(Convert.ToString(a, CultureInfo.InvariantCulture)!);
        }

        using var p = Process.Start(start)!;
        // Read before waiting for the exit: a process blocked on a full pipe would not end.
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (int.Parse(lines[0], CultureInfo.InvariantCulture), [.. lines[1].Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture))]);
    }

    [Fact]
    public void ARollToSevenEndsWithSevenInTheMiddleAfterTheStepsARerunCounts()
    {
        var reel = NewReel(100, out _);
        reel.SetData(10);
        reel.Scroll(7);
        Assert.Equal(MoveStep.Initial, reel.Step);
        var seen = new List<MoveStep>();
        int steps = RollToEnd(reel, () =>
        {
            // Records a step when it differs from the last one noted, so hundreds of frames shrink
            // to the order of the phases.
            if (seen.Count == 0 || seen[^1] != reel.Step)
            {
                seen.Add(reel.Step);
            }
        });

        Assert.Equal([MoveStep.Initial, MoveStep.SpeedUp, MoveStep.Idle, MoveStep.Slowdown, MoveStep.None], seen);
        // The reel rests 1.2 below the middle, not on 0, and the neighbours keep their distance of
        // 100: 98.8 above and -101.2 below.
        Assert.Equal(-1.2f, Y(reel, 7), 3);
        Assert.Equal(98.8f, Y(reel, 6), 3);
        Assert.Equal(-101.2f, Y(reel, 8), 3);
        Assert.Equal(7, reel.CurIndex);
        var (expected, ys) = PythonRoll(10, 100, 7);
        Assert.Equal(expected, steps);
        // Compared without tolerance, so even a reordering of the float arithmetic in the reel can
        // break this while the roll looks the same.
        Assert.Equal(ys, Enumerable.Range(0, 10).Select(i => Y(reel, i)));

        // At rest nothing moves and the end is not heard again.
        int more = 0;
        reel.OnRollEnd = () => more++;
        Step(50, Dt);
        Assert.Equal(0, more);
        Assert.Equal(-1.2f, Y(reel, 7), 3);
    }

    /// <summary>
    /// Odd and even cell counts, slow and fast settings, and reels of three, two and one cells,
    /// where there are few or no neighbours to wrap round.
    /// </summary>
    [Theory]
    [InlineData(9, 80f, 0, 2f, -1000f, 1f, 2, 2f)]
    [InlineData(10, 100f, 3, 0.5f, -300f, 2f, 1, 1f)]
    [InlineData(3, 100f, 2, 2f, -1000f, 1f, 2, 2f)]
    [InlineData(2, 100f, 1, 2f, -1000f, 1f, 2, 2f)]
    [InlineData(1, 50f, 0, 2f, -1000f, 1f, 2, 2f)]
    public void EveryReelComesToRestOnItsTargetAsTheRerunDoes(int cells, float height, int target, float uniform, float initSpeed, float idleDuration, int circles, float speedUp)
    {
        var reel = NewReel(height, out _);
        reel.UniformDuration = uniform;
        reel.InitSpeed = initSpeed;
        reel.IdleDuration = idleDuration;
        reel.CircleCount = circles;
        reel.SpeedUpDuration = speedUp;
        reel.SetData(cells);
        reel.Scroll(target);
        int steps = RollToEnd(reel);

        Assert.Equal(target, reel.CurIndex);
        // The target may stand up to 60 × 0.02 = 1.2 below the middle, with 0.01 for rounding, but
        // not above it.
        Assert.InRange(Y(reel, target), -60 * Dt - 0.01f, 0);
        // With one or two cells the test stops at the target's resting range; the exact comparison
        // needs three or more.
        if (cells > 2)
        {
            // The two cells with one around them are exactly a cell apart from the middle one.
            var (expected, ys) = PythonRoll(cells, height, target, uniform, initSpeed, idleDuration, circles, speedUp, Dt);
            Assert.Equal(expected, steps);
            Assert.Equal(ys, Enumerable.Range(0, cells).Select(i => Y(reel, i)));
        }
    }

    /// <summary>
    /// A speed taken from a distance over a duration of 0 would be infinite and spread to the
    /// positions, so both must stay finite and the roll must still end on its target.
    /// </summary>
    [Fact]
    public void ZeroDurationsStillEndTheRoll()
    {
        var reel = NewReel(100, out _);
        reel.UniformDuration = 0;
        reel.IdleDuration = 0;
        reel.SpeedUpDuration = 0;
        reel.SetData(10);
        Assert.True(float.IsFinite(reel.IdleSpeed));
        reel.Scroll(5);
        RollToEnd(reel);
        Assert.Equal(5, reel.CurIndex);
        Assert.True(float.IsFinite(Y(reel, 5)));
    }

    [Fact]
    public void AScrollDuringARollStartsAgainRoundCellZero()
    {
        var reel = NewReel(100, out _);
        reel.SetData(10);
        reel.Scroll(7);
        // 130 steps are 2.6 seconds, enough to leave the first phase, so the second Scroll really
        // interrupts a roll.
        Step(130, Dt);
        Assert.NotEqual(MoveStep.Initial, reel.Step);

        reel.Scroll(2);
        Assert.Equal(MoveStep.Initial, reel.Step);
        Assert.Equal(-1000f, reel.Speed);
        Assert.Equal(0f, Y(reel, 0));
        Assert.Equal(100f, Y(reel, 9));
        int steps = RollToEnd(reel);
        // The count equals that of a fresh roll to 2, so no time or distance of the interrupted
        // roll is carried over.
        Assert.Equal(PythonRoll(10, 100, 2).Steps, steps);
        Assert.Equal(2, reel.CurIndex);
    }

    /// <summary>
    /// Counts of 0 and below leave the ten cells as they were, and targets one past the last cell
    /// or below 0 start nothing. Clear in mid-roll stops the reel without calling OnRollEnd.
    /// </summary>
    [Fact]
    public void ScrollsOutsideTheCellsOrBeforeAnyAreIgnoredAndClearEndsSilently()
    {
        var bare = NewReel(100, out _);
        bare.Scroll(0);
        Step(5, Dt);
        Assert.Equal(MoveStep.None, bare.Step);

        var reel = NewReel(100, out _);
        reel.SetData(10);
        reel.SetData(0);
        reel.SetData(-3);
        Assert.Equal(10, reel.Grids.Count);
        reel.Scroll(10);
        reel.Scroll(-1);
        Assert.Equal(MoveStep.None, reel.Step);

        reel.Scroll(4);
        int ends = 0;
        reel.OnRollEnd = () => ends++;
        Step(100, Dt);
        reel.Clear();
        // Steps on for 6 seconds after Clear, so that an end still pending would have time to be
        // heard.
        Step(300, Dt);
        Assert.Equal(MoveStep.None, reel.Step);
        Assert.Equal(0, ends);
        Assert.Equal(0, reel.Speed);
        Assert.Empty(reel.Grids);
    }
}
