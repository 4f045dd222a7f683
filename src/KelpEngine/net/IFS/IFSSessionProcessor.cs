using System.Collections;
using KelpEngine.Base;
using KelpEngine.Http;
using KelpEngine.Res;

using Vireo.Core;
using Vireo.Routines;
using Vireo.Scene;
using Vireo.Web;

namespace KelpEngine.IFS;

/// <summary>
/// Runs one update session: the first archive, the local check, the server's list, the diff,
/// the downloads with their retries, and the new local list. Every step reports to the session's
/// callback; <see cref="IFSState.Over"/> with an error count of 0 is the one success signal.
/// </summary>
public sealed class IFSSessionProcessor : Behaviour
{
    /// <summary>Retry rounds that follow a first round with failed files.</summary>
    public const int RetryRounds = 3;

    private IFSSession? _curSession;
    private string _name = string.Empty;
    private UFileInfoList? _localFileList;
    private UFileInfoList? _netFileList;
    private UFileInfoList? _diffFileList;
    private IFSDownloadRound? _round;
    private IFSFileDownloaderInterface? _cachedDownloader;
    private GenIFSFileDownloader _downloaders = IFSService.DefaultDownloader;
    private int _errorCnt;

    /// <summary>Set once the session has ended for good; the service then removes the processor.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// The session's name, "" before one is set. A stopped session keeps its name until the
    /// service removes the processor, so the name stays taken for the rest of that frame.
    /// </summary>
    public string SessionName => _name;

    private static string UpdateFolder => FileUtil.GetIFSExtractPath();

    /// <summary>A processor for <paramref name="session"/> whose first archive comes from an unpacker that <paramref name="downloaders"/> makes.</summary>
    public static IFSSessionProcessor Create(IFSSession session, GenIFSFileDownloader downloaders)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(downloaders);
        var go = new SceneObject("IFSSessionProcessor_" + session.Name);
        var processor = go.AddComponent<IFSSessionProcessor>();
        processor._downloaders = downloaders;
        processor.Init(session);
        return processor;
    }

    public static void Destory(IFSSessionProcessor? processor)
    {
        if (EngineObject.IsAlive(processor))
        {
            processor.UnInit();
            EngineObject.Destroy(processor.SceneObject);
        }
    }

    public void Init(IFSSession session)
    {
        _curSession = session;
        _name = session.Name ?? string.Empty;
        _errorCnt = 0;
        IsDone = false;
    }

    public void UnInit()
    {
        StopAllRoutines();
        _curSession = null;
        _name = string.Empty;
        DropLists();
        DisposeDownloader();
        UnregisterDownloads();
        _errorCnt = 0;
        IsDone = false;
    }

    public bool BeginSession()
    {
        var s = _curSession;
        string? problem = s == null ? "IFSSessionProcessor BeginSession arg null"
            : string.IsNullOrEmpty(s.FileListFileUrl) ? "IFSSessionProcessor BeginSession Error FileListFileUrl"
            : string.IsNullOrEmpty(s.NetFileRootUrl) ? "IFSSessionProcessor BeginSession Error NetFileRootUrl"
            : string.IsNullOrEmpty(s.FileListFileName) ? "IFSSessionProcessor BeginSession Error FileListFileName"
            : null;
        if (problem != null)
        {
            KelpLog.LogE(problem);
            return false;
        }

        StartRoutine(StartSession());
        return true;
    }

    public void StopSession()
    {
        StopAllRoutines();
        DropLists();
        DisposeDownloader();
        UnregisterDownloads();
        if (_curSession == null)
        {
            KelpLog.LogE("IFS Service Stop No Run");
            return;
        }

        _curSession.SessionHandler = null;
        if (SafePath.TryCombine(UpdateFolder, _curSession.FileListFileName, out var listPath) && FileUtil.IsFileExist(listPath))
        {
            FileUtil.DeleteFile(listPath);
        }

        _curSession = null;
        IsDone = true;
    }

    public float GetDiffFilesTotalSize()
    {
        if (_diffFileList == null)
        {
            return 0;
        }

        float total = 0;
        foreach (var f in _diffFileList.FileList)
        {
            total += f.FileSize;
        }

        return total;
    }

    /// <summary>
    /// Reports a state to the session's callback. False when the session was stopped (possibly by
    /// the callback itself): the caller must then end at once without touching the session.
    /// </summary>
    private bool Report(IFSState state, float progress)
    {
        var session = _curSession;
        try
        {
            session?.SessionHandler?.Invoke(session.Name, (int)state, progress, _errorCnt + FailedCount());
        }
        catch (Exception e)
        {
            // The owner's failure must not end or falsify the session: it reports on as if heard.
            Debug.LogException(e);
        }

        return _curSession != null && ReferenceEquals(_curSession, session);
    }

    private IEnumerator StartSession()
    {
        if (!Report(IFSState.Start, 0))
        {
            yield break;
        }

        yield return null;
        yield return DoFirstMoveOrDownload();
        yield return WaitForEndOfFrame.Instance;
        if (!Report(IFSState.LocalFileListInit, 0))
        {
            yield break;
        }

        yield return DoCheckLocal();
        if (!Report(IFSState.NetFileListDownload, 0))
        {
            yield break;
        }

        yield return DoDownloadNetFileList();
        if (!Report(IFSState.LocalDiffNetFileList, 0))
        {
            yield break;
        }

        yield return DoDiff();
        if (!Report(IFSState.DownloadDiffFileListBegin, 0))
        {
            yield break;
        }

        yield return DoDownloadDiffFileList(retry: false);
        yield return WaitForEndOfFrame.Instance;
        if (FailedCount() > 0)
        {
            int budget = RetryRounds;
            while (budget > 0 && HasRecords())
            {
                yield return DoDownloadDiffFileList(retry: true);
                budget--;
            }

            yield return WaitForEndOfFrame.Instance;
            if (FailedCount() > 0)
            {
                // Still failing: the processor stays registered with its session until its owner stops it.
                Report(IFSState.Over, 1);
                DropRecords();
                yield break;
            }

            yield return WaitForEndOfFrame.Instance;
        }

        if (!Report(IFSState.GenerateLastFileList, 1))
        {
            yield break;
        }

        yield return DoWriteSvrFileListToLocal();
        yield return null;
        DropRecords();
        if (!Report(IFSState.Over, 1))
        {
            yield break;
        }

        _curSession!.SessionHandler = null;
        _curSession = null;
        yield return null;
        IsDone = true;
    }

    private IEnumerator DoFirstMoveOrDownload()
    {
        var session = _curSession!;
        _errorCnt = 0;
        if (SafePath.TryCombine(UpdateFolder, session.FileListFileName, out var listPath) && FileUtil.IsFileExist(listPath))
        {
            KelpLog.LogD("No Need Move!");
            yield return null;
            yield break;
        }

        bool packaged = SafePath.IsSafeRelativeName(session.FirstZipName) && FileUtil.IsFileExistInStreamingAssets(session.FirstZipName);
        var (init, moving, failed) = packaged
            ? (IFSState.FirstMoveInit, IFSState.FirstMoving, IFSState.FirstMoveFailed)
            : (IFSState.FirstDownloadInit, IFSState.FirstDownloading, IFSState.FirstDownloadFailed);
        string source = packaged ? FileUtil.GetStreamingAssetsPathWithHeader(session.FirstZipName) : session.FirstZipURL ?? string.Empty;
        if (!Report(init, 0))
        {
            yield break;
        }

        KelpLog.LogD("DoFirstMoveOrDownload：" + source);
        yield return null;
        if (string.IsNullOrEmpty(source))
        {
            KelpLog.LogE("IFSService DoFirstMoveOrDownload Error FilePATH");
            Report(failed, 1);
            yield return null;
            yield break;
        }

        if (!FileUtil.IsDirectoryExist(UpdateFolder))
        {
            KelpLog.LogD("Create IFS Dir " + UpdateFolder);
            FileUtil.CreateDirectory(UpdateFolder);
        }

        // A factory that makes nothing (Lua may set one) leaves the framework's own unpacker.
        var downloader = _downloaders() ?? IFSService.DefaultDownloader();
        downloader.DoInit(source, UpdateFolder);
        _cachedDownloader = downloader;
        if (!Report(moving, 0))
        {
            yield break;
        }

        yield return downloader.Begin();
        while (!downloader.GetIsDone())
        {
            yield return downloader.Update();
            if (!Report(moving, downloader.GetProgress()))
            {
                yield break;
            }

            yield return null;
        }

        if (!downloader.GetIsError())
        {
            if (!Report(moving, 1))
            {
                yield break;
            }

            yield return null;
            if (!Report(IFSState.FirstUnZip, 0))
            {
                yield break;
            }

            yield return null;
            if (!Report(IFSState.FirstUnZip, 1))
            {
                yield break;
            }
        }
        else
        {
            KelpLog.LogE("IFSService DoFirstMoveOrDownload Error");
            _errorCnt++;
            if (!Report(failed, 1))
            {
                yield break;
            }
        }

        DisposeDownloader();
        yield return null;
    }

    private IEnumerator DoCheckLocal()
    {
        var check = new IFSLocalFileCheck(UpdateFolder, _curSession!.FileListFileName, IFSLocalCheckRules.Session);

        // A missing list is an error of the session; one that does not parse only leaves no list.
        yield return check.Run(
            progress => Report(IFSState.LocalFileListInit, progress),
            read => _errorCnt += read.ListState == IFSLocalListState.Missing ? 1 : 0);
        _localFileList = check.List;
    }

    private IEnumerator DoDownloadNetFileList()
    {
        string url = _curSession!.FileListFileUrl;
        KelpLog.LogD("DoDownloadNetFileList:" + url);
        using (var request = WebRequest.Get(url))
        {
            request.Send();
            while (!request.IsDone)
            {
                if (!Report(IFSState.NetFileListDownload, request.DownloadProgress))
                {
                    yield break;
                }

                yield return null;
            }

            if (request.Result != WebRequestResult.Success)
            {
                _errorCnt++;
                KelpLog.LogE("DoDownloadNetFileList Error:" + url + ":" + request.Error);
            }
            else if (string.IsNullOrEmpty(request.Text))
            {
                _errorCnt++;
                KelpLog.LogE("DoDownloadNetFileList Error:" + request.Error);
            }
            else
            {
                KelpLog.LogD("DoDownloadNetFileList Done:" + request.Text);
                _netFileList = UFileInfoList.FromJson(request.Text);
                if (_netFileList == null)
                {
                    // A list that does not parse must not let the session end as a success.
                    _errorCnt++;
                    KelpLog.LogE("DoDownloadNetFileList Error: the file list does not parse:" + url);
                }
            }
        }

        if (!Report(IFSState.NetFileListDownload, 1))
        {
            yield break;
        }

        yield return null;
    }

    private IEnumerator DoDiff()
    {
        if (_netFileList != null)
        {
            _diffFileList = _localFileList != null ? _localFileList.DiffWithOther(_netFileList) : _netFileList;
            KelpLog.LogD("需要更新文件列表:" + (_diffFileList?.ToJson() ?? string.Empty));
        }

        yield return null;
    }

    /// <summary>The first round over the diff, or a retry round over the files that failed.</summary>
    private IEnumerator DoDownloadDiffFileList(bool retry)
    {
        if (retry ? FailedCount() == 0 : _diffFileList == null || _diffFileList.FileList.Count == 0)
        {
            if (!Report(IFSState.DownloadDiffSuccess, 1))
            {
                yield break;
            }

            yield return null;
            yield break;
        }

        _round ??= new IFSDownloadRound(_curSession!.NetFileRootUrl, UpdateFolder);
        if (retry)
        {
            _round.BeginRetry();
        }
        else
        {
            _round.Begin(_diffFileList!.FileList);
        }

        while (true)
        {
            if (_round.AllOver)
            {
                if (_round.FailedCount == 0 && !Report(IFSState.DownloadDiffSuccess, 1))
                {
                    yield break;
                }

                yield return null;
                yield break;
            }

            if (!Report(IFSState.DownloadingDiff, _round.WeightedProgress))
            {
                yield break;
            }

            yield return null;
        }
    }

    private IEnumerator DoWriteSvrFileListToLocal()
    {
        var session = _curSession!;
        if (_netFileList != null)
        {
            if (!IsListInFolder(_netFileList))
            {
                // A list that misstates what the folder holds would make every later check trust it.
                _errorCnt++;
            }
            else if (!SafePath.TryCombine(UpdateFolder, session.FileListFileName, out var listPath) || !FileUtil.WriteFile(listPath, _netFileList.ToJsonBytes(), false))
            {
                // Without its list the folder is not up to date, whatever else went well.
                _errorCnt++;
            }
        }

        yield return null;
    }

    /// <summary>
    /// A downloaded file passes only when its size and digest are the listed ones.
    /// </summary>
    internal static bool IsWhole(string folder, UFileInfo? file) =>
        file != null
        && SafePath.TryCombine(folder, file.FileName, out var path)
        && FileUtil.IsFileExist(path)
        && new FileInfo(path).Length == file.FileSize
        && IFSLocalFileCheck.IsFileWhole(folder, file, StringComparison.Ordinal);

    /// <summary>
    /// True when every file the list names is in the update folder with the listed size. The digests
    /// are already known to match: a downloaded file was checked when it ended, and a file left out
    /// of the diff passed the local check with the digest the list gives.
    /// </summary>
    private static bool IsListInFolder(UFileInfoList list)
    {
        bool whole = true;
        foreach (var file in list.FileList)
        {
            if (!SafePath.TryCombine(UpdateFolder, file.FileName, out var path) || !File.Exists(path) || new FileInfo(path).Length != file.FileSize)
            {
                KelpLog.LogE("IFSSessionProcessor: Listed File Mismatch:" + file.FileName);
                whole = false;
            }
        }

        return whole;
    }

    private bool HasRecords() => _round?.HasRecords ?? false;

    private int FailedCount() => _round?.FailedCount ?? 0;

    private void DropLists()
    {
        _localFileList = null;
        _netFileList = null;
        _diffFileList = null;
    }

    private void DropRecords() => _round?.Drop();

    private void DisposeDownloader()
    {
        _cachedDownloader?.DoDispose();
        _cachedDownloader = null;
    }

    private void UnregisterDownloads()
    {
        _round?.Unregister();
        _round = null;
    }
}
