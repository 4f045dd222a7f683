namespace KelpEngine.IFS;

/// <summary>Kind of a resource set; carried in the list, never read by the host.</summary>
public enum UFileInfoListType
{
    MainGame = 0,
    SubGame = 1,
}

/// <summary>One file of a resource set: its path in the update folder, digest and size.</summary>
public sealed class UFileInfo
{
    /// <summary>Digest written over a file the local check found damaged or missing.</summary>
    public const string HackedMd5 = "000000";

    /// <summary>Path relative to the update folder, "/" between folders; also appended to the server's file root.</summary>
    public string FileName { get; set; } = string.Empty;

    /// <summary>Source revision of the file; carried, never read.</summary>
    public string SvnVerNum { get; set; } = string.Empty;

    /// <summary>MD5 of the file's bytes as 32 hexadecimal digits.</summary>
    public string MD5Num { get; set; } = string.Empty;

    public int FileSize { get; set; }
}
