/*
 * Chooses the text that accompanies update progress. UpdateState passes each unfinished session
 * state through ForState, while the public texts are sent directly by UpdateState and LuaVmState
 * for conditions outside the session's own states. ForState has two tables, picked by its flag,
 * and both fall back to the loading text.
 */
using KelpEngine.IFS;

namespace KelpEngine;

/// <summary>The line the update screen shows for each report of the update session.</summary>
public static class UpdateTips
{
    public const string WaitingForNetwork = "...等待检查网络...";
    public const string Retrying = "更新资源失败，准备重试!";
    public const string LoadFailed = "游戏加载失败，请重新启动!";

    private const string Start = "开始游戏资源检查!";
    private const string Moving = "解压游戏资源,不消耗流量!";
    private const string Downloading = "下载游戏资源包!";
    private const string Unzipping = "解压游戏资源包!";
    private const string Checking = "资源正确性校正!";
    private const string ListChecking = "检查游戏资源更新列表!";
    private const string Updating = "更新游戏资源!!";
    private const string Loading = "加载游戏资源!";
    private const string Ready = "准备游戏资源即将进入游戏！";

    /// <summary>The tip of an update-session state; a value outside the states reads as loading.</summary>
    public static string ForState(int state, bool commonIosUser)
    {
        // This table works on raw numbers, so renumbering IFSState would silently shift its tips:
        // 9 reads as moving, 10 as checking, and 17 falls between the ready cases to loading.
        if (commonIosUser)
        {
            // This table never mentions a download.
            return state switch
            {
                0 => Start,
                >= 1 and <= 9 => Moving,
                10 or 11 => Checking,
                (>= 12 and <= 16) or 18 => Ready,
                _ => Loading,
            };
        }

        // The cast accepts any integer, and the range arms depend on the numeric order of the
        // IFSState members.
        return (IFSState)state switch
        {
            IFSState.Start => Start,
            >= IFSState.FirstMoveInit and <= IFSState.FirstMoveFailed => Moving,
            >= IFSState.FirstDownloadInit and <= IFSState.FirstDownloadFailed => Downloading,
            IFSState.FirstUnZip => Unzipping,
            IFSState.LocalFileListInit or IFSState.LocalFileListCheck => Checking,
            IFSState.NetFileListDownload or IFSState.LocalDiffNetFileList => ListChecking,
            >= IFSState.DownloadDiffFileListBegin and <= IFSState.DownloadDiffSuccess => Updating,
            IFSState.GenerateLastFileList => Loading,
            IFSState.Over => Ready,
            _ => Loading,
        };
    }
}
