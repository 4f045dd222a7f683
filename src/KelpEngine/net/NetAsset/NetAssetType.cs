namespace KelpEngine.NetAsset;

/// <summary>What a cached entry holds; stored in the index as a 16-bit number.</summary>
public enum NetAssetType
{
    Image = 1,
    Audio = 2,
    Video = 3,
    Bundle = 4,
    NotImage = 5,
}
