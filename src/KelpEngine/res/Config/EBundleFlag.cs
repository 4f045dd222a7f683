namespace KelpEngine.Res;

/// <summary>Bits of a bundle pack's flags.</summary>
[Flags]
public enum EBundleFlag
{
    None = 0,

    /// <summary>Opened synchronously even by the asynchronous load.</summary>
    UnCompress = 1,

    /// <summary>Carried, read by no code.</summary>
    Resident = 2,

    /// <summary>Carried, read by no code.</summary>
    LZMA = 4,

    /// <summary>Opened synchronously even by the asynchronous load.</summary>
    LZ4 = 8,

    /// <summary>The bundle holds scenes.</summary>
    VireoScene = 16,

    /// <summary>The bundle's resources are also built into the package, which serves them while the bundle is not downloaded.</summary>
    NoBundle = 32,

    /// <summary>Loaded by the preloader after the update.</summary>
    PreLoad = 64,

    /// <summary>Carried, read by no code.</summary>
    Optional = 128,
}
