namespace KelpEngine.IFS;

/// <summary>One file of a download round.</summary>
public sealed class IFSFileDownloadInfo
{
    public IFSFileDownloadInfo(UFileInfo? fileInfo) => FileInfo = fileInfo;

    /// <summary>The list entry, shared with the list it came from.</summary>
    public UFileInfo? FileInfo { get; }

    public float CurDownloadProgress { get; set; }

    public bool IsError { get; set; }

    public bool IsOver { get; set; }

    public float CurDownloadLength => FileInfo == null ? 0 : CurDownloadProgress * FileInfo.FileSize;
}
