using KelpEngine.Base;

using Vireo.Bundles;
using Vireo.Scene;

using VireoBundle = Vireo.Bundles.Bundle;

namespace KelpEngine.Res;

/// <summary>
/// Owns every bundle the host opens: loads a bundle with the bundles it depends on, counts
/// references per bundle and releases bundles by their life (<see cref="EBundleLife"/>).
/// Every opening of a bundle takes one reference on each of its dependencies, and every closing
/// (the sweep, an immediate release, the deferred queue, a failed open) gives them back, so a
/// dependency is never kept open by a bundle that is gone. Main thread only.
/// </summary>
public sealed partial class BundleService : TiroSingleton<BundleService>
{
    private readonly KelpObjDictionary<string, BundleRef> _bundleDict = new(StringComparer.OrdinalIgnoreCase);
    private List<string> _loadingBundle = [];
    private Dictionary<string, DeferUnloadData> _unloadingBundle = [];

    public KelpObjDictionary<string, BundleRef> BundleDict => _bundleDict;

    /// <summary>Pack paths with an asynchronous load in flight.</summary>
    internal IReadOnlyList<string> LoadingBundles => _loadingBundle;

    /// <summary>The deferred-unload queue.</summary>
    internal IReadOnlyDictionary<string, DeferUnloadData> UnloadingBundles => _unloadingBundle;

    /// <summary>Empties the engine's bundle cache folder; true.</summary>
    public static bool CleanCache()
    {
        BundleCache.ClearCache();
        return true;
    }

    public static long AvailableCache()
    {
        return BundleCache.SpaceFree;
    }

    public static long UsedCache()
    {
        return BundleCache.SpaceOccupied;
    }

    public override bool Initialize() => true;

    public override void Uninitialize()
    {
        // The queue is emptied before UnloadAll, so a later Update finds no countdown for a bundle
        // that is already closed.
        _loadingBundle.Clear();
        _unloadingBundle.Clear();
        _loadingBundle = [];
        _unloadingBundle = [];
        StopAllRoutines();
        UnloadAll();
    }

    public void LoadSync(BundlePackInfo? packInfo) => TakeSync(packInfo);

    /// <summary>
    /// The synchronous load; true when it took a reference. The dependencies it took a reference
    /// on are kept with the bundle, so its closing gives back exactly those: a dependency still
    /// opening for another caller gets none here and loses none later.
    /// </summary>
    private bool TakeSync(BundlePackInfo? packInfo)
    {
        if (packInfo == null)
        {
            KelpLog.LogE("Sync loading bundle with null pack info.");
            return false;
        }

        if (_bundleDict.TryGetValue(packInfo.Path, out var open))
        {
            open!.RefCnt++;
            _unloadingBundle.Remove(packInfo.Path);
            return true;
        }

        if (_loadingBundle.Contains(packInfo.Path))
        {
            KelpLog.LogE("Bundle is loading when load sync. bundle:{0}", packInfo.Path);
            return false;
        }

        if (ResPackDependencyCheck.FindProblem(packInfo) is { } problem)
        {
            KelpLog.LogE("BundleService.LoadSync : refused " + packInfo.Path + ": " + problem);
            return false;
        }

        List<BundlePackInfo> held = [];
        var dependencies = packInfo.Dependencies;
        if (dependencies != null)
        {
            foreach (var dependency in dependencies)
            {
                if (TakeSync(dependency))
                {
                    held.Add(dependency);
                }
            }
        }

        string file = GetBundleFullPath(packInfo, false);
        KelpLog.LogD("Sync load bundle path:{0}", file);
        var bundle = VireoBundle.LoadFromFile(file);
        if (bundle != null)
        {
            _bundleDict.Add(packInfo.Path, new BundleRef(packInfo) { Bundle = bundle, HeldDependencies = held });
            return true;
        }

        ReleaseHeld(held);
        return false;
    }

    /// <summary>The engine bundle of an open pack (any case), or null when absent or already destroyed.</summary>
    public VireoBundle? GetBundle(string? bundlePath)
    {
        if (bundlePath == null || !_bundleDict.TryGetValue(bundlePath, out var open))
        {
            return null;
        }

        return EngineObject.IsAlive(open!.Bundle) ? open.Bundle : null;
    }

    /// <summary>
    /// Gives back one reference. Immediate packs are left to the countdown started by
    /// OnAssetLoaded, and a pack that is not open only logs a warning.
    /// </summary>
    public void Unload(BundlePackInfo? pi, bool immediately)
    {
        if (pi == null || pi.Life == EBundleLife.Immediate)
        {
            return;
        }

        if (!_bundleDict.TryGetValue(pi.Path, out var open))
        {
            KelpLog.LogW("Unloading bundle which is not exist. path:{0}", pi.Path);
            return;
        }

        switch (pi.Life)
        {
            case EBundleLife.Resident:
                // The count stops at one: from 3, two releases bring it to 1 and a third changes
                // nothing, so the sweep passes the bundle by.
                if (open!.RefCnt > 1)
                {
                    open.RefCnt--;
                }

                break;
            case EBundleLife.Cache:
                if (open!.RefCnt <= 0)
                {
                    KelpLog.LogW("Unloading bundle [{0}] while its reference count is zero.", pi.Path);
                }
                else
                {
                    open.RefCnt--;
                }

                // At zero without the flag, the bundle stays open until UnloadUnusedBundles runs.
                // The test also follows the warning above, so releasing a pack already at zero
                // with the flag set still closes it.
                if (open.RefCnt == 0 && immediately)
                {
                    UnloadImmediately(open.Path);
                }

                break;
        }
    }

    public void OnAssetLoaded(BundlePackInfo? pi)
    {
        if (pi == null || pi.Life != EBundleLife.Immediate)
        {
            return;
        }

        // A second asset taken while the pack is queued does not restart the countdown; a LoadSync
        // in between drops the entry and lets a new one start.
        if (_unloadingBundle.ContainsKey(pi.Path))
        {
            KelpLog.LogE("Immediately unload bundle when it's already in unloading queue. bundle:{0}", pi.Path);
            return;
        }

        _unloadingBundle.Add(pi.Path, DeferUnloadData.Get());
    }

    public void OnAssetLoaded(string? assetPath)
    {
        if (!ResService.IsValidate())
        {
            return;
        }

        // The cast yields null for a binary pack, which the other overload ignores.
        OnAssetLoaded(ResService.GetInstance().PackConfig?.GetPackInfoForResource(assetPath) as BundlePackInfo);
    }

    public void UnloadUnusedBundles(KelpObjList<string>? willUseAssets)
    {
        List<string>? marked = null;
        foreach (var pair in _bundleDict)
        {
            var open = pair.Value!;
            if (open.RefCnt > 0 || _loadingBundle.Contains(open.Path))
            {
                continue;
            }

            if (willUseAssets != null && willUseAssets.Count > 0 && ListsAny(open.PackInfo, willUseAssets))
            {
                continue;
            }

            open.Bundle?.Unload(false);
            ReleaseDependencies(open);
            (marked ??= []).Add(pair.Key);
        }

        if (marked != null)
        {
            foreach (string path in marked)
            {
                _bundleDict.Remove(path);
            }
        }
    }

    public void UnloadAll()
    {
        foreach (var pair in _bundleDict)
        {
            pair.Value!.Bundle?.Unload(true);
        }

        _bundleDict.Clear();
    }

    /// <summary>
    /// Pending deferred unloads do not count as work.
    /// </summary>
    public bool IsWorking() => _loadingBundle.Count > 0;

    protected override void Update()
    {
        if (_unloadingBundle.Count == 0)
        {
            return;
        }

        List<string>? expired = null;
        foreach (var pair in _unloadingBundle)
        {
            // The frame is tested before it is lowered: from 5, six updates bring it to -1 and the
            // seventh closes the bundle.
            if (pair.Value.Frame < 0)
            {
                (expired ??= []).Add(pair.Key);
                // The object is back in the pool while its entry is still queued, which works
                // because no Get comes before the removal below.
                DeferUnloadData.Recycle(pair.Value);
            }
            else
            {
                pair.Value.Frame--;
            }
        }

        if (expired != null)
        {
            foreach (string path in expired)
            {
                UnloadImmediately(path);
                _unloadingBundle.Remove(path);
            }
        }
    }

    private static bool ListsAny(BundlePackInfo pack, KelpObjList<string> paths)
    {
        for (int i = 0; i < paths.Count; i++)
        {
            string? path = paths[i];
            if (path != null && pack.Contains(path))
            {
                return true;
            }
        }

        return false;
    }

    private static string GetBundleFullPath(BundlePackInfo pi, bool withHeader)
    {
        // Outside packs are read from the extract folder, others from streaming assets; LoadSync
        // asks for the form without header.
        if (pi.Outside)
        {
            return withHeader ? FileUtil.GetIFSExtractPathWithHeader() + "/" + pi.Path : FileUtil.CombinePath(FileUtil.GetIFSExtractPath(), pi.Path);
        }

        return withHeader ? FileUtil.GetStreamingAssetsPathWithHeader(pi.Path) : FileUtil.GetStreamingAssetsPath(pi.Path);
    }

    private void UnloadImmediately(string path)
    {
        if (!_bundleDict.TryGetValue(path, out var open))
        {
            return;
        }

        open!.Bundle?.Unload(false);
        _bundleDict.Remove(open.Path);
        ReleaseDependencies(open);
    }

    /// <summary>Gives back what opening <paramref name="open"/> took on its dependencies.</summary>
    private void ReleaseDependencies(BundleRef open)
    {
        if (open.HeldDependencies is { } held)
        {
            ReleaseHeld(held);
        }
        else
        {
            ReleaseDependencies(open.PackInfo);
        }
    }

    private void ReleaseHeld(List<BundlePackInfo> held)
    {
        foreach (var dependency in held)
        {
            if (_bundleDict.ContainsKey(dependency.Path))
            {
                Unload(dependency, false);
            }
        }
    }

    /// <summary>Gives back the reference that opening <paramref name="pack"/> took on each dependency that is open.</summary>
    private void ReleaseDependencies(BundlePackInfo pack)
    {
        var dependencies = pack.Dependencies;
        if (dependencies == null)
        {
            return;
        }

        foreach (var dependency in dependencies)
        {
            // A dependency that failed to open has no entry, and this check spares it Unload's
            // warning. Passing false leaves a dependency at zero open for the sweep, so closing
            // does not cascade.
            if (_bundleDict.ContainsKey(dependency.Path))
            {
                Unload(dependency, false);
            }
        }
    }
}
