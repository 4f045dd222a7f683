using KelpEngine.Base;

namespace KelpEngine.Asset;

/// <summary>One asset request, copied on assignment.</summary>
public struct AssetData
{
    /// <summary>A <see cref="LoadPriority"/> value; 0 for synchronous loads.</summary>
    public int Priority;

    /// <summary>Null for synchronous loads and in every created asset.</summary>
    public IAssetLoadCallback? Callback;

    /// <summary>An <see cref="AssetType"/> value.</summary>
    public int Type;

    /// <summary>The cache key: the file name, or a form controller's class name.</summary>
    public string Name;

    /// <summary>The resource path given to the resource service.</summary>
    public string Filename;

    public IObjectFactory<BaseAsset>? Factory;

    /// <summary>A <see cref="LifeType"/> value.</summary>
    public int Life;

    /// <summary>The owning UI state for UI-state life, "Manual" for manual life, otherwise empty.</summary>
    public string StateName;

    /// <summary>How many instances an asynchronous request wants in the cache; 1 for synchronous loads.</summary>
    public int Count;
}
