namespace KelpEngine.Res;

/// <summary>How long a bundle stays open.</summary>
public enum EBundleLife
{
    /// <summary>Reference-counted; closed by the sweep of unreferenced bundles, or at once when released with the immediate flag.</summary>
    Cache = 0,

    /// <summary>Closed a few frames after an asset was taken from it.</summary>
    Immediate = 1,

    /// <summary>Never released below one reference.</summary>
    Resident = 2,
}
