using System.Globalization;

using KelpEngine.Asset;
using KelpEngine.Audio;
using KelpEngine.Base;
using KelpEngine.Event;
using KelpEngine.IFS;
using KelpEngine.MVC;
using KelpEngine.Native;
using KelpEngine.Res;
using KelpEngine.Schedule;
using KelpEngine.State;

using Vireo.Storage;

namespace KelpEngine;

/// <summary>
/// Plays the update music and shows the update screen, waits for the network, brings the lobby's
/// resources up to date, loads their pack configuration and preloads bundles, then moves to "LuaVM".
/// A failed update is retried from an empty update folder, waiting longer after each failure.
/// </summary>
public sealed class UpdateState : IState, IScheduleHandler
{
    public const string StateName = "Update";

    /// <summary>The UI state of the update screen.</summary>
    public const string UIStateName = "UIUpdate";

    /// <summary>The stored code version for which the update folder was last valid.</summary>
    public const string MainVersionKey = "APP_Main_Version";

    public const string SessionName = "LobbyResIFS";
    public const string MusicPath = "Fixed/Audio/Mu_Update";
    public const string ResPackConfigName = "LobbyResCfg.bytes";

    /// <summary>Frames between two looks at the network while it is absent.</summary>
    public const int NetCheckFrames = 100;

    /// <summary>The wait before the first retry, in milliseconds; each later wait doubles, up to <see cref="MaxRetryMilliseconds"/>.</summary>
    public const int FirstRetryMilliseconds = 1000;

    public const int MaxRetryMilliseconds = 60000;

    private const int MusicChannel = 1;

    private EventDeclare.UpdateStateChangeEventArg _stateArg;
    private uint _netCheckSId;
    private bool _isNetCheck;
    private uint _ifsRetrySId;

    // A file that stays broken on the server would otherwise cost a full download every second.
    private int _nextRetryMilliseconds = FirstRetryMilliseconds;

    public void InitializeState()
    {
        _stateArg = default;
        _nextRetryMilliseconds = FirstRetryMilliseconds;
    }

    public string Name() => StateName;

    public void OnStateEnter(object? usrData)
    {
        AudioService.GetInstance().Play(MusicChannel, MusicPath, true);
        EventService.GetInstance().AddEventHandler((uint)EventId.ApplicationPause, this, nameof(OnApplicationPause));
        UIStateService.GetInstance().ChangeState(UIStateName, null);
        _isNetCheck = false;
        _nextRetryMilliseconds = FirstRetryMilliseconds;
        CheckNetwork();
    }

    public void OnStateLeave()
    {
        KelpLog.LogD("Leave Update GameState");
        EventService.GetInstance().RemoveEventHandler(this);
    }

    public void OnScheduleHandle(ScheduleType type, uint id)
    {
        if (id == _netCheckSId)
        {
            CheckNetwork();
        }
        else if (id == _ifsRetrySId)
        {
            FileUtil.ClearDirectory(FileUtil.GetIFSExtractPath());
            CheckMainResource();
        }
    }

    /// <summary>The update session's reports.</summary>
    public void OnIFSSessionCallback(string name, int st, float progress, int errCnt)
    {
        if (st != (int)IFSState.Over)
        {
            // The reduced table belongs to iPhone builds; this one never runs on an iPhone.
            _stateArg.StateInfo = UpdateTips.ForState(st, false);
            _stateArg.Progress = progress;
            SendStateChange();
            return;
        }

        if (errCnt == 0)
        {
            StoreCodeVersion();
            KelpLog.LogD("[UpdateState]---DoReadyEnterGame-----");
            ReadyEnterGame();
            return;
        }

        _stateArg.StateInfo = UpdateTips.Retrying;
        _stateArg.Progress = 0;
        SendStateChange();
        this.RemoveTimer();
        IFSService.GetInstance().StopSession(SessionName);
        int wait = _nextRetryMilliseconds;
        _nextRetryMilliseconds = Math.Min(wait * 2, MaxRetryMilliseconds);
        KelpLog.LogD(string.Format(CultureInfo.InvariantCulture, "[UpdateState]retry in {0} ms", wait));
        _ifsRetrySId = this.AddTimer(wait, false);
    }

    /// <summary>The application went to the background or came back.</summary>
    private void OnApplicationPause(EventArg? arg)
    {
        if (arg is EventDeclare.ApplicationPauseArg { IsPause: false } && _isNetCheck)
        {
            CheckNetwork();
        }
    }

    private void CheckNetwork()
    {
        var schedule = ScheduleService.GetInstance();
        if (NativeService.GetInstance().GetIsNetEnable())
        {
            KelpLog.LogD("[UpdateState]Net OK");
            _isNetCheck = false;
            schedule.RemoveFrame(this);
            CheckMainResource();
            return;
        }

        KelpLog.LogD("[UpdateState]Net Not Ok");
        if (!_isNetCheck)
        {
            _isNetCheck = true;
            _stateArg.Progress = 0;
            _stateArg.StateInfo = UpdateTips.WaitingForNetwork;
            SendStateChange();
        }

        schedule.RemoveFrame(this);
        _netCheckSId = schedule.AddFrame(NetCheckFrames, true, this);
    }

    private void CheckMainResource()
    {
        if (!string.Equals(VersionInfo.GetCodeVersion(), StoredCodeVersion(), StringComparison.Ordinal))
        {
            KelpLog.LogD("[UpdateState]-------------First Install App-----------");
            FileUtil.ClearDirectory(FileUtil.GetIFSExtractPath());
            StoreCodeVersion();
        }

        KelpLog.LogD("[UpdateState]游戏主资源检查");
        string root = BuildSettings.GetIFSRootUrl();
        var session = new IFSSession
        {
            Name = SessionName,
            FirstZipName = BuildSettings.LobbyFirstZipName,
            FileListFileName = BuildSettings.LobbyFileListName,
            SessionHandler = OnIFSSessionCallback,
            NetFileRootUrl = root,
            FirstZipURL = string.Format(CultureInfo.InvariantCulture, "{0}{1}", root, BuildSettings.LobbyFirstZipName),
            FileListFileUrl = string.Format(CultureInfo.InvariantCulture, "{0}{1}", root, BuildSettings.LobbyFileListName),
        };
        IFSService.GetInstance().BeginSession(session);
    }

    private static void ReadyEnterGame()
    {
        VersionInfo.UnInitialize();
        if (FileUtil.IsExistInIFSExtraFolder(ResPackConfigName))
        {
            byte[]? bytes = FileUtil.ReadFile(FileUtil.CombinePath(FileUtil.GetIFSExtractPath(), ResPackConfigName));
            if (bytes != null)
            {
                ResService.GetInstance().LoadResPackConfig(bytes);
            }
        }

        AssetService.GetInstance().StartPreloadResidentBundle(OnResidentPreloaded);
    }

    private static void OnResidentPreloaded() => AssetService.GetInstance().StartPreloadAfterResident(OnPreloaded);

    // A failed preload still enters the game: the flag is not looked at.
    private static void OnPreloaded(bool success) => StateService.GetInstance().ChangeState(LuaVmState.StateName, null);

    private void SendStateChange() => EventService.GetInstance().SendEvent((uint)EventId.UpdateStateChange, _stateArg);

    private static string StoredCodeVersion()
    {
        return Preferences.GetString(MainVersionKey);
    }

    private static void StoreCodeVersion()
    {
        Preferences.SetString(MainVersionKey, VersionInfo.GetCodeVersion());
        Preferences.Save();
    }
}
