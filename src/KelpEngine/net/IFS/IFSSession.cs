namespace KelpEngine.IFS;

/// <summary>The parameters of one update session.</summary>
public sealed class IFSSession
{
    /// <summary>The session's identity in the update service.</summary>
    public string Name { get; set; } = "IFSSession";

    /// <summary>File name of the first archive among the packaged files.</summary>
    public string FirstZipName { get; set; } = string.Empty;

    /// <summary>Name of the local file list in the update folder; the first archive carries it.</summary>
    public string FileListFileName { get; set; } = string.Empty;

    public string FirstZipURL { get; set; } = string.Empty;

    public string FileListFileUrl { get; set; } = string.Empty;

    /// <summary>URL prefix of the files; a file's URL is this followed directly by its name.</summary>
    public string NetFileRootUrl { get; set; } = string.Empty;

    public IFSSessionDelegate? SessionHandler { get; set; }
}
