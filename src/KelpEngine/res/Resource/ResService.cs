using KelpEngine.Base;

using Vireo.Resources;

namespace KelpEngine.Res;

/// <summary>
/// Turns a resource path into a loaded engine object, shared and reference-counted: a built-in
/// resource, a plain file of a binary pack, or an asset of a bundle, as the current pack
/// configuration says. Paths from callers (the Lua logic among them) that are absolute or have a
/// ".." part are refused before anything is looked up. Main thread only.
/// </summary>
public sealed partial class ResService : TiroSingleton<ResService>
{
    private const string BundleAssetPrefix = "Assets/Resources/";
    private const string DefaultBundleExt = ".prefab";

    private ResPackConfig? _packConfig;
    private ResCache? _resCache;
    private bool _useResPack;

    public ResPackConfig? PackConfig => _packConfig;

    internal ResCache? Cache => _resCache;

    internal bool UseResPack => _useResPack;

    public static ResObj? GetResource(string? fullPathInResources) =>
        IsValidate() ? GetInstance().GetResourceInternal(fullPathInResources) : null;

    public static void UnloadResource(ResObj? resObj, bool immediately)
    {
        if (resObj == null || !IsValidate())
        {
            return;
        }

        GetInstance().Remove(resObj, immediately);
    }

    public override bool Initialize()
    {
        _resCache = new ResCache();
        return true;
    }

    public override void Uninitialize()
    {
        StopAllRoutines();
        _packConfig = null;
        _resCache = null;
    }

    public void SetConfig(bool resPack) => _useResPack = resPack;

    public void LoadResPackConfig(byte[]? filebytes)
    {
        if (_packConfig == null)
        {
            _packConfig = new ResPackConfig(filebytes, false);
        }
        else
        {
            _packConfig.ReloadDataBytes(filebytes);
        }
    }

    public void MergeResPackConfig(string? fileName)
    {
        if (!SafePath.IsSafeRelativeName(fileName) || !FileUtil.IsExistInIFSExtraFolder(fileName!))
        {
            KelpLog.LogE("ResService MergeResPackConfig No File Exist:" + fileName);
            return;
        }

        byte[]? bytes = FileUtil.ReadFile(FileUtil.CombinePath(FileUtil.GetIFSExtractPath(), fileName!));
        var other = new ResPackConfig(bytes, true);
        _packConfig?.MergeWithOther(other);
    }

    public bool Exists(string? resource) => resource != null && _resCache != null && _resCache._resources.ContainsKey(resource);

    public void UnloadUnusedAssets(KelpObjList<string>? willUseAssets)
    {
        if (_resCache != null)
        {
            List<string>? gone = null;
            foreach (var pair in _resCache._resources)
            {
                var entry = pair.Value!;
                if (entry.RefCnt > 0)
                {
                    continue;
                }

                if (willUseAssets == null || !willUseAssets.Contains(entry.OriginPath))
                {
                    (gone ??= []).Add(pair.Key);
                }
                else
                {
                    willUseAssets.Remove(entry.OriginPath);
                }
            }

            if (gone != null)
            {
                foreach (string key in gone)
                {
                    var entry = _resCache._resources[key]!;
                    _resCache._resources.Remove(key);
                    entry.Unload();
                    ResObj.Recycle(entry);
                }
            }
        }

        if (BundleService.IsValidate())
        {
            BundleService.GetInstance().UnloadUnusedBundles(willUseAssets);
        }

        BuiltInResources.UnloadUnusedAssets();

        // The sweep is asked for between screens, where freeing what the released assets held
        // is the point of the call, not a stall in the middle of play.
#pragma warning disable RS0030
        GC.Collect();
#pragma warning restore RS0030
    }

    public void UnloadAllAssets()
    {
        if (BundleService.IsValidate())
        {
            BundleService.GetInstance().UnloadAll();
        }

        UnloadUnusedAssets(null);
    }

    public bool IsBinaryResourceExsitInPkg(string? path)
    {
        if (_packConfig == null || path == null || !SafePath.IsSafeRelativeName(path))
        {
            return false;
        }

        if (_packConfig.GetPackInfoForResource(FileUtil.EraseExtension(path)) is not BinaryPackInfo pack)
        {
            return false;
        }

        string file = FileUtil.CombinePath(pack.Path, path);
        return FileUtil.IsExistInIFSExtraFolder(file) || FileUtil.IsFileExistInStreamingAssets(file);
    }

    public bool CheckResourceExist(string? resourceKey) => _packConfig?.GetPackInfoForResource(resourceKey) != null;

    /// <summary>
    /// One holder less. A release that lets the entry go gives back the one bundle reference it
    /// holds, so a bundle reference is never given back twice or kept after its entry.
    /// </summary>
    internal bool Remove(ResObj resource, bool immediately)
    {
        bool done;
        var cache = _resCache?._resources;
        if (cache == null || !cache.TryGetValue(resource.OriginPath, out var cached) || !ReferenceEquals(cached, resource))
        {
            ReleaseBundle(resource);
            resource.Unload();
            ResObj.Recycle(resource);
            return true;
        }

        if (immediately)
        {
            ReleaseBundle(resource);
            resource.Unload();
            cache.Remove(resource.OriginPath);
            ResObj.Recycle(resource);
            return true;
        }

        if (resource.RefCnt <= 0)
        {
            KelpLog.LogE("Unloading resource [{0}] while its reference count is zero.", resource.Path);
        }
        else
        {
            resource.RefCnt--;
        }

        done = resource.RefCnt <= 0;
        if (done)
        {
            ReleaseBundle(resource);
        }

        return done;
    }

    private void ReleaseBundle(ResObj resource)
    {
        if (!resource.HoldsBundleRef)
        {
            return;
        }

        resource.HoldsBundleRef = false;
        if (_packConfig?.GetPackInfoForResource(resource.Path) is BundlePackInfo pack && BundleService.IsValidate())
        {
            BundleService.GetInstance().Unload(pack, false);
        }
    }
}
