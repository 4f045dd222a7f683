using KelpEngine.Base;
using KelpEngine.MVC;
using KelpEngine.Native;
using KelpEngine.Schedule;
using KelpEngine.State;

using Vireo.Web;

namespace KelpEngine;

/// <summary>Turns the screen to landscape, shows the launch screen for one second, then moves to "Update".</summary>
public sealed class LaunchState : IState, IScheduleHandler
{
    public const string StateName = "Launch";

    /// <summary>How long the launch screen stays before the update state, in milliseconds.</summary>
    public const int ShowMilliseconds = 1000;

    /// <summary>The UI state of the launch screen.</summary>
    public const string UIStateName = "UILaunch";

    /// <summary>Landscape, either way up.</summary>
    private const int LandscapeOrientation = 3;

    public void InitializeState()
    {
    }

    public string Name() => StateName;

    public void OnStateEnter(object? usrData)
    {
        KelpLog.LogD("Enter Launch Game State");
        NativeService.GetInstance().DoChangeScreenOri(LandscapeOrientation, true, OnOrientationApplied);
    }

    public void OnStateLeave() => KelpLog.LogD("Leave Launch GameState");

    public void OnScheduleHandle(ScheduleType type, uint id) => StateService.GetInstance().ChangeState(UpdateState.StateName, null);

    private void OnOrientationApplied(int orientation)
    {
        UIStateService.GetInstance().ChangeState(UIStateName, null);
        this.AddTimer(ShowMilliseconds, false);

        // The launch screen's wait is idle time: the update's first request reuses what this
        // prepares. It starts here rather than on entering the state, when the window may still
        // be opening beside the first frame and would have to share the machine with it.
        WebRequest.PrepareConnection(BuildSettings.GetIFSRootUrl());
    }
}
