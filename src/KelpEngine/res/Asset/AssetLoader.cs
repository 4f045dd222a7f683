using System.Collections;

using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Scene;

namespace KelpEngine.Asset;

/// <summary>
/// Carries out the asynchronous loads that the asset service queues: has the bundle mediator
/// open the bundles of a request's resource, loads the resource, files as many inactive
/// instances as the request wants in the asset cache and reports once to the receiver. Smaller
/// priorities go first and requests of one priority start together; <see cref="LoadPriority.Wait"/>
/// never starts by itself, and priorities of <see cref="LoadPriority.Preprocess"/> and more run
/// one at a time while nothing else does. All work happens in one routine resumed once a frame.
/// </summary>
public sealed class AssetLoader : Behaviour
{
    public const int LoadStateLoading = 0;
    public const int LoadStateSuccess = 1;
    public const int LoadStateFail = 2;

    /// <summary>What a step of the routine yields when it has finished for this pass.</summary>
    public static readonly object InstructionEnd = new();

    private const int BackgroundPriority = 30000;

    private AssetManager? _assetManager;
    private KelpArrayList<AssetData>? _data;
    private int _loadAssetBundlePriority = int.MaxValue;
    private KelpArrayList<LoadData>? _resourceRequesting;

    // Every resource request of a cancelled or trimmed running request, released as each completes.
    private KelpArrayList<ResObjRequest>? _resourceDiscardRequests;

    // The bundle step's scratch: the resources handed to the mediator, and the requests the cache satisfied.
    private KelpObjList<string>? _bundleResources;
    private KelpArrayList<AssetData>? _satisfied;
    private BundleMediator.BundleLoadedOneDelegate? _onBundleLoaded;
    private Vireo.Routines.Routine? _routine;

    /// <summary>True when any queued or running request has a priority below <see cref="LoadPriority.Preprocess"/>; queued <see cref="LoadPriority.Wait"/> requests count.</summary>
    public bool IsBusy
    {
        get
        {
            if (_data == null || _resourceRequesting == null)
            {
                return false;
            }

            for (int i = 0; i < _data.Count; i++)
            {
                if (_data[i].Priority < BackgroundPriority)
                {
                    return true;
                }
            }

            for (int i = 0; i < _resourceRequesting.Count; i++)
            {
                if (_resourceRequesting[i].Data.Priority < BackgroundPriority)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Queued requests, not yet started.</summary>
    internal int QueuedCount => _data?.Count ?? 0;

    /// <summary>Started requests that have not reported yet.</summary>
    internal int RunningCount => _resourceRequesting?.Count ?? 0;

    /// <summary>Resource requests of discarded requests that are still to be released.</summary>
    internal int DiscardedCount => _resourceDiscardRequests?.Count ?? 0;

    /// <summary>The priority the routine chose in its latest pass; int maximum when nothing waits or runs.</summary>
    internal int PassPriority => _loadAssetBundlePriority;

    /// <summary>Whether a request of that name (any case) has started and not yet reported.</summary>
    internal bool IsRunning(string name)
    {
        for (int i = 0; i < RunningCount; i++)
        {
            if (string.Equals(_resourceRequesting![i].Data.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    public void Initialize(AssetManager assetManager)
    {
        _assetManager = assetManager;
        _data = new KelpArrayList<AssetData>(8, 0);
        _resourceRequesting = new KelpArrayList<LoadData>(8, 0);
        _resourceDiscardRequests = new KelpArrayList<ResObjRequest>(8, 0);
        _bundleResources = new KelpObjList<string>(8);
        _satisfied = new KelpArrayList<AssetData>(8, 0);
        _onBundleLoaded = OnBundleLoadCompleted;
        _loadAssetBundlePriority = int.MaxValue;
        _routine = StartRoutine(AsynchronousLoad());
    }

    /// <summary>Stops the routine and drops every request without a report; resources that requests already hold go back to the resource service.</summary>
    public void Uninitialize()
    {
        if (_routine != null)
        {
            StopRoutine(_routine);
            _routine = null;
        }

        if (_resourceRequesting != null)
        {
            for (int i = 0; i < _resourceRequesting.Count; i++)
            {
                ReleaseWhenDone(_resourceRequesting[i].Request);
            }
        }

        if (_resourceDiscardRequests != null)
        {
            for (int i = 0; i < _resourceDiscardRequests.Count; i++)
            {
                ReleaseWhenDone(_resourceDiscardRequests[i]);
            }
        }

        _data?.Clear();
        _data = null;
        _resourceRequesting = null;
        _resourceDiscardRequests = null;
        _satisfied = null;
        _bundleResources = null;
        _loadAssetBundlePriority = int.MaxValue;
    }

    /// <summary>Queues a request, or gives a running one the record's priority and count without restarting it.</summary>
    public void AddTask(ref AssetData assetData)
    {
        if (_data == null || _resourceRequesting == null)
        {
            return;
        }

        if (assetData.Type == AssetType.VireoScene && assetData.Priority != LoadPriority.Wait)
        {
            KelpLog.LogE("Loader.AddTask : invalid parameter - {0}", assetData.Name);
            assetData.Priority = LoadPriority.Wait;
        }

        if (assetData.Priority != LoadPriority.Wait)
        {
            for (int i = 0; i < _resourceRequesting.Count; i++)
            {
                var running = _resourceRequesting[i];
                if (IsSame(ref running.Data, ref assetData))
                {
                    _resourceRequesting.RemoveAt(i);
                    running.Data = assetData;
                    InsertRunning(running);
                    return;
                }
            }
        }

        for (int i = 0; i < _data.Count; i++)
        {
            var queued = _data[i];
            if (IsSame(ref queued, ref assetData))
            {
                _data.RemoveAt(i);
                break;
            }
        }

        InsertQueued(assetData);
    }

    /// <summary>Drops the receiver's requests of that name (all of them for an empty name) without a report.</summary>
    public void CancelTask(IAssetLoadCallback? callback, string? assetName)
    {
        if (callback == null)
        {
            KelpLog.LogE("Loader.CancelTask : invalid parameter");
            return;
        }

        if (_data == null || _resourceRequesting == null || _satisfied == null)
        {
            return;
        }

        bool all = string.IsNullOrEmpty(assetName);
        for (int i = _resourceRequesting.Count - 1; i >= 0; i--)
        {
            var running = _resourceRequesting[i];
            if (ReferenceEquals(running.Data.Callback, callback) && (all || string.Equals(running.Data.Name, assetName, StringComparison.OrdinalIgnoreCase)))
            {
                _resourceRequesting.RemoveAt(i);
                Discard(running.Request);
            }
        }

        for (int i = _data.Count - 1; i >= 0; i--)
        {
            var queued = _data[i];
            if (ReferenceEquals(queued.Callback, callback) && (all || string.Equals(queued.Name, assetName, StringComparison.OrdinalIgnoreCase)))
            {
                _data.RemoveAt(i);
            }
        }

        // Requests the cache satisfied wait for their report in the bundle step; a cancel reaches them too.
        for (int i = _satisfied.Count - 1; i >= 0; i--)
        {
            var kept = _satisfied[i];
            if (ReferenceEquals(kept.Callback, callback) && (all || string.Equals(kept.Name, assetName, StringComparison.OrdinalIgnoreCase)))
            {
                _satisfied.RemoveAt(i);
            }
        }
    }

    /// <summary>Drops, without a report, the requests that are dead when the UI states <paramref name="uiState"/> are kept.</summary>
    public void ClearTask(KelpArrayList<string>? uiState)
    {
        if (uiState == null)
        {
            KelpLog.LogE("Loader.ClearTask : invalid parameter");
            return;
        }

        if (_data == null || _resourceRequesting == null || _satisfied == null)
        {
            return;
        }

        for (int i = _resourceRequesting.Count - 1; i >= 0; i--)
        {
            var running = _resourceRequesting[i];
            if (AssetAssistor.IsAssetDead(ref running.Data, uiState))
            {
                _resourceRequesting.RemoveAt(i);
                Discard(running.Request);
            }
        }

        for (int i = _data.Count - 1; i >= 0; i--)
        {
            var queued = _data[i];
            if (queued.Priority != LoadPriority.Wait && AssetAssistor.IsAssetDead(ref queued, uiState))
            {
                _data.RemoveAt(i);
            }
        }

        for (int i = _satisfied.Count - 1; i >= 0; i--)
        {
            var kept = _satisfied[i];
            if (AssetAssistor.IsAssetDead(ref kept, uiState))
            {
                _satisfied.RemoveAt(i);
            }
        }
    }

    /// <summary>Adds, once each ignoring case, the UI states that running and non-waiting queued requests of UI-state life belong to.</summary>
    public void GetUIState(ref KelpArrayList<string> uiStateName)
    {
        if (uiStateName == null || _data == null || _resourceRequesting == null)
        {
            return;
        }

        for (int i = 0; i < _resourceRequesting.Count; i++)
        {
            var running = _resourceRequesting[i];
            AddUIState(uiStateName, ref running.Data);
        }

        for (int i = 0; i < _data.Count; i++)
        {
            var queued = _data[i];
            if (queued.Priority != LoadPriority.Wait)
            {
                AddUIState(uiStateName, ref queued);
            }
        }
    }

    /// <summary>The bundle mediator's report: the running requests of those resources may load them now, or have failed.</summary>
    public void OnBundleLoadCompleted(KelpObjList<string>? resourcePath, bool succeed)
    {
        if (resourcePath == null || resourcePath.Count == 0)
        {
            KelpLog.LogE("Loader.OnBundleLoadCompleted : invalid parameter");
            return;
        }

        if (_resourceRequesting == null)
        {
            return;
        }

        for (int i = 0; i < _resourceRequesting.Count; i++)
        {
            var running = _resourceRequesting[i];
            if (running.LoadBundleState == LoadStateLoading && ListsExactly(resourcePath, running.Data.Filename))
            {
                running.LoadBundleState = succeed ? LoadStateSuccess : LoadStateFail;
                _resourceRequesting[i] = running;
            }
        }
    }

    private static bool IsSame(ref AssetData a, ref AssetData b) =>
        ReferenceEquals(a.Callback, b.Callback) && a.Type == b.Type && string.Equals(a.Name, b.Name, StringComparison.OrdinalIgnoreCase);

    private static bool ListsExactly(KelpObjList<string> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i], name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static void AddUIState(KelpArrayList<string> list, ref AssetData data)
    {
        if (data.Life == LifeType.UIState && !string.IsNullOrEmpty(data.StateName) && !AssetAssistor.ContainsIgnoreCase(list, data.StateName))
        {
            list.Add(data.StateName);
        }
    }

    private static void Report(ref AssetData data, int result)
    {
        var callback = data.Callback;
        if (callback == null)
        {
            return;
        }

        try
        {
            callback.OnLoadAssetCompleted(data.Name, result, null);
        }
        catch (Exception e)
        {
            // A receiver's fault must not end the routine that serves every other request.
            KelpLog.LogE("Loader.Report : the receiver of {0} threw - {1}", data.Name, e.Message);
        }
    }

    /// <summary>Gives back what a dropped request's resource load brings, now or once it completes.</summary>
    private static void ReleaseWhenDone(ResObjRequest? request)
    {
        if (request == null)
        {
            return;
        }

        if (request.isDone)
        {
            ResService.UnloadResource(request.resource, false);
            request.resource = null;
            return;
        }

        if (ResService.IsValidate())
        {
            ResService.GetInstance().StartRoutine(ReleaseLater(request));
        }
    }

    private static IEnumerator ReleaseLater(ResObjRequest request)
    {
        while (!request.isDone)
        {
            yield return null;
        }

        ResService.UnloadResource(request.resource, false);
        request.resource = null;
    }

    // Ordered insertion: the new entry goes after the last one whose priority is smaller or
    // equal, or to the front when there is none.
    private void InsertQueued(AssetData data)
    {
        int i = _data!.Count - 1;
        while (i >= 0 && _data[i].Priority > data.Priority)
        {
            i--;
        }

        _data.Insert(i + 1, data);
    }

    private void InsertRunning(LoadData data)
    {
        int i = _resourceRequesting!.Count - 1;
        while (i >= 0 && _resourceRequesting[i].Data.Priority > data.Data.Priority)
        {
            i--;
        }

        _resourceRequesting.Insert(i + 1, data);
    }

    private void Discard(ResObjRequest? request)
    {
        if (request != null)
        {
            _resourceDiscardRequests!.Add(request);
        }
    }

    /// <summary>The smallest priority among running requests and non-waiting queued ones; int maximum when there is none.</summary>
    private int CalculatePriority()
    {
        int smallest = int.MaxValue;

        // Both lists are ordered by priority, so only their first candidates can be the smallest.
        if (_resourceRequesting!.Count > 0)
        {
            smallest = _resourceRequesting[0].Data.Priority;
        }

        for (int i = 0; i < _data!.Count; i++)
        {
            int p = _data[i].Priority;
            if (p != LoadPriority.Wait)
            {
                if (p < smallest)
                {
                    smallest = p;
                }

                break;
            }
        }

        return smallest;
    }

    private IEnumerator AsynchronousLoad()
    {
        var bundleStep = BundleStep();
        var resourceStep = ResourceStep();
        var instanceStep = InstanceStep();
        while (true)
        {
            if (_resourceDiscardRequests!.Count > 0)
            {
                while (true)
                {
                    ReleaseDiscarded();
                    if (_resourceDiscardRequests.Count == 0)
                    {
                        break;
                    }

                    yield return null;
                }

                yield return null;
            }

            if (_resourceRequesting!.Count > 0)
            {
                instanceStep.MoveNext();
                while (!ReferenceEquals(instanceStep.Current, InstructionEnd))
                {
                    yield return null;
                    instanceStep.MoveNext();
                }
            }

            if (_resourceRequesting.Count > 0)
            {
                resourceStep.MoveNext();
                while (!ReferenceEquals(resourceStep.Current, InstructionEnd))
                {
                    yield return null;
                    resourceStep.MoveNext();
                }
            }

            _loadAssetBundlePriority = CalculatePriority();
            bool startsNothing = _loadAssetBundlePriority == int.MaxValue
                || (_loadAssetBundlePriority >= BackgroundPriority
                    && ((BundleService.IsValidate() && BundleService.GetInstance().IsWorking()) || _resourceDiscardRequests.Count > 0 || _resourceRequesting.Count > 0));
            if (!startsNothing)
            {
                bundleStep.MoveNext();
                while (!ReferenceEquals(bundleStep.Current, InstructionEnd))
                {
                    yield return null;
                    bundleStep.MoveNext();
                }
            }

            yield return null;
        }
    }

    private void ReleaseDiscarded()
    {
        for (int i = _resourceDiscardRequests!.Count - 1; i >= 0; i--)
        {
            var request = _resourceDiscardRequests[i];
            if (request.isDone)
            {
                _resourceDiscardRequests.RemoveAt(i);
                ResService.UnloadResource(request.resource, false);
                request.resource = null;
            }
        }
    }

    private IEnumerator BundleStep()
    {
        while (true)
        {
            TakeQueuedOfCurrentPriority();
            yield return null;
            OpenTakenBundles();
            yield return null;
            while (ReportNextSatisfied())
            {
                yield return null;
            }

            yield return InstructionEnd;
        }
    }

    /// <summary>
    /// Takes the queued requests of the current priority (one alone from the background ones):
    /// those the cache already holds enough clones of are set aside to be reported, the others
    /// start running and their bundles are gathered.
    /// </summary>
    private void TakeQueuedOfCurrentPriority()
    {
        var resources = _bundleResources!;
        var satisfied = _satisfied!;
        resources.Clear();
        satisfied.Clear();
        int priority = _loadAssetBundlePriority;
        for (int i = 0; i < _data!.Count;)
        {
            var queued = _data[i];
            if (queued.Priority != priority)
            {
                // The queue is ordered, so nothing of this priority follows a larger one.
                if (queued.Priority > priority)
                {
                    break;
                }

                i++;
                continue;
            }

            _data.RemoveAt(i);
            if (_assetManager!.GetCacheCount(queued.Name) >= queued.Count)
            {
                if (queued.Callback != null)
                {
                    satisfied.Add(queued);
                }

                continue;
            }

            InsertRunning(new LoadData { Data = queued, LoadBundleState = LoadStateLoading, Request = null });
            resources.Add(queued.Filename);
            if (priority >= BackgroundPriority)
            {
                break;
            }
        }
    }

    /// <summary>Asks for the gathered bundles, through the mediator when there is one.</summary>
    private void OpenTakenBundles()
    {
        // A loader torn down during the wait has nothing left to open.
        var resources = _bundleResources;
        if (resources == null || resources.Count == 0)
        {
            return;
        }

        var mediator = BundleMediator.GetInstance();
        if (mediator != null)
        {
            mediator.LoadBundle(resources, _onBundleLoaded);
        }
        else
        {
            // Without a mediator the resource service opens what it needs itself.
            OnBundleLoadCompleted(resources, true);
        }
    }

    /// <summary>Reports the first request set aside as already satisfied; false when none is left.</summary>
    private bool ReportNextSatisfied()
    {
        // A cancel or trim during the waits takes requests out of this list, so it is read afresh.
        if (_satisfied == null || _satisfied.Count == 0)
        {
            return false;
        }

        var kept = _satisfied[0];
        _satisfied.RemoveAt(0);
        Report(ref kept, AssetLoadResult.Success);
        return true;
    }

    private IEnumerator ResourceStep()
    {
        while (true)
        {
            ResourceAction();
            yield return InstructionEnd;
        }
    }

    private void ResourceAction()
    {
        var running = _resourceRequesting!;
        for (int i = 0; i < running.Count; i++)
        {
            var entry = running[i];

            // An entry that holds a request is making its instances; a new request would replace
            // the resource it holds.
            if (entry.LoadBundleState == LoadStateLoading || entry.Request != null)
            {
                continue;
            }

            if (_assetManager!.GetCacheCount(entry.Data.Name) >= entry.Data.Count)
            {
                running.RemoveAt(i);
                Report(ref entry.Data, AssetLoadResult.Success);
                return;
            }

            if (entry.LoadBundleState == LoadStateFail)
            {
                KelpLog.LogE("Loader.AsynchronousLoad_Resource : load bundle failed - {0}", entry.Data.Name);
                running.RemoveAt(i);
                Report(ref entry.Data, AssetLoadResult.BundleFail);
                return;
            }

            var request = ResService.IsValidate() ? ResService.GetInstance().GetResourceAsync(entry.Data.Filename) : null;
            if (request == null)
            {
                // A refused name, or no resource service: nothing will ever load, so the request ends now.
                KelpLog.LogE("Loader.AsynchronousLoad_InstantiateResource : load failed - {0}", entry.Data.Name);
                running.RemoveAt(i);
                Report(ref entry.Data, AssetLoadResult.ResourceFail);
                return;
            }

            entry.Request = request;
            running[i] = entry;
            return;
        }
    }

    private IEnumerator InstanceStep()
    {
        while (true)
        {
            var running = _resourceRequesting!;
            int index = -1;
            for (int i = 0; i < running.Count; i++)
            {
                if (running[i].Request != null)
                {
                    index = i;
                    break;
                }
            }

            if (index < 0)
            {
                yield return InstructionEnd;
                continue;
            }

            var entry = running[index];
            var request = entry.Request!;
            if (!request.isDone)
            {
                yield return null;
                continue;
            }

            running.RemoveAt(index);
            var resource = request.resource;
            if (resource == null)
            {
                KelpLog.LogE("Loader.AsynchronousLoad_InstantiateResource : load failed - {0}", entry.Data.Name);
                Report(ref entry.Data, AssetLoadResult.ResourceFail);
            }
            else if (resource.Content == null)
            {
                KelpLog.LogE("Loader.AsynchronousLoad_InstantiateResource : load failed - {0}", entry.Data.Name);
                request.resource = null;
                ResService.UnloadResource(resource, false);
                Report(ref entry.Data, AssetLoadResult.ResourceFail);
            }
            else if (_assetManager!.AddCache(entry.Data, resource) == null)
            {
                KelpLog.LogE("Loader.AsynchronousLoad_Resource : add cache failed - {0}", entry.Data.Name);
                request.resource = null;
                ResService.UnloadResource(resource, false);
                Report(ref entry.Data, AssetLoadResult.ResourceFail);
            }
            else if (_assetManager.GetCacheCount(entry.Data.Name) >= entry.Data.Count)
            {
                // The instance owns the resource reference now.
                request.resource = null;
                Report(ref entry.Data, AssetLoadResult.Success);
            }
            else
            {
                // The next instance needs its own reference; later passes make it from this one.
                request.resource = ResService.GetResource(entry.Data.Filename);
                running.Insert(index, entry);
            }

            yield return InstructionEnd;
        }
    }

    /// <summary>A started request.</summary>
    private struct LoadData
    {
        public AssetData Data;

        /// <summary><see cref="LoadStateLoading"/> until the mediator reported on the resource.</summary>
        public int LoadBundleState;

        /// <summary>Null until the resource was requested.</summary>
        public ResObjRequest? Request;
    }
}
