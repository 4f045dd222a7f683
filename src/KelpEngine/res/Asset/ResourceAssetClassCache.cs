using KelpEngine.Base;

namespace KelpEngine.Asset;

/// <summary>
/// Free lists of asset objects, one per kind 0 to 9. Objects are never freed while the program
/// runs; nothing is reset on filing, since the next user overwrites what it reads.
/// </summary>
public sealed class ResourceAssetClassCache
{
    private readonly KelpArrayList<BaseAsset>?[] _cache = new KelpArrayList<BaseAsset>?[AssetType.BaseAssetTypeCount];

    /// <summary>Files <paramref name="ba"/> under its own kind; false for a kind outside 0 to 9.</summary>
    public bool AddClass(BaseAsset ba)
    {
        int type = ba.BaseData.Type;
        if (type < 0 || type >= AssetType.BaseAssetTypeCount)
        {
            return false;
        }

        (_cache[type] ??= new KelpArrayList<BaseAsset>(8, 0)).Add(ba);
        return true;
    }

    /// <summary>The most recently filed object of the kind, taken out; null when there is none.</summary>
    public BaseAsset? GetClass(int type)
    {
        if (type < 0 || type >= AssetType.BaseAssetTypeCount)
        {
            return null;
        }

        var list = _cache[type];
        if (list == null || list.Count == 0)
        {
            return null;
        }

        int last = list.Count - 1;
        var ba = list[last];
        list.RemoveAt(last);
        return ba;
    }

    internal int Count(int type) => type >= 0 && type < AssetType.BaseAssetTypeCount ? _cache[type]?.Count ?? 0 : 0;
}
