using KelpEngine.Base;

namespace KelpEngine.Asset;

/// <summary>Hands out the controller it was made with once, then new ones; takes nothing back.</summary>
public sealed class UIFormAssetClassFactory<T> : IObjectFactory<BaseAsset>
    where T : UIFormAsset, new()
{
    private T? _instance;

    public UIFormAssetClassFactory(T instance) => _instance = instance;

    public BaseAsset? CreateObject()
    {
        var held = _instance;
        _instance = null;
        return held ?? new T();
    }

    /// <summary>Form controllers are not recycled.</summary>
    public void DestroyObject(BaseAsset o)
    {
    }
}
