/*
 * Opens bundles over several frames, singly or as a batch, in routines run on the service. A
 * single load takes a reference on an open bundle, waits for a running load of the same path,
 * opens synchronously, or opens the dependencies and then the file. _bundleDict holds the open
 * bundles and _loadingBundle the paths in progress, both keyed by pack path, which is how
 * concurrent requests find each other. A batch starts one single load per entry and checks that
 * shared state every frame until all entries have settled.
 */
using System.Collections;

using KelpEngine.Base;

using Vireo.Bundles;

using VireoBundle = Vireo.Bundles.Bundle;

namespace KelpEngine.Res;

public sealed partial class BundleService
{
    /// <summary>A routine that opens the bundle and its dependencies across frames; start it on the service.</summary>
    public IEnumerator LoadAsync(BundlePackInfo? packInfo, BundleLoadedDelegate? complete, BundleLoadFailedDelegate? failure, BundleLoadingDelegate? loading)
    {
        // Neither callback runs for a null pack, which is why AllSettled skips null entries.
        if (packInfo == null)
        {
            KelpLog.LogE("Async loading bundle with null pack info.");
            yield break;
        }

        string path = packInfo.Path;
        if (_bundleDict.TryGetValue(path, out var open))
        {
            // This caller's own reference; being in use again, the path also leaves
            // _unloadingBundle.
            open!.RefCnt++;
            _unloadingBundle.Remove(path);
            loading?.Invoke(packInfo, 1);
            complete?.Invoke(open);
            yield break;
        }

        if (_loadingBundle.Contains(path))
        {
            while (_loadingBundle.Contains(path))
            {
                yield return null;
            }

            // The load waited for enters the path in _bundleDict only on success, so absence here
            // means it failed.
            if (_bundleDict.TryGetValue(path, out open))
            {
                open!.RefCnt++;
                complete?.Invoke(open);
            }
            else
            {
                failure?.Invoke(packInfo, string.Empty);
            }

            yield break;
        }

        // LoadSync already leaves a reference for the caller, so no count is added in this branch.
        if (packInfo.HasFlag(EBundleFlag.UnCompress) || packInfo.HasFlag(EBundleFlag.LZ4))
        {
            LoadSync(packInfo);
            if (_bundleDict.TryGetValue(path, out open))
            {
                loading?.Invoke(packInfo, 1);
                complete?.Invoke(open!);
            }
            else
            {
                failure?.Invoke(packInfo, string.Empty);
            }

            yield break;
        }

        // Marked before the first yield, so a second request for the path waits above instead of
        // opening the same file again.
        _loadingBundle.Add(path);
        BundleCreateRequest? request = null;
        try
        {
            var dependencies = packInfo.Dependencies;
            if (dependencies != null)
            {
                // Dependencies open one after another, ahead of the file; the references taken
                // here are given back by ReleaseDependencies when this load fails.
                foreach (var dependency in dependencies)
                {
                    yield return StartRoutine(LoadAsync(dependency, null, null, null));
                }
            }

            if (packInfo.IsNoBundle() && !packInfo.Outside)
            {
                // Cleared before the callback, so a failure handler that asks for the path again
                // does not wait on this very load.
                _loadingBundle.Remove(path);
                ReleaseDependencies(packInfo);
                failure?.Invoke(packInfo, string.Empty);
                yield break;
            }

            string file = GetBundleFullPath(packInfo, false);
            KelpLog.LogD("Async load bundle path:{0}", file);
            request = VireoBundle.LoadFromFileAsync(file);
            float creeping = 0;
            while (!request.IsDone)
            {
                if (loading != null)
                {
                    float progress = request.Progress;
                    // While the engine still reports about zero, the value creeps by 0.01 a frame:
                    // readings of 0, 0, 0.4 are passed on as 0.01, 0.02, 0.4.
                    if (progress > -0.00001f && progress < 0.00001f)
                    {
                        creeping += 0.01f;
                        loading(packInfo, creeping);
                    }
                    else
                    {
                        loading(packInfo, progress);
                    }
                }

                yield return null;
            }

            // No yield lies between this and the entry in _bundleDict, so a waiting routine
            // resumes only once the outcome is settled.
            _loadingBundle.Remove(path);
            if (request.Bundle == null)
            {
                KelpLog.LogE("Async loading bundle {0} failed, error:{1}", file, string.Empty);
                ReleaseDependencies(packInfo);
                failure?.Invoke(packInfo, string.Empty);
            }
            else
            {
                loading?.Invoke(packInfo, 1);
                var created = new BundleRef(packInfo) { Bundle = request.Bundle };
                _bundleDict.Add(path, created);
                complete?.Invoke(created);
            }
        }
        finally
        {
            // Also reached when the routine is disposed midway; a path left behind would keep
            // later requests waiting forever.
            _loadingBundle.Remove(path);

            // A routine stopped while the engine still opens the file: the bundle that arrives
            // has no owner, so it is closed again rather than left open under its name.
            if (request != null && !request.IsDone)
            {
                request.Completed += static r => ((BundleCreateRequest)r).Bundle?.Unload(true);
            }
        }
    }

    /// <summary>A routine that loads every bundle of the list in parallel and completes once each is open or failed.</summary>
    public IEnumerator BatchLoadAsync(KelpObjList<BundlePackInfo>? bundleList, Action? complete, BundleBatchLoadingDelegate? progress, BundleLoadedDelegate? loaded, BundleLoadFailedDelegate? failure)
    {
        if (bundleList == null || bundleList.Count == 0)
        {
            progress?.Invoke(1);
            complete?.Invoke();
            yield break;
        }

        // Each entry has an equal share: with four bundles, one at 1 and one at 0.5 give 0.25 +
        // 0.125 = 0.375.
        float step = 1f / bundleList.Count;
        var progresses = new Dictionary<string, float>(StringComparer.Ordinal);
        var failed = new HashSet<string>(StringComparer.Ordinal);
        // The callbacks and the wait below keep reading bundleList, so it must stay unchanged
        // until the batch completes.
        for (int i = 0; i < bundleList.Count; i++)
        {
            var pack = bundleList[i];
            StartRoutine(LoadAsync(
                pack,
                r =>
                {
                    if (r != null)
                    {
                        loaded?.Invoke(r);
                        // A load that joined a running one reports no progress itself, so its full
                        // share is recorded here for later sums.
                        progresses[r.Path] = 1;
                    }
                },
                (p, error) =>
                {
                    // A failed path never enters _bundleDict; without this record the wait below
                    // would not end.
                    failed.Add(p.Path);
                    failure?.Invoke(p, error);
                },
                progress == null
                    ? null
                    : (p, value) =>
                    {
                        progresses[p.Path] = value;
                        float sum = 0;
                        for (int k = 0; k < bundleList.Count; k++)
                        {
                            var entry = bundleList[k];
                            if (entry != null && progresses.TryGetValue(entry.Path, out float v))
                            {
                                sum += v * step;
                            }
                        }

                        progress(sum);
                    }));
        }

        while (!AllSettled(bundleList, failed))
        {
            yield return null;
        }

        complete?.Invoke();
    }

    private bool AllSettled(KelpObjList<BundlePackInfo> list, HashSet<string> failed)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var pack = list[i];
            if (pack != null && !_bundleDict.ContainsKey(pack.Path) && !failed.Contains(pack.Path))
            {
                return false;
            }
        }

        return true;
    }
}
