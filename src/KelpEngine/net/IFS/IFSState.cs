namespace KelpEngine.IFS;

/// <summary>Progress codes of an update session, passed to its callback as integers.</summary>
public enum IFSState
{
    Start = 0,
    FirstMoveInit = 1,
    FirstMoving = 2,
    FirstMoveSuccess = 3,
    FirstMoveFailed = 4,
    FirstDownloadInit = 5,
    FirstDownloading = 6,
    FirstDownloadSuccess = 7,
    FirstDownloadFailed = 8,
    FirstUnZip = 9,
    LocalFileListInit = 10,
    LocalFileListCheck = 11,
    NetFileListDownload = 12,
    LocalDiffNetFileList = 13,
    DownloadDiffFileListBegin = 14,
    DownloadingDiff = 15,
    DownloadDiffSuccess = 16,
    GenerateLastFileList = 17,

    /// <summary>The session ended; with an error count of 0 this is the one success signal.</summary>
    Over = 18,
}

/// <summary>Progress of an update session: its name, an <see cref="IFSState"/> code, progress 0 to 1 and the error count.</summary>
public delegate void IFSSessionDelegate(string sessionName, int state, float progress, int errorCnt);
