namespace KelpEngine.IFS;

/// <summary>How every entry of an update archive is stored.</summary>
public enum IFSCompressType
{
    None = 0,
    LZMA = 1,
}
