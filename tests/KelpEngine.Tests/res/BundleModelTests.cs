/*
 * Runs 150 random steps per seed against the bundle service while the list "held" records each
 * load still to be given back. Check then compares the service's counts with that list and with
 * the dependencies of the open bundles. After the steps the test releases what is left, lets
 * pending work run and sweeps, so that whatever stays open shows a lost or surplus reference.
 */
using KelpEngine.Res;

namespace KelpEngine.Tests.Res;

/// <summary>
/// Random loads and releases over dependent bundles of every life, checked after each step
/// against a model of who holds what: a cache bundle's count is its holders plus its open
/// dependents, a resident one never drops below one, and in the end, everything released and
/// swept, only resident bundles stay open.
/// </summary>
public sealed class BundleModelTests : ResTest
{
    private static readonly string[] Loadable = ["a.ab", "b.ab", "c.ab", "imm.ab", "res.ab", "fast.ab", "gone.ab"];
    /// <summary>
    /// The bundles whose exact count Check can predict; for res.ab it tests a lower bound, and
    /// imm.ab is left out of the comparison.
    /// </summary>
    private static readonly string[] Cached = ["a.ab", "b.ab", "c.ab", "fast.ab"];

    private readonly BundleWorld _world;

    public BundleModelTests()
    {
        _world = new BundleWorld();
    }

    public override void Dispose()
    {
        base.Dispose();
        _world.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryReferenceIsAccountedForAndOnlyResidentBundlesOutliveTheSweep(int seed)
    {
        // The seed fixes the whole sequence, and the failure messages name seed and step, so a
        // failing run can be repeated.
        var random = new Random(seed);
        var held = new List<string>();
        var bundles = _world.Bundles;
        for (int step = 0; step < 150; step++)
        {
            string path = Loadable[random.Next(Loadable.Length)];
            // Values 0 and 1 both load, so bundles build up. Cases 3 and 5 fall to the default
            // when their condition is false, and the step then just lets frames pass.
            switch (random.Next(7))
            {
                case 0 or 1:
                    bundles.LoadSync(_world[path]);
                    // A load that opened nothing leaves no count and must not be recorded, or it
                    // would be released later without a matching reference.
                    if (_world.RefCnt(path) != null)
                    {
                        held.Add(path);
                    }

                    break;
                case 2:
                    bool ended = false;
                    bundles.StartRoutine(bundles.LoadAsync(_world[path], r => { held.Add(r.Path); ended = true; }, (_, _) => ended = true, null));
                    // Waits for the callback and for the service to be idle, so that Check does
                    // not see a load half done.
                    StepUntil(() => ended && !bundles.IsWorking(), "an asynchronous load");
                    break;
                case 3 when held.Count > 0:
                    int index = random.Next(held.Count);
                    // One holder is released even if the path is held several times. The flag is
                    // random because the count must come out the same either way.
                    bundles.Unload(_world[held[index]], random.Next(2) == 0);
                    held.RemoveAt(index);
                    break;
                case 4:
                    bundles.UnloadUnusedBundles(null);
                    break;
                // Reported just while the bundle is open and not already being unloaded.
                case 5 when _world.RefCnt("imm.ab") != null && !bundles.UnloadingBundles.ContainsKey("imm.ab"):
                    bundles.OnAssetLoaded(_world["imm.ab"]);
                    break;
                default:
                    Step(random.Next(1, 4));
                    break;
            }

            Check(held, seed, step);
        }

        // A path held three times is in the list three times and so is released three times.
        foreach (string path in held)
        {
            bundles.Unload(_world[path], false);
        }

        if (_world.RefCnt("imm.ab") != null && !bundles.UnloadingBundles.ContainsKey("imm.ab"))
        {
            bundles.OnAssetLoaded(_world["imm.ab"]);
        }

        Step(8);

        // A sweep closes a dependency it brought to 0 only when it reaches it later in the same
        // pass, so a chain of three needs up to three sweeps.
        for (int sweep = 0; sweep < 3; sweep++)
        {
            bundles.UnloadUnusedBundles(null);
        }

        Assert.All(bundles.BundleDict, pair => Assert.Equal("res.ab", pair.Key));
        Assert.All(bundles.BundleDict, pair => Assert.Equal(1, pair.Value!.RefCnt));
        // The engine's own list of open bundles must be as long as the service's table, so no
        // bundle stays open unknown to the service.
        Assert.Equal(bundles.BundleDict.Count, Vireo.Bundles.Bundle.AllLoaded.Count);
        Assert.DoesNotContain(Console, c => c.Severity == Vireo.Core.LogSeverity.Warning);
    }

    private void Check(List<string> held, int seed, int step)
    {
        foreach (string path in Cached)
        {
            int? count = _world.RefCnt(path);
            // A closed bundle has no count to compare, but it must not have a holder.
            if (count == null)
            {
                Assert.True(!held.Contains(path), $"seed {seed} step {step}: {path} is closed while held");
                continue;
            }

            int dependents = 0;
            foreach (var pair in _world.Bundles.BundleDict)
            {
                var deps = pair.Value!.PackInfo.Dependencies;
                // Counts direct dependents, once per open bundle. With two holders and one open
                // dependent, for example, the count must be exactly 3.
                if (deps != null && deps.Exists(d => d.Path == path))
                {
                    dependents++;
                }
            }

            int holders = held.Count(h => h == path);
            Assert.True(count == holders + dependents, $"seed {seed} step {step}: {path} has {count} references, {holders} holders and {dependents} open dependents");
        }

        // The pattern does not match null, so the bound applies just while res.ab is open.
        if (_world.RefCnt("res.ab") is int resident)
        {
            Assert.True(resident >= 1, $"seed {seed} step {step}: res.ab at {resident}");
        }
    }
}
