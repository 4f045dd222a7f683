using System.Collections;

using KelpEngine.Base;

using Vireo.Bundles;

using VireoBundle = Vireo.Bundles.Bundle;

namespace KelpEngine.Res;

public sealed partial class BundleService
{
    /// <summary>
    /// A routine that opens the bundle and its dependencies across frames; start it on the
    /// service. It always ends: with the bundle, or with the failure callback when the bundle
    /// cannot be opened, depends on itself, or another load of it ended without it.
    /// </summary>
    public IEnumerator LoadAsync(BundlePackInfo? packInfo, BundleLoadedDelegate? complete, BundleLoadFailedDelegate? failure, BundleLoadingDelegate? loading)
    {
        if (!NeedsAsyncOpen(packInfo, complete, failure, loading))
        {
            yield break;
        }

        string path = packInfo!.Path;
        if (_loadingBundle.Contains(path))
        {
            while (_loadingBundle.Contains(path))
            {
                yield return null;
            }

            TakeAfterOtherLoad(packInfo, complete, failure);
            yield break;
        }

        _loadingBundle.Add(path);
        BundleCreateRequest? request = null;
        try
        {
            var dependencies = packInfo.Dependencies;
            if (dependencies != null)
            {
                foreach (var dependency in dependencies)
                {
                    yield return StartRoutine(LoadAsync(dependency, null, null, null));
                }
            }

            if (!MayOpen(packInfo, failure))
            {
                yield break;
            }

            request = BeginOpen(packInfo);
            float creeping = 0;
            while (!request.IsDone)
            {
                creeping = ReportOpening(packInfo, request, loading, creeping);
                yield return null;
            }

            _loadingBundle.Remove(path);
            TakeOpened(packInfo, request, complete, failure, loading);
        }
        finally
        {
            _loadingBundle.Remove(path);
            CloseIfOrphaned(request);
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

    /// <summary>
    /// Settles every load that needs no asynchronous open of its own: none asked for, already
    /// open, opened at once (uncompressed and LZ4 packs), or refused for depending on itself.
    /// False when the load is settled.
    /// </summary>
    private bool NeedsAsyncOpen(BundlePackInfo? packInfo, BundleLoadedDelegate? complete, BundleLoadFailedDelegate? failure, BundleLoadingDelegate? loading)
    {
        if (packInfo == null)
        {
            KelpLog.LogE("Async loading bundle with null pack info.");
            return false;
        }

        if (_bundleDict.TryGetValue(packInfo.Path, out var open))
        {
            open!.RefCnt++;
            _unloadingBundle.Remove(packInfo.Path);
            loading?.Invoke(packInfo, 1);
            complete?.Invoke(open);
            return false;
        }

        if (ResPackDependencyCheck.FindProblem(packInfo) is { } problem)
        {
            KelpLog.LogE("BundleService.LoadAsync : refused " + packInfo.Path + ": " + problem);
            failure?.Invoke(packInfo, problem);
            return false;
        }

        if (packInfo.HasFlag(EBundleFlag.UnCompress) || packInfo.HasFlag(EBundleFlag.LZ4))
        {
            LoadSync(packInfo);
            if (_bundleDict.TryGetValue(packInfo.Path, out open))
            {
                loading?.Invoke(packInfo, 1);
                complete?.Invoke(open!);
            }
            else
            {
                failure?.Invoke(packInfo, string.Empty);
            }

            return false;
        }

        return true;
    }

    /// <summary>After waiting for another load of the same bundle: a reference on what it opened, or the failure.</summary>
    private void TakeAfterOtherLoad(BundlePackInfo packInfo, BundleLoadedDelegate? complete, BundleLoadFailedDelegate? failure)
    {
        if (_bundleDict.TryGetValue(packInfo.Path, out var open))
        {
            open!.RefCnt++;
            complete?.Invoke(open);
        }
        else
        {
            failure?.Invoke(packInfo, string.Empty);
        }
    }

    /// <summary>False (the failure reported, dependencies given back) for a pack that is no bundle and not in the update folder.</summary>
    private bool MayOpen(BundlePackInfo packInfo, BundleLoadFailedDelegate? failure)
    {
        if (!packInfo.IsNoBundle() || packInfo.Outside)
        {
            return true;
        }

        _loadingBundle.Remove(packInfo.Path);
        ReleaseDependencies(packInfo);
        failure?.Invoke(packInfo, string.Empty);
        return false;
    }

    private static BundleCreateRequest BeginOpen(BundlePackInfo packInfo)
    {
        string file = GetBundleFullPath(packInfo, false);
        KelpLog.LogD("Async load bundle path:{0}", file);
        return VireoBundle.LoadFromFileAsync(file);
    }

    /// <summary>Reports the open's progress, creeping on while the engine gives none; the creep so far.</summary>
    private static float ReportOpening(BundlePackInfo packInfo, BundleCreateRequest request, BundleLoadingDelegate? loading, float creeping)
    {
        if (loading == null)
        {
            return creeping;
        }

        float progress = request.Progress;
        if (progress > -0.00001f && progress < 0.00001f)
        {
            creeping += 0.01f;
            loading(packInfo, creeping);
        }
        else
        {
            loading(packInfo, progress);
        }

        return creeping;
    }

    private void TakeOpened(BundlePackInfo packInfo, BundleCreateRequest request, BundleLoadedDelegate? complete, BundleLoadFailedDelegate? failure, BundleLoadingDelegate? loading)
    {
        if (request.Bundle == null)
        {
            KelpLog.LogE("Async loading bundle {0} failed, error:{1}", GetBundleFullPath(packInfo, false), string.Empty);
            ReleaseDependencies(packInfo);
            failure?.Invoke(packInfo, string.Empty);
            return;
        }

        loading?.Invoke(packInfo, 1);
        var created = new BundleRef(packInfo) { Bundle = request.Bundle };
        _bundleDict.Add(packInfo.Path, created);
        complete?.Invoke(created);
    }

    /// <summary>
    /// A routine stopped while the engine still opens the file: the bundle that arrives has no
    /// owner, so it is closed again rather than left open under its name.
    /// </summary>
    private static void CloseIfOrphaned(BundleCreateRequest? request)
    {
        if (request != null && !request.IsDone)
        {
            request.Completed += static r => ((BundleCreateRequest)r).Bundle?.Unload(true);
        }
    }
}
