using System.Collections;

using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Scene;

namespace KelpEngine.Asset;

/// <summary>
/// Turns lists of resource names into the bundles that hold them, has the bundle service open
/// those bundles together and tells the caller, bundle by bundle, which of its resources may be
/// loaded now, or that their bundle failed; also opens the resident bundles. The three name lists
/// are shared by every load that runs; a report may therefore carry another load's names, and
/// receivers act only on their own.
/// </summary>
public sealed class BundleMediator : Behaviour
{
    private static BundleMediator? _sInstance;

    private KelpObjList<string>? _loadingResources;
    private KelpObjList<string>? _unbundledResources;
    private KelpObjList<string>? _relatedResources;

    /// <summary>Resources of one bundle that may be loaded now (<paramref name="succeed"/>), or whose bundle failed.</summary>
    public delegate void BundleLoadedOneDelegate(KelpObjList<string> resources, bool succeed);

    /// <summary>Requested resources whose bundle is being opened.</summary>
    internal int LoadingCount => _loadingResources?.Count ?? 0;

    public static BundleMediator? GetInstance() => _sInstance;

    public bool Initialize()
    {
        _loadingResources = new KelpObjList<string>();
        _unbundledResources = new KelpObjList<string>();
        _relatedResources = new KelpObjList<string>();
        _sInstance = this;
        return true;
    }

    public void Uninitialize()
    {
        StopAllRoutines();
        _loadingResources?.Clear();
        _unbundledResources?.Clear();
        _relatedResources?.Clear();
        _loadingResources = null;
        _unbundledResources = null;
        _relatedResources = null;
        if (ReferenceEquals(_sInstance, this))
        {
            _sInstance = null;
        }
    }

    /// <summary>
    /// The load routine; start it on the mediator. Its first step, which runs when it is started,
    /// takes what it needs from <paramref name="resourceList"/> (and removes the names the resource
    /// service already holds), so the caller may reuse the list afterwards.
    /// </summary>
    public IEnumerator LoadBundle(KelpObjList<string>? resourceList, Action? complete, BundleBatchLoadingDelegate? progress, BundleLoadedOneDelegate? loaded, bool singleSync)
    {
        bool record = loaded != null;
        KelpObjList<BundlePackInfo>? bundleList = null;
        if (resourceList != null && _unbundledResources != null)
        {
            var res = ResService.IsValidate() ? ResService.GetInstance() : null;
            for (int i = resourceList.Count - 1; i >= 0; i--)
            {
                string? name = resourceList[i];
                if (res != null && res.Exists(name))
                {
                    resourceList.RemoveAt(i);
                    if (record)
                    {
                        _unbundledResources.Add(name);
                    }
                }
            }

            bundleList = GetBundlePackInfoListForResources(resourceList, record);
        }

        yield return null;
        if (_unbundledResources == null)
        {
            yield break;
        }

        if (_unbundledResources.Count > 0)
        {
            loaded?.Invoke(_unbundledResources, true);
            _unbundledResources.Clear();
        }

        if (bundleList == null || bundleList.Count == 0)
        {
            complete?.Invoke();
            yield break;
        }

        var bundles = BundleService.GetInstance();
        if (singleSync && bundleList.Count == 1)
        {
            var pack = bundleList[0]!;
            bundles.LoadSync(pack);
            progress?.Invoke(1);
            if (loaded != null)
            {
                var resources = GetLoadedBundleResources(pack.Path);
                if (resources != null && resources.Count > 0)
                {
                    loaded(resources, bundles.GetBundle(pack.Path) != null);
                    resources.Clear();
                }
            }

            bundles.Unload(pack, false);
            complete?.Invoke();
            yield break;
        }

        BundleLoadedDelegate? opened = null;
        BundleLoadFailedDelegate? failed = null;
        if (loaded != null)
        {
            opened = r => OnBundleOpened(r, loaded);
            failed = (pack, _) => OnBundleFailed(pack, loaded);
        }

        yield return StartRoutine(bundles.BatchLoadAsync(bundleList, complete, progress, opened, failed));
    }

    /// <summary>Starts the load routine on the mediator, without completion or progress.</summary>
    public void LoadBundle(KelpObjList<string>? resourcesPath, BundleLoadedOneDelegate? loaded) =>
        StartRoutine(LoadBundle(resourcesPath, null, null, loaded, false));

    /// <summary>The routine that opens every bundle of life <see cref="EBundleLife.Resident"/>; they keep the references it takes.</summary>
    public IEnumerator LoadResidentBundles(Action? complete, BundleBatchLoadingDelegate? progress)
    {
        var config = PackConfig();
        if (config == null)
        {
            KelpLog.LogE("In LoadResidentBundles(), but ResPackConfig is null.");
            complete?.Invoke();
            yield break;
        }

        var list = new KelpObjList<BundlePackInfo>();
        foreach (var pack in config.PackInfo)
        {
            if (pack is BundlePackInfo bundle && bundle.Life == EBundleLife.Resident)
            {
                list.Add(bundle);
            }
        }

        yield return StartRoutine(BundleService.GetInstance().BatchLoadAsync(list, complete, progress, null, null));
    }

    /// <summary>The pack paths flagged <see cref="EBundleFlag.PreLoad"/>, in configuration order; empty without a configuration.</summary>
    public KelpObjList<string> GetPreloadBundles()
    {
        var paths = new KelpObjList<string>();
        var config = PackConfig();
        if (config != null)
        {
            foreach (var pack in config.PackInfo)
            {
                if (pack is BundlePackInfo bundle && bundle.HasFlag(EBundleFlag.PreLoad))
                {
                    paths.Add(bundle.Path);
                }
            }
        }

        return paths;
    }

    /// <summary>Opens one bundle pack; <paramref name="complete"/> gets its path and whether it opened (the caller holds the reference then).</summary>
    public void LoadBundle(string? path, Action<string, bool>? complete)
    {
        var pack = GetPackInfo(path);
        if (pack == null)
        {
            complete?.Invoke(path ?? string.Empty, false);
            return;
        }

        StartRoutine(BundleService.GetInstance().LoadAsync(
            pack,
            r =>
            {
                if (r != null)
                {
                    complete?.Invoke(r.Path, true);
                }
            },
            (p, _) =>
            {
                if (p != null)
                {
                    complete?.Invoke(p.Path, false);
                }
            },
            null));
    }

    /// <summary>
    /// Gives back one reference of a bundle pack. A bundle of life <see cref="EBundleLife.Immediate"/>
    /// takes no releases; it is queued for its deferred unload instead.
    /// </summary>
    public void UnloadBundle(string? path, bool immediately)
    {
        var pack = GetPackInfo(path);
        if (pack == null || !BundleService.IsValidate())
        {
            return;
        }

        if (pack.Life == EBundleLife.Immediate)
        {
            BundleService.GetInstance().OnAssetLoaded(pack);
            return;
        }

        BundleService.GetInstance().Unload(pack, immediately);
    }

    /// <summary>Gives back the bundles of the resources: scene bundles by their deferred unload, others by one reference.</summary>
    public void UnloadBundle(KelpObjList<string>? resourcesPath)
    {
        var packs = GetBundlePackInfoListForResources(resourcesPath, false);
        if (packs == null || !BundleService.IsValidate())
        {
            return;
        }

        var bundles = BundleService.GetInstance();
        for (int i = 0; i < packs.Count; i++)
        {
            var pack = packs[i]!;
            if (pack.HasFlag(EBundleFlag.VireoScene))
            {
                bundles.OnAssetLoaded(pack);
            }
            else
            {
                bundles.Unload(pack, false);
            }
        }
    }

    /// <summary>The distinct bundle packs of the resources the resource service does not hold yet; null when there are none.</summary>
    public KelpObjList<BundlePackInfo>? GetBundleList(KelpObjList<string>? resources)
    {
        var config = PackConfig();
        if (config == null || resources == null)
        {
            return null;
        }

        var res = ResService.GetInstance();
        KelpObjList<BundlePackInfo>? list = null;
        for (int i = 0; i < resources.Count; i++)
        {
            string? name = resources[i];
            if (res.Exists(name) || config.GetPackInfoForResource(name) is not BundlePackInfo pack)
            {
                continue;
            }

            list ??= new KelpObjList<BundlePackInfo>();
            if (!list.Contains(pack))
            {
                list.Add(pack);
            }
        }

        return list;
    }

    /// <summary>Opens the first bundle of <see cref="GetBundleList"/> now.</summary>
    public void LoadBundleSync(KelpObjList<string>? resourceList)
    {
        var list = GetBundleList(resourceList);
        if (list != null && list.Count > 0)
        {
            BundleService.GetInstance().LoadSync(list[0]);
        }
    }

    private static ResPackConfig? PackConfig() => ResService.IsValidate() ? ResService.GetInstance().PackConfig : null;

    private static BundlePackInfo? GetPackInfo(string? path) => PackConfig()?.GetPackInfo(path) as BundlePackInfo;

    /// <summary>
    /// A pack that needs opening. A <see cref="EBundleFlag.NoBundle"/> pack that is not in the
    /// update folder is served from the built-in resources, and the bundle service always fails
    /// it, so it needs none.
    /// </summary>
    private static bool NeedsOpening(ResPackInfo? pack) => pack is BundlePackInfo bundle && (!bundle.IsNoBundle() || bundle.Outside);

    private static bool ContainsExactly(KelpObjList<string> list, string name)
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

    private KelpObjList<BundlePackInfo>? GetBundlePackInfoListForResources(KelpObjList<string>? resourceList, bool record)
    {
        if (resourceList == null || resourceList.Count == 0 || _loadingResources == null || _unbundledResources == null)
        {
            return null;
        }

        var config = PackConfig();
        if (config == null)
        {
            if (record)
            {
                for (int i = 0; i < resourceList.Count; i++)
                {
                    _unbundledResources.Add(resourceList[i]);
                }
            }

            return null;
        }

        KelpObjList<BundlePackInfo>? result = null;
        for (int i = 0; i < resourceList.Count; i++)
        {
            string? name = resourceList[i];
            if (name == null)
            {
                continue;
            }

            var pack = config.GetPackInfoForResource(FileUtil.EraseExtension(name));
            if (NeedsOpening(pack))
            {
                var bundle = (BundlePackInfo)pack!;
                result ??= new KelpObjList<BundlePackInfo>();
                if (!result.Contains(bundle))
                {
                    result.Add(bundle);
                }

                if (record && !ContainsExactly(_loadingResources, name))
                {
                    _loadingResources.Add(name);
                }
            }
            else if (record && !ContainsExactly(_unbundledResources, name))
            {
                _unbundledResources.Add(name);
            }
        }

        return result;
    }

    /// <summary>Moves the recorded names that the pack holds (matched without their extension) from the loading list to the related list.</summary>
    private KelpObjList<string>? GetLoadedBundleResources(string? bundlePath)
    {
        if (string.IsNullOrEmpty(bundlePath) || _loadingResources == null || _relatedResources == null || _loadingResources.Count == 0 || GetPackInfo(bundlePath) is not { } pack)
        {
            return null;
        }

        for (int i = _loadingResources.Count - 1; i >= 0; i--)
        {
            string? name = _loadingResources[i];
            if (name != null && pack.Contains(FileUtil.EraseExtension(name)!))
            {
                if (!ContainsExactly(_relatedResources, name))
                {
                    _relatedResources.Add(name);
                }

                _loadingResources.RemoveAt(i);
            }
        }

        return _relatedResources;
    }

    private void OnBundleOpened(BundleRef? bundleRef, BundleLoadedOneDelegate loaded)
    {
        if (bundleRef == null)
        {
            return;
        }

        var resources = GetLoadedBundleResources(bundleRef.Path);
        if (resources != null && resources.Count > 0)
        {
            loaded(resources, true);
            resources.Clear();
        }

        // The batch's reference goes back; each resource's own load takes its own.
        BundleService.GetInstance().Unload(bundleRef.PackInfo, false);
    }

    private void OnBundleFailed(BundlePackInfo? pack, BundleLoadedOneDelegate loaded)
    {
        if (pack == null)
        {
            return;
        }

        // Reported as failed, so their requests end instead of waiting for another bundle's report.
        var resources = GetLoadedBundleResources(pack.Path);
        if (resources != null && resources.Count > 0)
        {
            loaded(resources, false);
            resources.Clear();
        }
    }
}
