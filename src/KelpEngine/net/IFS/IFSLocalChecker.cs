using System.Collections;
using KelpEngine.Res;

using Vireo.Scene;

namespace KelpEngine.IFS;

/// <summary>
/// Answers whether the files of the update folder are whole, by the local list under the given
/// name: digests compared without regard to case, one file a frame, the walk ends at the first
/// damaged file. Lives on an object of its own, "IFSLocalChecker" + check name, which the update
/// service parents, starts and removes once <see cref="IsDone"/>. Never writes a file.
/// </summary>
public sealed class IFSLocalChecker : Behaviour
{
    private string _name = string.Empty;
    private string _fileListFileName = string.Empty;
    private IFSLocalCheckerDelegate? _handler;
    private UFileInfoList? _localFileList;
    private bool _isLocalOk = true;
    private int _localHackedCnt;

    /// <summary>True once the check has reported or was stopped; the service then removes the checker.</summary>
    public bool IsDone { get; set; }

    /// <summary>The check name (the engine object's own <c>Name</c> is its holder's).</summary>
    public string CheckName => _name;

    public static IFSLocalChecker Create(string checkName, string fileListFileName, IFSLocalCheckerDelegate? handler)
    {
        var holder = new SceneObject("IFSLocalChecker" + checkName);
        var checker = holder.AddComponent<IFSLocalChecker>();
        checker.Init(checkName, fileListFileName, handler);
        return checker;
    }

    public static void Destory(IFSLocalChecker? checker)
    {
        if (!IsAlive(checker))
        {
            return;
        }

        checker.UnInit();
        Destroy(checker.SceneObject);
    }

    public void Init(string checkName, string fileListFileName, IFSLocalCheckerDelegate? handler)
    {
        _name = checkName ?? string.Empty;
        _fileListFileName = fileListFileName ?? string.Empty;
        _handler = handler;
        _localFileList = null;
        IsDone = false;
        _isLocalOk = true;
        _localHackedCnt = 0;
    }

    public void UnInit()
    {
        StopAllRoutines();
        _handler = null;
        _localFileList = null;
        IsDone = false;
    }

    public void StartCheck() => StartRoutine(CheckLocal());

    /// <summary>Ends the check without a report.</summary>
    public void StopCheck()
    {
        StopAllRoutines();
        IsDone = true;
    }

    private IEnumerator CheckLocal()
    {
        var check = new IFSLocalFileCheck(FileUtil.GetIFSExtractPath(), _fileListFileName, IFSLocalCheckRules.LocalChecker);
        yield return check.Run();
        _localFileList = check.List;
        _isLocalOk = _localFileList != null;
        _localHackedCnt = check.HackedCount;

        var handler = _handler;
        if (handler != null)
        {
            var result = new IFSLocalCheckerResult
            {
                CheckName = _name,
                IsSuccess = _isLocalOk,
                LocalIsFull = _isLocalOk && _localHackedCnt == 0,
            };
            IFSSafeCall.Invoke(() => handler(_name, result));
        }

        yield return null;
        IsDone = true;
    }
}
