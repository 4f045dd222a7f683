using KelpEngine.Base;

using KeraLua;

using LuaState = KeraLua.Lua;

namespace KelpEngine.Lua;

/// <summary>
/// A Lua function the host calls back, found by its dotted path. A Lua error in it is written to
/// the log with the path and the Lua text and goes no further, so the service that called keeps
/// going; once the machine is gone the callback calls nothing. Calls allocate nothing of their
/// own beyond the texts they pass.
/// </summary>
public sealed class LuaCallback
{
    private readonly LuaMachine _machine;
    private readonly LuaState _state;
    private int _reference;

    private LuaCallback(LuaMachine machine, int reference, string path)
    {
        _machine = machine;
        _state = machine.State;
        _reference = reference;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// The function at <paramref name="path"/> ("AssetService.OnCsLoadAssetCompleted"), followed
    /// table by table from the globals without metamethods; null when a step is missing or not a
    /// table, or the end is not a function.
    /// </summary>
    public static LuaCallback? Find(LuaMachine machine, string path)
    {
        ArgumentNullException.ThrowIfNull(machine);
        ArgumentNullException.ThrowIfNull(path);
        LuaState state = machine.State;
        int top = state.GetTop();
        state.PushGlobalTable();
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            string key = dot < 0 ? path[start..] : path[start..dot];
            state.PushString(key);
            LuaType type = state.RawGet(-2);
            state.Remove(-2);
            if (dot < 0)
            {
                if (type != LuaType.Function)
                {
                    state.SetTop(top);
                    return null;
                }

                return new LuaCallback(machine, state.Ref(LuaRegistry.Index), path);
            }

            if (type != LuaType.Table)
            {
                state.SetTop(top);
                return null;
            }

            start = dot + 1;
        }
    }

    /// <summary>Gives the function back to the machine; later calls do nothing.</summary>
    public void Release()
    {
        if (_reference != LuaMachine.NoFunction && !_machine.IsDisposed)
        {
            _state.Unref(LuaRegistry.Index, _reference);
        }

        _reference = LuaMachine.NoFunction;
    }

    public void Call()
    {
        if (Begin())
        {
            Finish(0);
        }
    }

    public void Call(bool argument)
    {
        if (Begin())
        {
            _state.PushBoolean(argument);
            Finish(1);
        }
    }

    public void Call(int argument)
    {
        if (Begin())
        {
            _state.PushInteger(argument);
            Finish(1);
        }
    }

    public void Call(int first, bool second)
    {
        if (Begin())
        {
            _state.PushInteger(first);
            _state.PushBoolean(second);
            Finish(2);
        }
    }

    public void Call(int first, float second)
    {
        if (Begin())
        {
            _state.PushInteger(first);
            _state.PushNumber(second);
            Finish(2);
        }
    }

    public void Call(int first, int second)
    {
        if (Begin())
        {
            _state.PushInteger(first);
            _state.PushInteger(second);
            Finish(2);
        }
    }

    public void Call(string? first, string? second)
    {
        if (Begin())
        {
            PushText(first);
            PushText(second);
            Finish(2);
        }
    }

    public void Call(int first, object? second)
    {
        if (Begin())
        {
            _state.PushInteger(first);
            LuaBinding.PushValue(_machine.Env, second);
            Finish(2);
        }
    }

    public void Call(object? argument)
    {
        if (Begin())
        {
            LuaBinding.PushValue(_machine.Env, argument);
            Finish(1);
        }
    }

    public void Call(string? name, int result, object? resource)
    {
        if (Begin())
        {
            PushText(name);
            _state.PushInteger(result);
            LuaBinding.PushValue(_machine.Env, resource);
            Finish(3);
        }
    }

    public void Call(int callType, int changeType, string? oldStateName, string? newStateName, object? stateParam)
    {
        if (Begin())
        {
            _state.PushInteger(callType);
            _state.PushInteger(changeType);
            PushText(oldStateName);
            PushText(newStateName);
            LuaBinding.PushValue(_machine.Env, stateParam);
            Finish(5);
        }
    }

    // Hooks run for every message and switch, so the call is the interpreter's bare one: no message
    // handler, and the error line carries the Lua text with the script and line it names.
    private bool Begin()
    {
        if (_reference == LuaMachine.NoFunction || _machine.IsDisposed)
        {
            return false;
        }

        _state.RawGetInteger(LuaRegistry.Index, _reference);
        return true;
    }

    private void Finish(int argumentCount)
    {
        LuaStatus status;
        LuaLimits limits = _machine.Limits;
        limits.BeginCall(Path);
        using (limits.ScriptSpan())
        {
            status = _state.PCall(argumentCount, 0, 0);
        }

        limits.EndCall();
        if (status == LuaStatus.OK)
        {
            return;
        }

        string text = _state.ToString(-1, false) ?? "Lua error";
        _state.Pop(1);
        KelpLog.LogE("LuaFramework : " + Path + " failed: " + text);
    }

    private void PushText(string? text)
    {
        if (text == null)
        {
            _state.PushNil();
        }
        else
        {
            _state.PushString(text);
        }
    }
}
