using KelpEngine.Base;
using KelpEngine.Event;
using KelpEngine.Lua;
using KelpEngine.MVC;

namespace KelpEngine;

/// <summary>
/// Loads the Lua scripts and starts the Lua framework, logic and game. The host never leaves this
/// state; when the game cannot start, the update screen says so.
/// </summary>
public sealed class LuaVmState : IState
{
    public const string StateName = "LuaVM";

    public void InitializeState()
    {
    }

    public string Name() => StateName;

    public void OnStateEnter(object? usrData)
    {
        KelpLog.LogD("Enter LuaVM GameState");
        LuaService.GetInstance().LoadMainLua(OnLuaLoaded);
    }

    public void OnStateLeave() => KelpLog.LogD("Leave LuaVM GameState");

    /// <summary>
    /// Puts the update screen back (when the Lua logic had left it) with the failure text at
    /// progress 0, so that a game that cannot start does not leave a silent screen.
    /// </summary>
    public static void ShowLoadFailure()
    {
        var uiState = UIStateService.GetInstance();
        if (!string.Equals(uiState.CurrentStateName, UpdateState.UIStateName, StringComparison.Ordinal))
        {
            uiState.ChangeState(UpdateState.UIStateName, null);
        }

        var arg = new EventDeclare.UpdateStateChangeEventArg { StateInfo = UpdateTips.LoadFailed, Progress = 0 };
        EventService.GetInstance().SendEvent((uint)EventId.UpdateStateChange, arg);
    }

    private static void OnLuaLoaded(int status)
    {
        if (status == LuaLoader.LoadStateLoading)
        {
            return;
        }

        // The loader has written its own error line for a failed load.
        if (status != LuaLoader.LoadStateSuccess)
        {
            ShowLoadFailure();
            return;
        }

        var lua = LuaService.GetInstance();
        try
        {
            lua.InitFramework(true);
            lua.InitLogic(true);
            if (!HasStartFunctions(lua))
            {
                KelpLog.LogE("LuaVmState.OnLuaLoaded : the Lua logic has no StartGame or no GameUpdate; the game is not started");
                ShowLoadFailure();
                return;
            }

            lua.StartGame();
        }
        catch (LuaException)
        {
            // The Lua service has written the error line with its trace.
            ShowLoadFailure();
        }
    }

    private static bool HasStartFunctions(LuaService lua)
    {
        var machine = lua.GetLuaEnv();
        if (machine == null)
        {
            return false;
        }

        int start = machine.GetGlobalFunction("StartGame");
        int update = machine.GetGlobalFunction("GameUpdate");
        bool both = start != LuaMachine.NoFunction && update != LuaMachine.NoFunction;
        machine.ReleaseFunction(start);
        machine.ReleaseFunction(update);
        return both;
    }
}
