namespace KelpEngine.IFS;

/// <summary>The file names of the lobby's resource set, as the update server serves them and the update folder keeps them.</summary>
public static class IFSLobbyNames
{
    /// <summary>The first archive of the lobby's resource set.</summary>
    public const string FirstZipName = "LobbyZip.bytes";

    /// <summary>The lobby's file list, on the server and in the update folder.</summary>
    public const string FileListName = "LobbyFileList.json";
}
