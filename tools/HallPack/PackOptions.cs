using KelpEngine.IFS;

namespace HallPack;

/// <summary>What to pack, where to, and the texts carried in the file list.</summary>
public sealed class PackOptions
{
    /// <summary>The folder whose files become the resource set; every file in it is packed.</summary>
    public required string InputFolder { get; init; }

    /// <summary>The folder the update server serves; made or replaced whole.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>How the entries of the first archive are stored; one type applies to every entry.</summary>
    public IFSCompressType CompressType { get; init; } = IFSCompressType.LZMA;

    public string GameVersion { get; init; } = string.Empty;

    public string ResVersion { get; init; } = string.Empty;

    public string DevSvnVersion { get; init; } = string.Empty;
}
