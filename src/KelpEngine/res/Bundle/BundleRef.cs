using VireoBundle = Vireo.Bundles.Bundle;

namespace KelpEngine.Res;

/// <summary>One open bundle and the references held on it.</summary>
public sealed class BundleRef
{
    public string Path;

    public int RefCnt = 1;

    /// <summary>The engine's bundle handle.</summary>
    public VireoBundle? Bundle;

    /// <summary>
    /// The dependencies this bundle's opening took a reference on, given back when it closes;
    /// none when the opening took one on every dependency that opened.
    /// </summary>
    internal List<BundlePackInfo>? HeldDependencies;

    private readonly BundlePackInfo _info;

    public BundleRef(BundlePackInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        _info = info;
        Path = info.Path;
    }

    public BundlePackInfo PackInfo => _info;
}
