using KelpEngine.Base;

namespace KelpEngine.Asset;

/// <summary>The class factories of kinds 0 to 9, sharing one class cache.</summary>
public static class AssetClassFactory
{
    // Declared before the factories, which are built over it.
    internal static readonly ResourceAssetClassCache ClassCache = new();

    public static readonly ResourceAssetClassFactory[] Factory = Build();

    /// <summary>Null below 0 and from 10 up: forms, scenes and external kinds have no class factory.</summary>
    public static IObjectFactory<BaseAsset>? GetFactory(int type) =>
        type < 0 || type >= AssetType.BaseAssetTypeCount ? null : Factory[type];

    public static UIFormAssetClassFactory<T> GetUIFormAssetClassFactory<T>(T instance)
        where T : UIFormAsset, new() => new(instance);

    private static ResourceAssetClassFactory[] Build()
    {
        var factories = new ResourceAssetClassFactory[AssetType.BaseAssetTypeCount];
        for (int i = 0; i < factories.Length; i++)
        {
            factories[i] = new ResourceAssetClassFactory(ClassCache, i);
        }

        return factories;
    }
}
