/*
 * Runs asynchronous load requests against the packed bundles of LoaderWorld and checks what each
 * receiver is told and what the services still hold afterwards. A test queues requests, steps
 * settled frames so that pool work lands at predictable times, and then reads the receiver's
 * report list. Requests end by finishing, by a cancel of their receiver, or by a trim of the UI
 * state cache. Every test ends with AssertSweptClean, which sweeps the caches and fails if a
 * resource still has holders or a bundle that is not resident stays open.
 */
using KelpEngine.Asset;
using KelpEngine.Base;

namespace KelpEngine.Tests.Res.Loader;

/// <summary>One report per request with its result, and every resource reference given back, for good and bad input and for cancels at every frame.</summary>
public sealed class LoaderReportTests : LoaderTest
{
    /// <summary>
    /// Each row gives the requested name, the instance count, the expected result and an error line
    /// that must be logged. BundleFail rows are those whose own bundle file is damaged or gone;
    /// UI/Dep's own bundle is intact but its template refers to UI/G, so it ends as ResourceFail
    /// instead. Names such as ui/c and UI/D.prefab must be reported in the spelling of the request.
    /// </summary>
    public static TheoryData<string, int, int, string?> Requests => new()
    {
        { "UI/A", 1, AssetLoadResult.Success, null },
        { "UI/B", 3, AssetLoadResult.Success, null },
        { "ui/c", 1, AssetLoadResult.Success, null },
        { "UI/D.prefab", 1, AssetLoadResult.Success, null },
        { "UI/R", 2, AssetLoadResult.Success, null },
        { "UI/Bad", 1, AssetLoadResult.BundleFail, "Loader.AsynchronousLoad_Resource : load bundle failed - UI/Bad" },
        { "UI/G", 1, AssetLoadResult.BundleFail, "Loader.AsynchronousLoad_Resource : load bundle failed - UI/G" },
        { "UI/Dep", 1, AssetLoadResult.ResourceFail, "Loader.AsynchronousLoad_InstantiateResource : load failed - UI/Dep" },
        { "UI/Missing", 1, AssetLoadResult.ResourceFail, "Loader.AsynchronousLoad_InstantiateResource : load failed - UI/Missing" },
        { "../UI/A", 1, AssetLoadResult.ResourceFail, "Loader.AsynchronousLoad_InstantiateResource : load failed - ../UI/A" },
        { "UI/TextId", 1, AssetLoadResult.ResourceFail, "Loader.AsynchronousLoad_InstantiateResource : load failed - UI/TextId" },
        { "UI/Surrogate", 2, AssetLoadResult.ResourceFail, "Loader.AsynchronousLoad_InstantiateResource : load failed - UI/Surrogate" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void EachRequestReportsOnceWithItsResultAndGivesEveryReferenceBack(string name, int count, int result, string? error)
    {
        var receiver = NewReceiver();
        World.Assets.LoadAsyn(AssetType.UI, LoadPriority.ImmediateShow, name, LifeType.Resident, receiver, count);
        StepSettledUntil(() => receiver.Reports.Count > 0, "report");
        // The extra frames give a second report time to show up, since the next assertion compares
        // the whole list.
        StepSettled(20);

        Assert.Equal([(name, result)], receiver.Reports.Select(r => (r.Name, r.Result)));
        // A request for three instances of UI/B leaves three in the cache, while a failed one
        // leaves none, not even a partial set.
        Assert.Equal(result == AssetLoadResult.Success ? count : 0, World.Manager.GetCacheCount(name));
        if (error != null)
        {
            Assert.Contains(error, Errors);
        }

        Assert.Equal(0, World.Loader.RunningCount + World.Loader.QueuedCount + World.Loader.DiscardedCount);
        if (result == AssetLoadResult.Success)
        {
            // The instances taken from the cache are whole clones of their template.
            var taken = World.Assets.LoadUIAsset(name, LifeType.Resident)!;
            Assert.False(taken.Resource!.Content == null);
            World.Assets.Unload(taken);
        }

        World.AssertSweptClean();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    public void CancelsAtAnyFrameReportNothingAndLeakNothing(int cancelFrame)
    {
        // UI/A wants three instances, so it holds a refilled resource while UI/B's resource loads:
        // a cancel then discards two requests at once.
        var receiver = NewReceiver();
        var other = NewReceiver();
        World.Assets.LoadAsyn(AssetType.UI, LoadPriority.ImmediateShow, "UI/A", LifeType.Resident, receiver, 3);
        World.Assets.LoadAsyn(AssetType.UI, LoadPriority.ImmediateShow, "UI/B", LifeType.Resident, receiver, 1);
        World.Assets.LoadAsyn(AssetType.UI, LoadPriority.ImmediateShow, "UI/C", LifeType.Resident, other, 1);
        // Case 0 steps no frame, so the cancel meets requests that were only queued.
        StepSettled(cancelFrame);
        // Reports delivered before the cancel are legitimate; only the number must not grow
        // afterwards.
        var before = receiver.Reports.Count;
        World.Assets.CancelAsyn(receiver, string.Empty);
        if (cancelFrame >= 10)
        {
            // UI/A's refilled resource and UI/B's loading one are both discarded and both given back.
            Assert.Equal(2, World.Loader.DiscardedCount);
        }
        // Both conditions are needed: UI/C may report while discarded requests are still waiting
        // for their resources to be given back.
        StepSettledUntil(() => other.Reports.Count > 0 && World.Loader.DiscardedCount == 0, "end of the other request");
        StepSettled(20);

        Assert.Equal(before, receiver.Reports.Count);
        Assert.Equal([("UI/C", AssetLoadResult.Success)], other.Reports.Select(r => (r.Name, r.Result)));
        Assert.DoesNotContain(Console, c => c.Exception != null);
        World.AssertSweptClean();
    }

    [Fact]
    public void ATrimDropsDeadRequestsSilentlyAndKeepsTheLiveOnes()
    {
        var receiver = NewReceiver();
        World.CurrentState = "Hall";
        // The four requests differ in what the trim may drop. UI/A lives with the state Hall,
        // which is missing from the history passed below, and UI/B is Immediate, so both go
        // without a report. UI/C is Manual and survives. UI/D is Immediate too, but its Wait
        // priority keeps it queued.
        World.Assets.LoadAsyn(AssetType.UI, LoadPriority.ImmediateShow, "UI/A", LifeType.UIState, receiver, 1);
        World.Assets.LoadAsyn(AssetType.UI, LoadPriority.SpareShow, "UI/B", LifeType.Immediate, receiver, 1);
        World.Assets.LoadAsyn(AssetType.UI, LoadPriority.ImmediateShow, "UI/C", LifeType.Manual, receiver, 1);
        World.Assets.LoadAsyn(AssetType.UI, LoadPriority.Wait, "UI/D", LifeType.Immediate, receiver, 1);
        StepSettled(2);

        var history = new KelpArrayList<string>(4, 0);
        history.Add("Shop");
        World.Assets.ClearUIStateCache(history);
        StepSettled(40);

        Assert.Equal([("UI/C", AssetLoadResult.Success)], receiver.Reports.Select(r => (r.Name, r.Result)));

        // The Wait request is untouched by the trim and still keeps the loader busy.
        Assert.Equal(1, World.Loader.QueuedCount);
        Assert.True(World.Loader.IsBusy);
        // The request was made as UI/D, so this also checks that a cancel matches names without
        // regard to case.
        World.Assets.CancelAsyn(receiver, "ui/d");
        Assert.False(World.Loader.IsBusy);
        World.AssertSweptClean();
    }
}
