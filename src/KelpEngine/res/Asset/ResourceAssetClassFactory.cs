using KelpEngine.Base;

namespace KelpEngine.Asset;

/// <summary>Makes the asset objects of one kind, reusing the most recently given back.</summary>
public sealed class ResourceAssetClassFactory : IObjectFactory<BaseAsset>
{
    private readonly ResourceAssetClassCache _classCache;
    private readonly int _type;

    public ResourceAssetClassFactory(ResourceAssetClassCache classCache, int type)
    {
        _classCache = classCache;
        _type = type;
    }

    /// <summary>Null for kinds without an object class (1 and 3).</summary>
    public BaseAsset? CreateObject() => _classCache.GetClass(_type) ?? AssetProcessor.CreateAssetClass(_type);

    public void DestroyObject(BaseAsset o)
    {
        if (o != null)
        {
            _classCache.AddClass(o);
        }
    }
}
