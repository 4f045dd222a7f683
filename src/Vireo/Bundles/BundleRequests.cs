using Vireo.Resources;
using Vireo.Scene;

namespace Vireo.Bundles;

/// <summary>An asynchronous open of a bundle file; <see cref="Bundle"/> is null when it could not be opened.</summary>
public sealed class BundleCreateRequest : AsyncOperation
{
    internal BundleCreateRequest(string path) => Path = path;

    public Bundle? Bundle { get; private set; }

    internal string Path { get; }

    internal void Finish(Bundle? bundle)
    {
        Bundle = bundle;
        Complete();
    }
}

/// <summary>An asynchronous load of one bundle asset; <see cref="Asset"/> is null when there was none or the bundle was unloaded meanwhile.</summary>
public sealed class BundleAssetRequest : AsyncOperation
{
    internal BundleAssetRequest(Bundle bundle, string name, Type type)
    {
        Owner = bundle;
        Name = name;
        Type = type;
    }

    public EngineObject? Asset { get; private set; }

    internal Bundle Owner { get; }

    internal string Name { get; }

    internal Type Type { get; }

    internal string? Entry { get; set; }

    internal byte[]? Bytes { get; set; }

    internal string? Problem { get; set; }

    internal void Finish(EngineObject? asset)
    {
        Asset = asset;
        Complete();
    }
}
