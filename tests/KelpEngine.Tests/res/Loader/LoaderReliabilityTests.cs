using KelpEngine.Asset;
using KelpEngine.Base;

using Xunit.Abstractions;

namespace KelpEngine.Tests.Res.Loader;

/// <summary>
/// Seeded random traffic: requests of every priority band, counts 1 to 3, every life, damaged
/// and missing bundles, unknown and refused names; cancels, trims, full trims and bundle sweeps
/// while loading; and either a drain or a teardown mid-run. Every live request reports once with
/// the result its name deserves, nothing is thrown, and afterwards no resource has holders and only
/// resident bundles stay open.
/// </summary>
public sealed class LoaderReliabilityTests(ITestOutputHelper output) : LoaderTest
{
    private static readonly (string Name, int Result)[] Names =
    [
        ("UI/A", 0), ("UI/B", 0), ("UI/C", 0), ("UI/D", 0), ("UI/E", 0), ("UI/F", 0), ("UI/M1", 0), ("UI/M2", 0), ("UI/R", 0),
        ("UI/Bad", 1), ("UI/G", 1), ("UI/Dep", 2), ("UI/Missing", 2), ("../UI/A", 2),
    ];

    private static readonly int[] Priorities = [0, 1, 1, 5, 10000, 20000, 29999, 30000, 30000, 40000];
    private static readonly int[] Lives = [LifeType.Resident, LifeType.UIState, LifeType.Immediate, LifeType.Manual];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void RandomTrafficEndsEveryLiveRequestOnceAndLeaksNothing(int seed)
    {
        var random = new Random(seed);
        var receivers = new[] { NewReceiver(), NewReceiver(), NewReceiver() };

        // Per receiver and name: the frame of the last add that must end in a report, or null when
        // a later cancel or trim may have dropped it; and the number of adds that could report.
        var expect = new Dictionary<(int, string), int?>();
        var adds = new Dictionary<(int, string), int>();
        var lives = new Dictionary<(int, string), int>();
        int added = 0, cancels = 0, trims = 0, sweeps = 0;
        bool teardown = seed % 2 == 0;
        int teardownAt = teardown ? 60 + random.Next(120) : -1;
        string[] states = ["Hall", "Shop", "Bag"];
        for (int frame = 0; frame < 240 && !(teardown && frame >= teardownAt); frame++)
        {
            World.CurrentState = states[random.Next(states.Length)];
            int actions = random.Next(3);
            for (int k = 0; k < actions; k++)
            {
                int roll = random.Next(100);
                int who = random.Next(receivers.Length);
                var (name, _) = Names[random.Next(Names.Length)];
                var key = (who, name.ToLowerInvariant());
                if (roll < 70)
                {
                    int priority = Priorities[random.Next(Priorities.Length)];
                    int life = Lives[random.Next(Lives.Length)];
                    World.Assets.LoadAsyn(AssetType.UI, priority, name, life, receivers[who], 1 + random.Next(3));
                    added++;
                    adds[key] = adds.GetValueOrDefault(key) + 1;
                    lives[key] = life;

                    // A Wait add stands beside a running request of the same key, and never starts itself.
                    expect[key] = priority == 0 ? null : Frame;
                }
                else if (roll < 80)
                {
                    cancels++;
                    bool all = random.Next(3) == 0;
                    World.Assets.CancelAsyn(receivers[who], all ? string.Empty : name);
                    foreach (var open in expect.Keys.Where(e => e.Item1 == who && (all || e.Item2 == key.Item2)).ToList())
                    {
                        expect[open] = null;
                    }
                }
                else if (roll < 88)
                {
                    trims++;
                    var history = new KelpArrayList<string>(4, 0);
                    history.Add(states[random.Next(states.Length)]);
                    World.Assets.ClearUIStateCache(random.Next(4) == 0 ? null : history);
                    foreach (var open in expect.Keys.Where(e => lives[e] is LifeType.UIState or LifeType.Immediate).ToList())
                    {
                        expect[open] = null;
                    }
                }
                else if (roll < 94)
                {
                    trims++;
                    World.Assets.UnloadAllUnusedAssets();
                }
                else
                {
                    sweeps++;
                    World.Bundles.UnloadUnusedBundles(null);
                }
            }

            StepSettled();
        }

        int reportsAtEnd = receivers.Sum(r => r.Reports.Count);
        if (teardown)
        {
            AssetService.DestroyInstance();
            StepSettled(30);
            Assert.Equal(reportsAtEnd, receivers.Sum(r => r.Reports.Count));
        }
        else
        {
            // Bounded: everything but the Wait requests ends, and cancelling those empties the loader.
            StepSettledUntil(() => World.Loader.RunningCount + World.Loader.DiscardedCount == 0 && World.Loader.PassPriority == int.MaxValue, "the end of every started request", 400);
            foreach (var r in receivers)
            {
                World.Assets.CancelAsyn(r, string.Empty);
            }

            StepSettled();
            Assert.Equal(0, World.Loader.QueuedCount + World.Loader.RunningCount + World.Loader.DiscardedCount);
        }

        int success = 0, bundleFail = 0, resourceFail = 0;
        for (int who = 0; who < receivers.Length; who++)
        {
            foreach (var report in receivers[who].Reports)
            {
                Assert.Equal(Names.First(n => n.Name.Equals(report.Name, StringComparison.OrdinalIgnoreCase)).Result, report.Result);
                success += report.Result == 0 ? 1 : 0;
                bundleFail += report.Result == 1 ? 1 : 0;
                resourceFail += report.Result == 2 ? 1 : 0;
            }

            foreach (var group in receivers[who].Reports.GroupBy(r => r.Name.ToLowerInvariant()))
            {
                Assert.True(group.Count() <= adds[(who, group.Key)], $"{group.Key} reported {group.Count()} times for {adds[(who, group.Key)]} adds");
            }
        }

        if (!teardown)
        {
            foreach (var ((who, name), since) in expect)
            {
                if (since is int frame)
                {
                    Assert.True(receivers[who].Reports.Any(r => r.Name.Equals(name, StringComparison.OrdinalIgnoreCase) && r.Frame > frame), $"receiver {who}: {name}, added in frame {frame}, never reported");
                }
            }
        }

        output.WriteLine($"seed {seed}: {added} adds, {cancels} cancels, {trims} trims, {sweeps} sweeps, {(teardown ? "teardown at frame " + teardownAt : "drained")}; reports {success} success, {bundleFail} bundle failures, {resourceFail} resource failures");
        Assert.DoesNotContain(Console, c => c.Exception != null);
        World.AssertSweptClean();
    }
}
