using KelpEngine.Base;

using Vireo.Scene;

namespace KelpEngine.Asset;

/// <summary>A fixed number of copies of one source asset, handed out oldest first; the pool never grows.</summary>
public sealed class AssetPool
{
    private BaseAsset? _oriAsset;
    private int _assetType;
    private CircleBuffer<EngineObject>? _pool;

    internal int Count => _pool?.Count ?? 0;

    /// <summary>Loads the source asset with life <see cref="LifeType.Manual"/> by <paramref name="type"/> and makes an empty pool of <paramref name="cap"/>.</summary>
    public bool InitPool(string? assetPath, int type, int cap)
    {
        if (string.IsNullOrEmpty(assetPath) || cap < 1)
        {
            KelpLog.LogE("AssetPool InitPool Error Arg");
            return false;
        }

        var assets = AssetService.GetInstance();
        _oriAsset = type switch
        {
            AssetType.UI or AssetType.Instantiate => assets.LoadInstantiateAsset(assetPath, LifeType.Manual),
            AssetType.Model => assets.LoadModelAsset(assetPath, LifeType.Manual),
            AssetType.Primitive => assets.LoadPrimitiveAsset(assetPath, LifeType.Manual),
            AssetType.Audio => assets.LoadAudioAsset(assetPath, LifeType.Manual, null),
            AssetType.Sprite => assets.LoadSpriteAsset(assetPath, LifeType.Manual),
            _ => null,
        };
        if (_oriAsset == null)
        {
            KelpLog.LogE("AssetPool InitPool Error Nil OriAsset");
            return false;
        }

        _assetType = type;
        _pool = new CircleBuffer<EngineObject>(cap);
        return true;
    }

    /// <summary>Fills the free places with new copies.</summary>
    public void FillPool()
    {
        if (_pool == null || _pool.Full)
        {
            return;
        }

        int missing = _pool.Capacity - _pool.Count;
        for (int i = 0; i < missing; i++)
        {
            var one = CreateOne();
            if (one == null)
            {
                return;
            }

            Release(one);
        }
    }

    /// <summary>The oldest filed copy; null when the pool is empty.</summary>
    public EngineObject? Acquire()
    {
        if (_pool == null || !_pool.Pop(out var one))
        {
            KelpLog.LogE("AssetPool Acquire Not Enough!");
            return null;
        }

        return one;
    }

    /// <summary>Files a copy; a full pool refuses it.</summary>
    public bool Release(EngineObject? one)
    {
        if (_pool == null || one == null)
        {
            return false;
        }

        return _pool.Push(one);
    }

    /// <summary>Destroys every filed copy.</summary>
    public void Clear()
    {
        if (_pool == null)
        {
            return;
        }

        while (_pool.Pop(out var one))
        {
            ExtObject.ExtDestroy(one);
        }
    }

    /// <summary>Clears the pool, drops it and gives the source asset back.</summary>
    public void Destroy()
    {
        Clear();
        _pool?.Destroy();
        _pool = null;
        if (_oriAsset != null)
        {
            if (AssetService.IsValidate())
            {
                AssetService.GetInstance().Unload(_oriAsset);
            }

            _oriAsset = null;
        }
    }

    private EngineObject? CreateOne()
    {
        var ba = _oriAsset;
        EngineObject? source = _assetType switch
        {
            AssetType.UI or AssetType.Model or AssetType.Instantiate => ba?.RootGo,
            AssetType.Primitive => ba?.Resource?.Content,
            AssetType.Audio => (ba as AudioAsset)?.Clip,
            AssetType.Sprite => (ba as SpriteAsset)?.SpriteObj,
            _ => null,
        };
        try
        {
            return ExtObject.ExtInstantiate(source);
        }
        catch (NotSupportedException e)
        {
            KelpLog.LogE("AssetPool CreateOne Error : " + e.Message);
            return null;
        }
    }
}
