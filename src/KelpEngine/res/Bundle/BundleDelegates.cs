namespace KelpEngine.Res;

/// <summary>A bundle is open and the caller holds one reference of it.</summary>
public delegate void BundleLoadedDelegate(BundleRef bundleRef);

/// <summary>A bundle could not be opened.</summary>
public delegate void BundleLoadFailedDelegate(BundlePackInfo packInfo, string error);

/// <summary>Progress of one bundle.</summary>
public delegate void BundleLoadingDelegate(BundlePackInfo packInfo, float progress);

/// <summary>Progress of a batch.</summary>
public delegate void BundleBatchLoadingDelegate(float progress);
