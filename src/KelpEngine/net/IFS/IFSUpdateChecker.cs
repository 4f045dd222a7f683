/*
 * Runs one update check as a routine spread over frames. Create puts the checker on a new holder
 * object and passes its inputs to Init; StartCheck then runs CheckUpdate, which does the local
 * check, the list download and the diff strictly in turn. The steps share their results through
 * the list fields, and a failed step does not end the run: it leaves a null list and a false flag
 * that shape the final report. The running request is kept in a field so that stopping or
 * destroying the checker can dispose it.
 */
using System.Collections;
using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Scene;
using Vireo.Web;

namespace KelpEngine.IFS;

/// <summary>
/// Answers how many bytes an update would fetch: checks the local files by the local list
/// (digests without regard to case, damaged files marked in memory), fetches the server's list
/// and sums the sizes of their diff. Lives on an object of its own, "IFSUpdateChecker_" + check
/// name, which the update service parents, starts and removes once <see cref="IsDone"/>. Never
/// writes a file.
/// </summary>
public sealed class IFSUpdateChecker : Behaviour
{
    private string _name = string.Empty;
    private string _fileListFileName = string.Empty;
    private string _netFileListFileUrl = string.Empty;
    private IFSUpdateCheckerDelegate? _handler;
    private UFileInfoList? _localFileList;
    private UFileInfoList? _netFileList;
    private UFileInfoList? _diffFileList;
    private bool _isLocalOk = true;
    private bool _isNetOk = true;
    private WebRequest? _netRequest;

    /// <summary>True once the check has reported or was stopped; the service then removes the checker.</summary>
    public bool IsDone { get; set; }

    /// <summary>The check name (the engine object's own <c>Name</c> is its holder's).</summary>
    public string CheckName => _name;

    public static IFSUpdateChecker Create(string checkName, string fileListFileName, string netFileListFileUrl, IFSUpdateCheckerDelegate? handler)
    {
        var holder = new SceneObject("IFSUpdateChecker_" + checkName);
        var checker = holder.AddComponent<IFSUpdateChecker>();
        checker.Init(checkName, fileListFileName, netFileListFileUrl, handler);
        return checker;
    }

    public static void Destory(IFSUpdateChecker? checker)
    {
        if (!IsAlive(checker))
        {
            return;
        }

        // UnInit goes first so the routine is stopped and the handler dropped before the whole
        // holder object, not just this component, is destroyed.
        checker.UnInit();
        Destroy(checker.SceneObject);
    }

    public void Init(string checkName, string fileListFileName, string netFileListFileUrl, IFSUpdateCheckerDelegate? handler)
    {
        _name = checkName ?? string.Empty;
        _fileListFileName = fileListFileName ?? string.Empty;
        _netFileListFileUrl = netFileListFileUrl ?? string.Empty;
        _handler = handler;
        ClearLists();
        IsDone = false;
        _isLocalOk = true;
        _isNetOk = true;
    }

    /// <summary>
    /// Unlike StopCheck, this leaves IsDone false.
    /// </summary>
    public void UnInit()
    {
        StopAllRoutines();
        _handler = null;
        ClearLists();
        IsDone = false;
    }

    /// <summary>
    /// Init must come before each run: the download only ever sets _isNetOk to false, so an earlier
    /// failure would otherwise carry over.
    /// </summary>
    public void StartCheck() => StartRoutine(CheckUpdate());

    /// <summary>Ends the check without a report.</summary>
    public void StopCheck()
    {
        StopAllRoutines();
        ReleaseRequest();
        IsDone = true;
    }

    protected override void OnDestroy() => ReleaseRequest();

    private void ClearLists()
    {
        ReleaseRequest();
        _localFileList = null;
        _netFileList = null;
        _diffFileList = null;
    }

    /// <summary>
    /// Clearing the field makes repeated calls harmless, so the download's end, StopCheck,
    /// ClearLists and OnDestroy can each call it.
    /// </summary>
    private void ReleaseRequest()
    {
        _netRequest?.Dispose();
        _netRequest = null;
    }

    private IEnumerator CheckUpdate()
    {
        var check = new IFSLocalFileCheck(FileUtil.GetIFSExtractPath(), _fileListFileName, IFSLocalCheckRules.UpdateChecker);
        yield return check.Run();
        _localFileList = check.List;
        // Only a missing list counts as a local failure; damaged files are left to the diff.
        _isLocalOk = _localFileList != null;

        yield return DoDownloadNetFileList();
        yield return DoDiff();

        var handler = _handler;
        if (handler != null)
        {
            var result = new IFSUpdateCheckerResult { CheckName = _name };
            // Without a server list there is no diff, and the result carries only the name.
            // Without a local list the diff is the whole server list: files of 300 and 200 bytes
            // give UpdateSize 500 and IsHaveUpdate true, but IsSuccess false.
            if (_diffFileList != null)
            {
                result.UpdateSize = _diffFileList.GetAllFileSize();
                result.IsHaveUpdate = result.UpdateSize > 0;
                result.IsSuccess = _isNetOk && _isLocalOk;
            }

            IFSSafeCall.Invoke(() => handler(_name, result));
        }

        // IsDone turns true a frame after the report, so the service does not remove the checker
        // while the handler is still running.
        yield return null;
        IsDone = true;
    }

    private IEnumerator DoDownloadNetFileList()
    {
        string url = _netFileListFileUrl;
        KelpLog.LogD("IFSUpdateChecker DoDownloadNetFileList:" + url);
        _netFileList = null;
        if (string.IsNullOrEmpty(url))
        {
            KelpLog.LogE("IFSUpdateChecker DoDownloadNetFileList Error:" + url + ":Invalid URL");
            _isNetOk = false;
            yield return null;
            yield break;
        }

        var request = WebRequest.Get(url);
        _netRequest = request;
        request.Send();
        yield return request;

        if (request.Result != WebRequestResult.Success)
        {
            KelpLog.LogE("IFSUpdateChecker DoDownloadNetFileList Error:" + url + ":" + request.Error);
            _isNetOk = false;
        }
        else
        {
            string text = request.Text;
            if (string.IsNullOrEmpty(text))
            {
                KelpLog.LogE("IFSUpdateChecker DoDownloadNetFileList Error:" + request.Error);
                _isNetOk = false;
            }
            else
            {
                KelpLog.LogD("IFSUpdateChecker DoDownloadNetFileList Done:" + text);
                _netFileList = UFileInfoList.FromJson(text);
                if (_netFileList == null)
                {
                    KelpLog.LogE("IFSUpdateChecker Net File List File Error");
                    _isNetOk = false;
                }
            }
        }

        // Disposed only after the text has been read; success and failure both pass here, as the
        // early exit above comes before a request exists.
        ReleaseRequest();
        yield return null;
    }

    private IEnumerator DoDiff()
    {
        // A null server list leaves _diffFileList null, which CheckUpdate reports as no success.
        if (_netFileList != null)
        {
            _diffFileList = _localFileList != null ? _localFileList.DiffWithOther(_netFileList) : _netFileList;
            KelpLog.LogD("IFSUpdateChecker 需要更新文件列表:" + (_diffFileList?.ToJson() ?? string.Empty));
        }

        yield return null;
    }
}
