using KelpEngine.Res;

namespace KelpEngine.NetAsset;

/// <summary>One entry of the picture cache's index; entries order oldest first.</summary>
public sealed class NetAssetInfo : IComparable
{
    public string Key { get; set; } = string.Empty;

    /// <summary>Local time the entry was last stored or touched.</summary>
    public DateTime LastModifyTime { get; set; }

    public NetAssetType AssetType { get; set; } = NetAssetType.NotImage;

    /// <summary>Width as given when the picture was first stored.</summary>
    public int ImageWidth { get; set; }

    /// <summary>Height as given when the picture was first stored.</summary>
    public int ImageHeight { get; set; }

    public int CompareTo(object? obj)
    {
        if (obj is not NetAssetInfo other)
        {
            return 1;
        }

        return LastModifyTime > other.LastModifyTime ? 1 : LastModifyTime == other.LastModifyTime ? 0 : -1;
    }

    /// <summary>The file that holds the entry's bytes.</summary>
    public string GetCachedFilePath() => FileUtil.CombinePath(NetAssetService.S_CachedNetAssetDirectory, Key + ".bytes");
}
