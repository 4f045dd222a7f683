using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Scene;

namespace KelpEngine.Asset;

/// <summary>Makes instances from resources, hands them out, and takes them back into the asset cache or destroys them by their life.</summary>
public sealed class AssetManager
{
    private AssetCache? _cache;
    private KelpArrayList<BaseAsset>? _usingAsset;

    internal AssetCache? Cache => _cache;

    /// <summary>How many instances are handed out and not given back.</summary>
    internal int UsingCount => _usingAsset?.Count ?? 0;

    public void Create(Transform rootTf)
    {
        _cache = new AssetCache();
        _cache.Create(rootTf);
        _usingAsset = new KelpArrayList<BaseAsset>(8, 0);
    }

    /// <summary>Lets the cache go; instances still in use are named in the log and left alone.</summary>
    public void Destroy()
    {
        _cache?.Destroy();
        _cache = null;
        if (_usingAsset != null && _usingAsset.Count > 0)
        {
            KelpLog.LogE("AssetManager.Destroy : using asset is not empty");
            for (int i = 0; i < _usingAsset.Count; i++)
            {
                KelpLog.LogE(_usingAsset[i]?.BaseData.Name ?? string.Empty);
            }

            KelpLog.LogE("---End---");
        }

        _usingAsset = null;
    }

    /// <summary>
    /// The newest cached instance of the request's name prepared again, or a new one made from
    /// its resource. With <paramref name="clone"/> the instance goes into the cache instead and
    /// the result is null.
    /// </summary>
    public BaseAsset? Load(ref AssetData data, bool clone)
    {
        if (string.IsNullOrEmpty(data.Filename) || _cache == null || _usingAsset == null)
        {
            KelpLog.LogE("AssetManager.Load : invalid parameter");
            return null;
        }

        var cached = string.IsNullOrEmpty(data.Name) ? null : _cache.GetAsset(data.Name);
        if (cached != null)
        {
            if (clone)
            {
                _cache.AddAsset(cached);
                return null;
            }

            if (AssetProcessor.ProcessCreate(cached))
            {
                _usingAsset.Add(cached);
                return cached;
            }

            KelpLog.LogE("AssetManager.CreateAsset : failed to process create - {0}", data.Name);

            // The instance is discarded: its clone and its hold on the resource go with it, so
            // the recycled object carries neither into its next use.
            AssetProcessor.DestroyAsset(cached);
            ResService.UnloadResource(cached.Resource, false);
            cached.BaseData.Callback = null;
            cached.BaseData.Factory = null;
            cached.Resource = null;
            data.Factory?.DestroyObject(cached);
            return null;
        }

        var resource = ResService.GetResource(data.Filename);
        if (resource == null || resource.Content == null)
        {
            KelpLog.LogE("AssetManager.Load : failed to load resource - {0}", data.Filename);
            if (resource != null)
            {
                ResService.UnloadResource(resource, false);
            }

            return null;
        }

        var ba = CreateAsset(ref data, resource);
        if (ba == null)
        {
            ResService.UnloadResource(resource, false);
            return null;
        }

        if (clone)
        {
            _cache.AddAsset(ba);
            return null;
        }

        _usingAsset.Add(ba);
        return ba;
    }

    /// <summary>Takes back an instance that was handed out: cached by its life, or destroyed.</summary>
    public void Unload(BaseAsset? ba, bool forceDestroy)
    {
        if (ba == null)
        {
            KelpLog.LogE("AssetManager.Unload : invalid parameter");
            return;
        }

        int index = IndexOfUsing(ba);
        if (index < 0)
        {
            KelpLog.LogE("AssetManager.Unload : can't find asset - {0}", ba.BaseData.Name);
            return;
        }

        _usingAsset!.RemoveAt(index);
        int life = ba.BaseData.Life;
        if (!forceDestroy && life != LifeType.Immediate && life != LifeType.Manual && _cache != null)
        {
            _cache.AddAsset(ba);
            return;
        }

        if (AssetProcessor.ProcessDestroy(ba))
        {
            ResService.UnloadResource(ba.Resource, false);
            ba.Resource = null;
            ba.BaseData.Factory?.DestroyObject(ba);
        }
    }

    /// <summary>One instance made from a loaded resource and filed in the cache; the instance or null.</summary>
    public BaseAsset? AddCache(AssetData data, ResObj resource)
    {
        var ba = CreateAsset(ref data, resource);
        if (ba != null)
        {
            _cache?.AddAsset(ba);
        }

        return ba;
    }

    public int GetCacheCount(string name) => _cache?.GetCount(name) ?? 0;

    public void GetCacheUIState(ref KelpArrayList<string> list) => _cache?.GetUIState(ref list);

    public void ClearCache(KelpArrayList<string>? list) => _cache?.Clear(list);

    public void ClearCacheMutUIState(string? curUIState) => _cache?.ClearMut(curUIState);

    /// <summary>Destroys every instance still in use, last first; one that cannot be destroyed stays.</summary>
    public void CleanAllUsing()
    {
        if (_usingAsset == null)
        {
            return;
        }

        for (int i = _usingAsset.Count - 1; i >= 0; i--)
        {
            var ba = _usingAsset[i];
            if (ba == null || !AssetProcessor.ProcessDestroy(ba))
            {
                continue;
            }

            _usingAsset.RemoveAt(i);
            ResService.UnloadResource(ba.Resource, false);
            ba.Resource = null;
            ba.BaseData.Factory?.DestroyObject(ba);
        }
    }

    /// <summary>A new instance of the request over <paramref name="resource"/>; on failure the caller still holds the resource.</summary>
    private static BaseAsset? CreateAsset(ref AssetData data, ResObj? resource)
    {
        if (resource == null || resource.Content == null)
        {
            KelpLog.LogE("AssetManager.CreateAsset : invalid parameter - {0}", data.Name);
            return null;
        }

        var ba = data.Factory?.CreateObject();
        if (ba == null)
        {
            KelpLog.LogE("AssetManager.CreateAsset : failed to create asset - {0}", data.Name);
            return null;
        }

        ba.BaseData = data;
        ba.BaseData.Callback = null;
        ba.Resource = resource;
        if (AssetProcessor.ProcessCreate(ba))
        {
            return ba;
        }

        KelpLog.LogE("AssetManager.CreateAsset : failed to process create - {0}", data.Name);
        ba.BaseData.Callback = null;
        ba.BaseData.Factory = null;
        ba.Resource = null;
        data.Factory!.DestroyObject(ba);
        return null;
    }

    private int IndexOfUsing(BaseAsset ba)
    {
        if (_usingAsset == null)
        {
            return -1;
        }

        for (int i = 0; i < _usingAsset.Count; i++)
        {
            if (ReferenceEquals(_usingAsset[i], ba))
            {
                return i;
            }
        }

        return -1;
    }
}
