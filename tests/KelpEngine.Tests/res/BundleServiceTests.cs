/*
 * Tests how BundleService counts references, opens and closes bundles, and reports failures, using
 * the packs of a BundleWorld. Synchronous calls take effect at once, while asynchronous loads are
 * routines handed to StartRoutine and moved on by Step or StepUntil. Results are read from the
 * world's RefCnt, where null means closed and 0 means open but unreferenced, and from the captured
 * Console and Errors. The world must be built after the base class has started the engine, and it
 * is disposed after the base teardown.
 */
using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine.Tests.Res;

/// <summary>
/// Many expected counts follow from the dependencies: opening b.ab or imm.ab takes one reference on
/// a.ab, and opening c.ab takes one on b.ab and one on res.ab.
/// </summary>
public sealed class BundleServiceTests : ResTest
{
    // Made after the base class has started the engine, which the services live in.
    private readonly BundleWorld _world;

    public BundleServiceTests()
    {
        _world = new BundleWorld();
    }

    public override void Dispose()
    {
        base.Dispose();
        _world.Dispose();
    }

    // Steps: L load, U release, I release immediately, A asset taken, S sweep, F one frame.
    // Expected: the reference count after the steps ("-" when closed), whether it is queued, the warning (if any).
    [Theory]
    [InlineData("cache: released to 0 stays open until the sweep", "a.ab", "L U", "0", false, null)]
    [InlineData("cache: the sweep closes it at 0", "a.ab", "L U S", "-", false, null)]
    [InlineData("cache: an immediate release at 0 closes it", "a.ab", "L I", "-", false, null)]
    [InlineData("cache: an immediate release above 0 only counts", "a.ab", "L L I", "1", false, null)]
    [InlineData("cache: the sweep keeps a referenced bundle", "a.ab", "L S", "1", false, null)]
    [InlineData("cache: a release at 0 warns", "a.ab", "L U U", "0", false, "Unloading bundle [a.ab] while its reference count is zero.")]
    [InlineData("cache: a release of a closed bundle warns", "a.ab", "U", "-", false, "Unloading bundle which is not exist. path:a.ab")]
    [InlineData("resident: never below one", "res.ab", "L I U S", "1", false, null)]
    [InlineData("resident: counts above one", "res.ab", "L L L U", "2", false, null)]
    [InlineData("immediate: releases do nothing", "imm.ab", "L U I S", "1", false, null)]
    [InlineData("immediate: an asset taken queues it", "imm.ab", "L A F F F F F F", "1", true, null)]
    [InlineData("immediate: closed in the seventh pass", "imm.ab", "L A F F F F F F F", "-", false, null)]
    [InlineData("immediate: a load while queued cancels the countdown", "imm.ab", "L A F F L F F F F F F F", "2", false, null)]
    [InlineData("immediate: queued twice keeps the first countdown", "imm.ab", "L A F F F A F F F F", "-", false, "Immediately unload bundle when it's already in unloading queue. bundle:imm.ab")]
    public void ReferenceRulesFollowTheLife(string rule, string path, string steps, string expected, bool queued, string? line)
    {
        var pack = _world[path];
        // In "L A F F F F F F F" on imm.ab, the load sets the count to 1, the taken asset queues
        // the bundle, six frames leave it open and queued, and the seventh closes it. In the row
        // that queues twice, 3 frames before the second A and 4 after it make the same 7, so the
        // second A does not restart the countdown.
        foreach (string step in steps.Split(' '))
        {
            switch (step)
            {
                case "L":
                    // For a queued immediate bundle a load also takes it out of the queue, which
                    // is why that row ends at 2 and is still open after seven more frames.
                    _world.Bundles.LoadSync(pack);
                    break;
                case "U":
                    _world.Bundles.Unload(pack, false);
                    break;
                case "I":
                    _world.Bundles.Unload(pack, true);
                    break;
                case "A":
                    // This is what starts the countdown of an immediate bundle; plain and
                    // immediate releases leave its count alone.
                    _world.Bundles.OnAssetLoaded(pack);
                    break;
                case "S":
                    _world.Bundles.UnloadUnusedBundles(null);
                    break;
                case "F":
                    Step();
                    break;
            }
        }

        // A closed bundle has no count and becomes "-", which keeps it apart from "0", a bundle
        // that is open and waiting for a sweep.
        Assert.True(expected == (_world.RefCnt(path)?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"), rule + ": " + _world.RefCnt(path));
        Assert.Equal(queued, _world.Bundles.UnloadingBundles.ContainsKey(path));
        // Debug lines are ignored, but anything above them counts: rows without an expected line
        // allow no note, and the others allow exactly one.
        string[] notes = [.. Console.Where(c => c.Severity != Vireo.Core.LogSeverity.Debug).Select(c => c.Message)];
        if (line == null)
        {
            Assert.Empty(notes);
        }
        else
        {
            Assert.Contains(line, Assert.Single(notes), StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("a sweep", "b.ab", "S")]
    [InlineData("an immediate release", "b.ab", "I")]
    [InlineData("the deferred queue", "imm.ab", "Q")]
    public void EveryClosingGivesBackTheDependencysReference(string how, string path, string close)
    {
        var pack = _world[path];
        _world.Bundles.LoadSync(pack);
        // Both packs in the rows depend on a.ab, so its count of 1 here is the reference that
        // closing the pack must give back.
        Assert.Equal(1, _world.RefCnt("a.ab"));
        switch (close)
        {
            case "S":
                _world.Bundles.Unload(pack, false);
                // This sweep closes b.ab and brings a.ab down to 0 but does not close a.ab as
                // well, so the check below expects 0 and not null.
                _world.Bundles.UnloadUnusedBundles(null);
                break;
            case "I":
                _world.Bundles.Unload(pack, true);
                break;
            default:
                _world.Bundles.OnAssetLoaded(pack);
                // Seven frames are the full countdown of an immediate bundle; after six it would
                // still be open.
                Step(7);
                break;
        }

        Assert.Null(_world.RefCnt(path));
        Assert.True(_world.RefCnt("a.ab") == 0, how);
        // A further sweep is needed to close a.ab, which only reached 0 when its dependent closed.
        _world.Bundles.UnloadUnusedBundles(null);
        Assert.Empty(_world.Bundles.BundleDict);
    }

    [Theory]
    [InlineData("a sweep", "S")]
    [InlineData("an immediate release", "I")]
    public void ASynchronousOpenWhileADependencyOpensAsynchronouslyLeavesThatReferenceToItsOwner(string how, string close)
    {
        BundleRef? dependency = null;
        // The open of a.ab is started but not finished, so the synchronous load of b.ab below
        // meets its dependency halfway.
        _world.Bundles.StartRoutine(_world.Bundles.LoadAsync(_world["a.ab"], r => dependency = r, null, null));
        _world.Bundles.LoadSync(_world["b.ab"]);
        Assert.Equal(1, _world.RefCnt("b.ab"));
        StepUntil(() => dependency != null, "the dependency");
        // The single reference belongs to the asynchronous load. A count of 2 would mean that b.ab
        // had taken one as well.
        Assert.Equal(1, _world.RefCnt("a.ab"));

        if (close == "S")
        {
            _world.Bundles.Unload(_world["b.ab"], false);
            _world.Bundles.UnloadUnusedBundles(null);
        }
        else
        {
            _world.Bundles.Unload(_world["b.ab"], true);
        }

        Assert.Null(_world.RefCnt("b.ab"));
        // b.ab took no reference on a.ab, so closing it must give none back; a count of 0 would
        // take away the reference of the asynchronous load.
        Assert.True(_world.RefCnt("a.ab") == 1, how + ": " + _world.RefCnt("a.ab"));
        _world.Bundles.Unload(_world["a.ab"], true);
        Assert.Empty(_world.Bundles.BundleDict);
        // A warning that names a.ab would point to a release too many, such as one made at count
        // zero.
        Assert.DoesNotContain(Console, c => c.Severity == LogSeverity.Warning && c.Message.Contains("a.ab", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedSynchronousOpenGivesBackItsDependenciesReferences()
    {
        _world.Bundles.LoadSync(_world["gone.ab"]);
        Assert.Null(_world.RefCnt("gone.ab"));
        // a.ab was opened for the failed pack and its reference returned, but as a cached bundle
        // it stays open at 0 until a sweep.
        Assert.Equal(0, _world.RefCnt("a.ab"));

        _world.Bundles.LoadSync(_world["c.ab"]);
        // c.ab opens b.ab and res.ab, and b.ab takes a.ab from 0 to 1, so all four stand at one
        // reference.
        Assert.Equal((1, 1, 1, 1), (_world.RefCnt("a.ab"), _world.RefCnt("b.ab"), _world.RefCnt("c.ab"), _world.RefCnt("res.ab")));
        Assert.Null(_world.Bundles.GetBundle("gone.ab"));
        // The lookup ignores case: "C.AB" finds the bundle listed as c.ab.
        Assert.NotNull(_world.Bundles.GetBundle("C.AB"));
    }

    [Fact]
    public void AsynchronousLoadsReportProgressShareOneOpenAndRefuseASynchronousLoadMeanwhile()
    {
        var progress = new List<float>();
        BundleRef? first = null;
        BundleRef? second = null;
        _world.Bundles.StartRoutine(_world.Bundles.LoadAsync(_world["b.ab"], r => first = r, null, (_, p) => progress.Add(p)));
        _world.Bundles.StartRoutine(_world.Bundles.LoadAsync(_world["b.ab"], r => second = r, null, null));
        Assert.True(_world.Bundles.IsWorking());
        // Refused with an error, because the bundle is still opening; it adds no reference.
        _world.Bundles.LoadSync(_world["b.ab"]);

        StepUntil(() => first != null && second != null, "both loads");
        Assert.Same(first, second);
        // Two asynchronous loads give b.ab a count of 2, not 3, since the synchronous one was
        // refused. The shared open takes its dependency only once, so a.ab stands at 1.
        Assert.Equal((2, 1), (_world.RefCnt("b.ab"), _world.RefCnt("a.ab")));
        Assert.False(_world.Bundles.IsWorking());
        Assert.Equal(1, progress[^1]);
        Assert.Contains("Bundle is loading when load sync. bundle:b.ab", Errors.Single(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("nob.ab", true)]
    [InlineData("gone.ab", true)]
    [InlineData("fast.ab", false)]
    public void AnAsynchronousLoadEndsInOneCallback(string path, bool fails)
    {
        int completed = 0;
        int failed = 0;
        // An empty error adds 1 and any other adds 100, so the expected 1 means a single failure
        // reported with an empty error text.
        _world.Bundles.StartRoutine(_world.Bundles.LoadAsync(_world[path], _ => completed++, (_, error) => failed += error.Length == 0 ? 1 : 100, null));
        StepUntil(() => completed + failed > 0, "the load");
        // More frames after the first callback, so that a second one would be counted.
        Step(3);

        Assert.Equal(fails ? (0, 1) : (1, 0), (completed, failed));
        Assert.False(_world.Bundles.IsWorking());

        // A failed open leaves its dependency as it found it.
        Assert.Equal(fails ? 0 : null, _world.RefCnt("a.ab"));
    }

    [Fact]
    public void APackThatDependsOnItselfIsRefusedByBothLoadsWhichEnd()
    {
        // A loop made after the configuration was read, which the reader's own check never saw.
        var a = _world["a.ab"];
        var b = _world["b.ab"];
        // b.ab already depends on a.ab, so this closes the loop b.ab -> a.ab -> b.ab.
        a.Dependencies = [b];

        _world.Bundles.LoadSync(b);
        // Null and not 0: the refusal leaves not even the dependency open.
        Assert.Null(_world.RefCnt("a.ab"));
        Assert.Null(_world.RefCnt("b.ab"));

        int completed = 0;
        var failures = new List<string>();
        _world.Bundles.StartRoutine(_world.Bundles.LoadAsync(b, _ => completed++, (p, error) => failures.Add(p.Path + ": " + error), null));
        StepUntil(() => failures.Count > 0, "the refusal");
        Step(3);

        Assert.Equal(0, completed);
        Assert.Equal(["b.ab: the bundle \"b.ab\" depends on itself: b.ab -> a.ab -> b.ab"], failures);
        Assert.False(_world.Bundles.IsWorking());
        Assert.Null(_world.RefCnt("a.ab"));
        // One error from each refused load, the synchronous one first.
        Assert.Equal(2, Errors.Count);
        Assert.Contains("BundleService.LoadSync : refused b.ab: the bundle \"b.ab\" depends on itself", Errors[0], StringComparison.Ordinal);
        Assert.Contains("BundleService.LoadAsync : refused b.ab: ", Errors[1], StringComparison.Ordinal);

        // Packs outside the loop still load.
        _world.Bundles.LoadSync(_world["res.ab"]);
        Assert.Equal(1, _world.RefCnt("res.ab"));
    }

    [Fact]
    public void ABatchCompletesOnceEveryBundleIsOpenOrFailed()
    {
        var list = new KelpObjList<BundlePackInfo>();
        list.Add(_world["b.ab"]);
        list.Add(_world["gone.ab"]);
        // b.ab is listed twice on purpose. Each entry loads and reports on its own, giving two
        // loaded calls and a count of 2, and the failure of gone.ab between them does not stop the
        // batch.
        list.Add(_world["b.ab"]);
        var loaded = new List<string>();
        var failed = new List<string>();
        float last = 0;
        bool done = false;
        _world.Bundles.StartRoutine(_world.Bundles.BatchLoadAsync(list, () => done = true, p => last = p, r => loaded.Add(r.Path), (p, _) => failed.Add(p.Path)));
        StepUntil(() => done, "the batch");

        Assert.Equal(["b.ab", "b.ab"], loaded);
        Assert.Equal(["gone.ab"], failed);
        Assert.Equal(2, _world.RefCnt("b.ab"));

        bool emptyDone = false;
        float emptyProgress = 0;
        // With nothing to load, the batch finishes inside StartRoutine: it reports progress 1 and
        // completes before any frame runs.
        _world.Bundles.StartRoutine(_world.Bundles.BatchLoadAsync(new KelpObjList<BundlePackInfo>(), () => emptyDone = true, p => emptyProgress = p, null, null));
        Assert.True(emptyDone);
        Assert.Equal(1, emptyProgress);
        _ = last;
    }

    [Fact]
    public void AnEngineProgressStuckAtZeroCreepsUpByAHundredthAFrame()
    {
        // The engine's open reports no progress until it is done, so every frame adds 0.01.
        var reported = new List<float>();
        bool done = false;
        _world.Bundles.StartRoutine(_world.Bundles.LoadAsync(_world["a.ab"], _ => done = true, null, (_, p) => reported.Add(p)));
        StepUntil(() => done, "the load");

        Assert.Equal(1, reported[^1]);
        // The last report is the final 1 and is left out. The others rise in steps, so reported[0]
        // is 0.01 and reported[4] is 0.05, compared to four decimals to absorb float rounding.
        for (int i = 0; i < reported.Count - 1; i++)
        {
            Assert.Equal(0.01f * (i + 1), reported[i], 4);
        }
    }

    [Fact]
    public void StoppingTheServiceDuringAnOpenLeavesNothingOpen()
    {
        _world.Bundles.StartRoutine(_world.Bundles.LoadAsync(_world["b.ab"], null, null, null));
        BundleService.DestroyInstance();
        Step(5);
        // Real time passes here as well as frames, so an open that ends outside the frame loop can
        // finish and have its result handled by the steps that follow.
        Thread.Sleep(200);
        Step(5);

        // The service instance is gone, so the engine's own list shows whether a bundle was left
        // open.
        Assert.Empty(Vireo.Bundles.Bundle.AllLoaded);
        Assert.Empty(Errors);
    }

    [Fact]
    public void UnloadAllClosesEverythingWithTheObjectsTakenFromIt()
    {
        // Opens all four bundles in the chain; a.ab is reached only through b.ab.
        _world.Bundles.LoadSync(_world["c.ab"]);
        // The asset is asked for by its full path with extension, in a different case from the
        // lower-case name stored in the bundle.
        var asset = _world.Bundles.GetBundle("a.ab")!.LoadAsset("Assets/Resources/Prefabs/a.prefab");
        Assert.NotNull(asset);

        _world.Bundles.UnloadAll();

        Assert.Empty(_world.Bundles.BundleDict);
        // The C# reference is still held, but the engine object behind it must be destroyed along
        // with its bundle.
        Assert.False(EngineObject.IsAlive(asset));
        Assert.Empty(Vireo.Bundles.Bundle.AllLoaded);
    }

    [Fact]
    public void TheEngineCacheIsClearedAndMeasured()
    {
        // The hand-off comes first, so that the cache calls below work in the folder that
        // GetVireoCachePath returns.
        FileUtil.HandDataRootToEngine();
        string cache = FileUtil.GetVireoCachePath();
        Directory.CreateDirectory(cache);
        File.WriteAllBytes(Path.Combine(cache, "x.bin"), new byte[10]);

        // Exactly the 10 bytes just written, so the cache must hold nothing else at this point.
        Assert.Equal(10, BundleService.UsedCache());
        Assert.True(BundleService.AvailableCache() > 0);
        Assert.True(BundleService.CleanCache());
        Assert.Equal(0, BundleService.UsedCache());
    }
}
