using KelpEngine.IFS;

namespace HallPack;

/// <summary>What a pack wrote.</summary>
public sealed class PackResult
{
    public required UFileInfoList FileList { get; init; }

    public required long ArchiveLength { get; init; }

    /// <summary>Things that do not stop the pack but that its author should know.</summary>
    public required IReadOnlyList<string> Warnings { get; init; }
}
