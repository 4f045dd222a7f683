/*
 * Checks how WayPointsCfg loads path tables into its one static instance and what it does with the
 * assets behind them. Tests build a ShootWorld holding good and faulty tables, load by asset path,
 * then read the instance and the holder counts of the resources. A load that succeeds replaces the
 * earlier table and gives its asset back; one that fails must leave the earlier table in place and
 * hold nothing itself. Reading Instance while nothing is loaded logs an error, so tests that count
 * error lines must mind when they read it.
 */
using Kelp.Game;

namespace KelpEngine.Tests.Gameplay.Shooting;

/// <summary>The path table: loading, lookups, replacing and refusing tables, handing them back.</summary>
public sealed class WayPointsCfgTests : EngineTest
{
    /// <summary>
    /// Length 4; the bend below is 3 + 4 = 7. The lookups check these figures.
    /// </summary>
    private static readonly float[][] Line = [[0, 0], [4, 0]];
    private static readonly float[][] Bend = [[0, 0], [3, 0], [3, 4]];

    /// <summary>
    /// "Ways", "Other" and "Empty" can be loaded. The rest carry a fault that must have the table
    /// refused, such as a point with one number, a negative length, or a material path that leads
    /// to a path table.
    /// </summary>
    private static ShootWorld World() => new(new Dictionary<string, string>
    {
        ["Shoot/Ways"] = ShootWorld.Table(("line", Line), ("bend", Bend)),
        ["Shoot/Other"] = ShootWorld.Table(("other", Line)),
        ["Shoot/Dup"] = ShootWorld.Table(("a", Line), ("dup", Bend), ("dup", Line)),
        ["Shoot/Empty"] = """{"Ways": [], "NormalMat": "Shoot/Normal", "RedMat": "Shoot/Red"}""",
        ["Shoot/NoWays"] = """{"NormalMat": "Shoot/Normal"}""",
        ["Shoot/BadPoint"] = """{"Ways": [{"PathID": "p", "Length": 1, "Points": [[0, 0], [1]]}]}""",
        ["Shoot/BadLength"] = """{"Ways": [{"PathID": "p", "Length": -1, "Points": [[0, 0], [1, 0]]}]}""",
        ["Shoot/NoId"] = """{"Ways": [{"Length": 1, "Points": []}]}""",
        ["Shoot/BadMat"] = """{"Ways": [], "NormalMat": "Shoot/Ways"}""",
    });

    [Fact]
    public void ALoadedTableAnswersByIdAndHandsEverythingBackOnUnload()
    {
        using var world = World();
        WayPointsCfg.Load("Shoot/Ways");

        var table = WayPointsCfg.Instance!;
        Assert.Empty(Errors);
        Assert.Equal(["line", "bend"], table.Ways.Select(w => w.PathID));
        Assert.Same(table.Ways[1], table.GetWay("bend"));
        Assert.Same(table.Ways[0], table["line"]);
        Assert.Equal(7, table["bend"]!.Length);
        // The table gives two numbers for a point, and z is filled in as 0.
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), table["bend"]!.Points[2]);
        Assert.Null(table.GetWay("nope"));
        Assert.Null(table.GetWay(null!));
        Assert.Equal(new Vireo.Core.Color(1, 0, 0, 1), table.RedMat!.Color);
        Assert.Equal(new Vireo.Core.Color(1, 1, 1, 1), table.NormalMat!.Color);
        // With two paths, 200 draws make it practically impossible to miss one by chance. The set
        // has no promised order, so it is sorted before comparing.
        var seen = Enumerable.Range(0, 200).Select(_ => table.GetRandomWayID()).ToHashSet();
        Assert.Equal(["bend", "line"], seen.Order());
        Assert.True(world.Holders("Shoot/Ways") > 0);

        WayPointsCfg.Unload();
        Assert.Equal(0, world.Holders("Shoot/Ways"));
        Assert.Equal(0, world.Holders(ShootWorld.Red));
        // This read returns null and also logs the line expected next, so the two checks belong
        // together.
        Assert.Null(WayPointsCfg.Instance);
        Assert.Equal("Not load asset yet, please call WayPointsCfg.Load(assetpath) first!", Assert.Single(Errors));
        // Unloading with nothing loaded must pass without an exception.
        WayPointsCfg.Unload();
    }

    [Fact]
    public void ASecondLoadHandsTheFirstTableBack()
    {
        using var world = World();
        WayPointsCfg.Load("Shoot/Ways");
        WayPointsCfg.Load("Shoot/Other");

        Assert.Equal(0, world.Holders("Shoot/Ways"));
        Assert.True(world.Holders("Shoot/Other") > 0);
        Assert.Equal(["other"], WayPointsCfg.Instance!.Ways.Select(w => w.PathID));
        Assert.Null(WayPointsCfg.Instance!.GetWay("line"));

        // The same table again is one holder, not two.
        WayPointsCfg.Load("Shoot/Other");
        WayPointsCfg.Unload();
        Assert.Equal(0, world.Holders("Shoot/Other"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each message ends with the asset path, or names the faulty entry by index and id before it.
    /// The Red row loads an asset that exists but is a material.
    /// </summary>
    [Theory]
    [InlineData("Shoot/Dup", "WayPointsCfg.Load : duplicate path id \"dup\" - Shoot/Dup")]
    [InlineData("Shoot/NoWays", "WayPointsCfg.Load : \"Ways\" is missing or not a list - Shoot/NoWays")]
    [InlineData("Shoot/BadPoint", "WayPointsCfg.Load : path 0 (\"p\"): a point is not 2 or 3 finite numbers - Shoot/BadPoint")]
    [InlineData("Shoot/BadLength", "WayPointsCfg.Load : path 0 (\"p\") has no finite \"Length\" of 0 or more - Shoot/BadLength")]
    [InlineData("Shoot/NoId", "WayPointsCfg.Load : path 0 has no \"PathID\" - Shoot/NoId")]
    [InlineData("Shoot/BadMat", "WayPointsCfg.Load : \"NormalMat\" is not a material: Shoot/Ways - Shoot/BadMat")]
    [InlineData(ShootWorld.Red, "WayPointsCfg.Load : it is not a data record - Shoot/Red")]
    public void ATableThatCannotBeReadWholeIsRefusedWithOneLineAndTheEarlierStays(string path, string error)
    {
        using var world = World();
        WayPointsCfg.Load("Shoot/Ways");
        // Kept to show by reference that the refused load did not swap in a new or partly read
        // table.
        var before = WayPointsCfg.Instance;

        WayPointsCfg.Load(path);

        Assert.Equal(error, Assert.Single(Errors));
        Assert.Same(before, WayPointsCfg.Instance);
        Assert.NotNull(before!.GetWay("bend"));
        WayPointsCfg.Unload();
        // The refused asset must have been let go as well. For "BadMat" the next check matters
        // too: its material path is "Shoot/Ways", so a hold left over from that lookup would keep
        // the count above 0.
        Assert.Equal(0, world.Holders(path));
        Assert.Equal(0, world.Holders("Shoot/Ways"));
        Assert.Equal(0, world.Holders(ShootWorld.Normal));
    }

    /// <summary>
    /// A table without paths is valid, and a random pick from it gives null instead of indexing an
    /// empty list.
    /// </summary>
    [Fact]
    public void AnEmptyTableHasNoRandomWayAndAMissingAssetChangesNothing()
    {
        using var world = World();
        WayPointsCfg.Load("Shoot/Empty");
        Assert.Null(WayPointsCfg.Instance!.GetRandomWay());
        Assert.Null(WayPointsCfg.Instance!.GetRandomWayID());

        var before = WayPointsCfg.Instance;
        WayPointsCfg.Load("Shoot/Missing");
        Assert.Same(before, WayPointsCfg.Instance);
    }

    /// <summary>
    /// No ShootWorld is built here, so the materials named in the JSON are not resolved and RedMat
    /// is null, while the paths work as usual. The name passed to Read takes the place of the asset
    /// path in the error. IsLoaded is asked because reading Instance would log another line.
    /// </summary>
    [Fact]
    public void ATableReadFromARecordNeedsNoAssetServiceAndKeepsTheSameRefusals()
    {
        Assert.False(WayPointsCfg.LoadRecord(Vireo.Resources.DataAsset.Read("dup", ShootWorld.Table(("a", Line), ("a", Bend)))));
        Assert.Equal("WayPointsCfg.Load : duplicate path id \"a\" - dup", Assert.Single(Errors));
        Assert.False(WayPointsCfg.IsLoaded);

        Assert.True(WayPointsCfg.LoadRecord(Vireo.Resources.DataAsset.Read("ways", ShootWorld.Table(("line", Line)))));
        Assert.Equal(4, WayPointsCfg.Instance!.GetWay("line")!.Length);
        Assert.Null(WayPointsCfg.Instance!.RedMat);
        // No world is disposed in this test, so it must clear the static table itself.
        WayPointsCfg.Unload();
        Assert.False(WayPointsCfg.IsLoaded);
    }
}
