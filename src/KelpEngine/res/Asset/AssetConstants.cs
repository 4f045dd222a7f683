namespace KelpEngine.Asset;

/// <summary>Kinds of asset; the values are what the Lua logic passes.</summary>
public static class AssetType
{
    public const int UI = 0;
    public const int Particle = 1;
    public const int Model = 2;
    public const int Texture = 3;
    public const int Instantiate = 4;
    public const int Primitive = 5;
    public const int Audio = 6;
    public const int Sprite = 7;
    public const int SAtlas = 8;
    public const int Osprey = 9;

    /// <summary>Kinds 0 to 9 have a class factory.</summary>
    public const int BaseAssetTypeCount = 10;

    public const int UIForm = 50;
    public const int VireoScene = 99;

    /// <summary>Reserved; nothing in the host acts on it.</summary>
    public const int External = 100;
}

/// <summary>How long an asset lives; there is no life 1.</summary>
public static class LifeType
{
    public const int Resident = 0;
    public const int UIState = 2;
    public const int Immediate = 3;
    public const int Manual = 4;
}

/// <summary>Priorities of asynchronous loads; any integer may be passed and smaller ones run first.</summary>
public static class LoadPriority
{
    public const int Wait = 0;
    public const int ImmediateShow = 1;
    public const int SpareShow = 10000;
    public const int Silent = 20000;
    public const int Preprocess = 30000;
}

/// <summary>Outcomes reported to <see cref="IAssetLoadCallback"/>.</summary>
public static class AssetLoadResult
{
    public const int Success = 0;
    public const int BundleFail = 1;
    public const int ResourceFail = 2;
}
