using KelpEngine.Asset;

namespace KelpEngine.Tests.Res.Loader;

/// <summary>
/// The priority rule as scripted arrivals: each arrival (frame, name, priority, count) is added
/// before that frame is stepped; the table gives the frame each request starts in (enters the
/// running list) and the frame of its one report. "-" means it never starts or never reports.
/// </summary>
public sealed class PriorityRuleTests : LoaderTest
{
    private const int Frames = 60;

    public static TheoryData<string, string, string> Cases => new()
    {
        // Both priority-1 requests start together with one bundle load; the 10000 one only after both have reported.
        { "1, 1 and 10000", "0 UI/A 1; 0 UI/B 1; 0 UI/C 10000", "UI/A 1 10; UI/B 1 13; UI/C 13 19" },

        // A priority-1 arrival while the 10000 request runs starts in the next pass and goes ahead of it.
        { "1 while 10000 runs", "0 UI/C 10000; 3 UI/A 1", "UI/C 1 13; UI/A 4 10" },

        // Wait never starts by itself; added again with 1 it starts.
        { "Wait then 1", "0 UI/A 0; 30 UI/A 1", "UI/A 31 40" },
        { "Wait alone", "0 UI/A 0", "UI/A - -" },

        // A scene request with a priority other than 0 waits as a Wait request.
        { "scene type with 5", "0 UI/A 5 99", "UI/A - -" },

        // Background requests run strictly one after another.
        { "three Preprocess", "0 UI/A 30000; 0 UI/B 30000; 0 UI/C 30000", "UI/A 1 7; UI/B 7 12; UI/C 12 17" },

        // The same request twice before it starts: only the second stays, under its priority.
        { "duplicate before start", "0 UI/C 10000; 0 UI/D 10000; 0 UI/C 1", "UI/C 1 10; UI/D 10 16" },

        // Added again while it runs: its priority changes, it is not restarted and reports once.
        { "duplicate while running", "0 UI/C 10000; 3 UI/C 1", "UI/C 1 10" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RequestsStartAndReportInTheFramesOfThePriorityRule(string name, string arrivals, string expected)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var receiver = NewReceiver();
        var script = arrivals.Split(';', StringSplitOptions.TrimEntries).Select(a => a.Split(' ')).ToList();
        var names = script.Select(a => a[1]).Distinct().ToList();
        var started = new Dictionary<string, int>();
        for (int frame = 0; frame < Frames; frame++)
        {
            foreach (var a in script.Where(a => int.Parse(a[0]) == frame))
            {
                int type = a.Length > 3 ? int.Parse(a[3]) : AssetType.UI;
                World.Assets.LoadAsyn(type, int.Parse(a[2]), a[1], LifeType.Resident, receiver, 1);
            }

            StepSettled();
            foreach (string n in names)
            {
                if (!started.ContainsKey(n) && World.Loader.IsRunning(n))
                {
                    started[n] = Frame;
                }
            }
        }

        string actual = string.Join("; ", names.Select(n =>
        {
            string start = started.TryGetValue(n, out int s) ? s.ToString() : "-";
            var report = receiver.Reports.Where(r => r.Name == n).ToList();
            return n + " " + start + " " + (report.Count == 0 ? "-" : string.Join(",", report.Select(r => r.Frame)));
        }));
        Assert.Equal(expected, actual);
        Assert.All(receiver.Reports, r => Assert.Equal(AssetLoadResult.Success, r.Result));
        if (expected.Contains(" - -"))
        {
            Assert.True(World.Loader.IsBusy, "a waiting request keeps the loader busy");
        }

        if (name == "scene type with 5")
        {
            Assert.Contains("Loader.AddTask : invalid parameter - UI/A", string.Join("\n", Errors));
        }
    }

    [Fact]
    public void ARequestTheCacheSatisfiesReportsWithoutOpeningBundles()
    {
        var first = World.Assets.LoadUIAsset("UI/A", LifeType.Resident)!;
        World.Assets.Unload(first);
        World.Resources.UnloadUnusedAssets(null);
        Assert.Equal(1, World.Manager.GetCacheCount("UI/A"));
        int before = World.RefCnt("ui.ab")!.Value;

        var receiver = NewReceiver();
        World.Assets.LoadAsyn(AssetType.UI, LoadPriority.ImmediateShow, "UI/A", LifeType.Resident, receiver, 1);
        bool everRunning = false;
        StepSettledUntil(() => { everRunning |= World.Loader.IsRunning("UI/A"); return receiver.Reports.Count > 0; }, "report");
        StepSettled(5);

        Assert.False(everRunning);
        Assert.Equal([(3, "UI/A", AssetLoadResult.Success)], receiver.Reports);
        Assert.Equal(before, World.RefCnt("ui.ab"));
        Assert.Same(first, World.Assets.LoadUIAsset("UI/A", LifeType.Resident));
    }
}
