namespace KelpEngine.IFS;

/// <summary>One entry of an update archive.</summary>
public class IFSEntry
{
    /// <summary>Relative path with "/" between folders.</summary>
    public string? Name;

    /// <summary>Payload size as stored in the record, once the record has been read.</summary>
    public int DataSize;

    /// <summary>Offset of the entry's record from the start of the archive.</summary>
    public int DataPos;

    /// <summary>The unpacked content once read; null before.</summary>
    public byte[]? Data;
}
