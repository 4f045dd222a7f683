using System.Text;

using KelpEngine.Base;

using KeraLua;

using LuaEnv = NLua.Lua;
using LuaState = KeraLua.Lua;

namespace KelpEngine.Lua;

/// <summary>
/// The run's Lua machine: the interpreter with its binding layer, closed to everything but the
/// host's archive loaders, and the protected calls the host makes into it. Every call runs with a
/// message handler that adds the Lua traceback, and leaves the Lua stack as it found it.
/// </summary>
public sealed class LuaMachine : IDisposable
{
    /// <summary>A registry reference that names no function.</summary>
    public const int NoFunction = 0;

    // Run once per machine. The scripts come from the update server, so they get no files, no
    // programs, no environment and no debug hooks into the machine's internals; the clock, the
    // date and the traceback stay. The preload searcher stays: it serves only what Lua itself put there.
    // The time budget's hook is prepared here: the function the hook runs is registered for the
    // main state and for every coroutine made later (each has hooks of its own), but no hook runs
    // until a call is past its budget, when the host's watchdog switches it on for the threads
    // that are running; the function then asks the host for the error and raises it in Lua.
    // Resumes tell the host which coroutine runs.
    private const string SandboxChunk = """
        local overdue, enter, leave = ...
        local sethook, error = debug.sethook, error
        local main = coroutine.running()
        local check
        check = function()
          local message = overdue()
          if message then
            -- Past the budget every instruction looks, so a loop that catches the error with
            -- pcall meets it again at once, outside the pcall.
            sethook(check, "", 1)
            sethook(main, check, "", 1)
            error(message, 0)
          end
        end
        -- On for a moment, so that the host can read the hook's address; the host turns it off.
        sethook(check, "", 1000000000)
        local create, resume = coroutine.create, coroutine.resume
        coroutine.create = function(f)
          local co = create(f)
          sethook(co, check, "", 0)
          return co
        end
        coroutine.resume = function(co, ...)
          enter(co)
          return leave(resume(co, ...))
        end
        local watchedResume = coroutine.resume
        local function pass(ok, ...)
          if ok then
            return ...
          end
          error((...), 0)
        end
        coroutine.wrap = function(f)
          local co = coroutine.create(f)
          return function(...)
            return pass(watchedResume(co, ...))
          end
        end
        RelaxHook = function()
          sethook(check, "", 0)
        end
        luanet = nil
        import = nil
        dofile = nil
        loadfile = nil
        package.loadlib = nil
        package.searchpath = nil
        io = nil
        package.loaded.io = nil
        for _, name in ipairs({ "execute", "exit", "getenv", "remove", "rename", "setlocale", "tmpname" }) do
          os[name] = nil
        end
        debug = { traceback = debug.traceback }
        package.loaded.debug = debug
        package.path = ""
        package.cpath = ""
        local searchers = package.searchers
        for i = #searchers, 2, -1 do
          searchers[i] = nil
        end
        local rawload, select = load, select
        load = function(chunk, chunkname, mode, ...)
          if select("#", ...) > 0 then
            return rawload(chunk, chunkname, "t", ...)
          end
          return rawload(chunk, chunkname, "t")
        end
        """;

    // The loader handed to require for an entry that does not compile, so that the error is
    // raised by Lua and never unwinds through a host frame.
    private const string RaiseChunk = "return function(_, message) error(message, 0) end";

    private static readonly LuaFunction TracebackHandler = AddTraceback;

    private readonly int _handlerRef;
    private bool _disposed;

    /// <summary>A machine with the limits of the build settings.</summary>
    public LuaMachine()
        : this(BuildSettings.LuaMemoryLimit, BuildSettings.LuaTimeBudget)
    {
    }

    /// <summary>A machine whose scripts may hold <paramref name="memoryCap"/> bytes and run <paramref name="timeBudget"/> per call.</summary>
    public LuaMachine(long memoryCap, TimeSpan timeBudget)
    {
        Env = new LuaEnv();
        State = Env.State;
        Limits = new LuaLimits(State, memoryCap, timeBudget);

        // Strings cross in UTF-8 both ways; the scripts' Chinese texts depend on it.
        State.Encoding = Encoding.UTF8;
        State.PushCFunction(TracebackHandler);
        _handlerRef = State.Ref(LuaRegistry.Index);

        int top = State.GetTop();
        LuaException? error = State.LoadString(SandboxChunk, "=sandbox") == LuaStatus.OK
            ? null
            : new LuaException(State.ToString(-1, false) ?? "the sandbox does not compile", string.Empty);
        if (error == null)
        {
            State.PushCFunction(LuaLimits.OverdueCheck);
            State.PushCFunction(LuaLimits.EnterCheck);
            State.PushCFunction(LuaLimits.LeaveCheck);
            error = Call(top, 3, 0, "sandbox");
        }

        if (error == null)
        {
            State.GetGlobal("RelaxHook");
            Limits.RelaxRef = State.Ref(LuaRegistry.Index);
            State.PushNil();
            State.SetGlobal("RelaxHook");
            Limits.TakeHook();
        }

        if (error == null && State.LoadString(RaiseChunk, "=loader") == LuaStatus.OK && State.PCall(0, 1, 0) == LuaStatus.OK)
        {
            RaiseRef = State.Ref(LuaRegistry.Index);
            try
            {
                LuaBinding.Install(Env, Limits, _handlerRef);
            }
            catch
            {
                LuaBinding.Forget(Env);
                Limits.Release();
                Env.Dispose();
                Limits.Free();
                throw;
            }

            return;
        }

        Limits.Release();
        Env.Dispose();
        Limits.Free();
        throw (Exception?)error ?? new InvalidOperationException("the Lua machine could not be prepared");
    }

    /// <summary>The interpreter with its binding layer.</summary>
    public LuaEnv Env { get; }

    /// <summary>The interpreter's main state, for calls that go straight to Lua.</summary>
    public LuaState State { get; }

    internal int RaiseRef { get; }

    /// <summary>The memory cap and time budget the scripts run in.</summary>
    internal LuaLimits Limits { get; }

    internal bool IsDisposed => _disposed;

    /// <summary>Files a contained Lua error: at error level with its traceback, and on the console as an exception.</summary>
    public static void Report(LuaException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        LogError(error);
        Vireo.Core.Debug.LogException(error);
    }

    /// <summary>Writes the error with its traceback at error level, for an error that goes on to the caller.</summary>
    internal static void LogError(LuaException error) =>
        KelpLog.LogE(error.LuaTraceback.Length == 0 ? error.Message : error.Message + "\n" + error.LuaTraceback);

    /// <summary>Compiles <paramref name="code"/> as text and runs it; the error, or null.</summary>
    public LuaException? RunChunk(string code, string chunkName)
    {
        int top = State.GetTop();
        if (State.LoadString(code, chunkName) != LuaStatus.OK)
        {
            var error = new LuaException(State.ToString(-1, false) ?? "chunk does not compile", string.Empty);
            State.SetTop(top);
            return error;
        }

        return Call(top, 0, 0, chunkName.TrimStart('=', '@'));
    }

    /// <summary>Runs Lua's <c>require</c> for <paramref name="module"/>; the error, or null.</summary>
    public LuaException? Require(string module)
    {
        int top = State.GetTop();
        State.GetGlobal("require");
        State.PushString(module);
        return Call(top, 1, 0, "require " + module);
    }

    /// <summary>
    /// A registry reference to the global function <paramref name="name"/>, or <see cref="NoFunction"/>
    /// when it is absent. A global that holds something else counts as absent, with a warning.
    /// </summary>
    public int GetGlobalFunction(string name)
    {
        LuaType type = State.GetGlobal(name);
        if (type == LuaType.Function)
        {
            return State.Ref(LuaRegistry.Index);
        }

        State.Pop(1);
        if (type != LuaType.Nil)
        {
            KelpLog.LogW("LuaMachine.GetGlobalFunction : global " + name + " is a " + State.TypeName(type) + ", not a function; it is skipped");
        }

        return NoFunction;
    }

    public void ReleaseFunction(int reference)
    {
        if (reference != NoFunction && !_disposed)
        {
            State.Unref(LuaRegistry.Index, reference);
        }
    }

    /// <summary>Calls the global function <paramref name="name"/> with a boolean, when it exists; the error, or null.</summary>
    public LuaException? CallGlobal(string name, bool argument)
    {
        int top = State.GetTop();
        if (!PushGlobalFunction(name))
        {
            return null;
        }

        State.PushBoolean(argument);
        return Call(top, 1, 0, name);
    }

    /// <summary>Calls a referenced function with an integer; the error, or null.</summary>
    public LuaException? CallFunction(int reference, long argument)
    {
        int top = State.GetTop();
        State.RawGetInteger(LuaRegistry.Index, reference);
        State.PushInteger(argument);
        return Call(top, 1, 0, "a call from the host");
    }

    /// <summary>
    /// Calls a referenced per-frame function with the frame time. A Lua error is reported here
    /// and goes no further; nothing is allocated unless there is one.
    /// </summary>
    public void CallUpdate(int reference, float frameTime, string name)
    {
        // Relative indexes spare the calls that would read and restore the top: the handler sits
        // below the function and its argument, and is left alone on success, under the error on failure.
        State.RawGetInteger(LuaRegistry.Index, _handlerRef);
        State.RawGetInteger(LuaRegistry.Index, reference);
        State.PushNumber(frameTime);
        LuaStatus status;
        Limits.BeginCall(name);
        using (Limits.ScriptSpan())
        {
            status = State.PCall(1, 0, -3);
        }

        Limits.EndCall();
        if (status == LuaStatus.OK)
        {
            State.Pop(1);
            return;
        }

        LuaException error = ReadError();
        State.Pop(2);
        Report(error);
    }

    /// <summary>
    /// Calls the global list function <paramref name="name"/> with true and reads the module
    /// names it returns. <paramref name="exists"/> tells whether the function was there; the list
    /// is null when it returned nothing or not a list. A list item that is not a text is an error.
    /// </summary>
    public LuaException? CallList(string name, out bool exists, out List<string>? names)
    {
        names = null;
        int top = State.GetTop();
        exists = PushGlobalFunction(name);
        if (!exists)
        {
            return null;
        }

        State.PushBoolean(true);
        LuaException? error = Call(top, 1, 1, name);
        if (error != null)
        {
            return error;
        }

        try
        {
            if (State.Type(-1) != LuaType.Table)
            {
                return null;
            }

            long count = State.RawLen(-1);
            names = new List<string>((int)Math.Min(count, 4096));
            for (long i = 1; i <= count; i++)
            {
                LuaType type = State.RawGetInteger(-1, i);
                if (type != LuaType.String)
                {
                    names = null;
                    return new LuaException(name + " : item " + i + " of the module list is a " + State.TypeName(type) + ", not a module name", string.Empty);
                }

                names.Add(State.ToString(-1, false));
                State.Pop(1);
            }

            return null;
        }
        finally
        {
            State.SetTop(top);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // Closed from a host call that Lua made (a script stopping its own machine): Lua is still
        // on the machine's stack, so it is closed once the frame's work is done. Nothing calls into
        // it meanwhile: its owner has let go of it and its callbacks see it disposed.
        if (LuaBinding.IsInHostCall(Env))
        {
            Vireo.Core.MainThread.Post(static machine => machine.Close(), this);
            return;
        }

        Close();
    }

    private void Close()
    {
        LuaBinding.Forget(Env);
        Limits.Release();
        Env.Dispose();
        Limits.Free();
    }

    // The handler runs inside the failed call, on the failing state: the message and the traceback
    // are joined in Lua, so no text crosses into the host here, and nothing may throw out of it.
    private static int AddTraceback(IntPtr pointer)
    {
        using var frame = LuaLimits.Host(pointer);
        try
        {
            var state = LuaState.FromIntPtr(pointer);
            LuaType type = state.Type(1);
            if (type is not (LuaType.String or LuaType.Number))
            {
                state.PushString("(error object is a " + state.TypeName(type) + " value)");
                state.Replace(1);
            }

            state.SetTop(1);
            state.PushString("\n");
            state.Traceback(state, 1);
            state.Concat(3);
            return 1;
        }
        catch (Exception)
        {
            return 1;
        }
    }

    private bool PushGlobalFunction(string name)
    {
        LuaType type = State.GetGlobal(name);
        if (type == LuaType.Function)
        {
            return true;
        }

        State.Pop(1);
        if (type != LuaType.Nil)
        {
            KelpLog.LogW("LuaMachine.CallGlobal : global " + name + " is a " + State.TypeName(type) + ", not a function; it is skipped");
        }

        return false;
    }

    // The function and its arguments are above top; the results, if any, are left there.
    private LuaException? Call(int top, int argumentCount, int resultCount, string name)
    {
        State.RawGetInteger(LuaRegistry.Index, _handlerRef);
        State.Insert(top + 1);
        LuaStatus status;
        Limits.BeginCall(name);
        using (Limits.ScriptSpan())
        {
            status = State.PCall(argumentCount, resultCount, top + 1);
        }

        Limits.EndCall();
        if (status == LuaStatus.OK)
        {
            State.Remove(top + 1);
            return null;
        }

        LuaException error = ReadError();
        State.SetTop(top);
        return error;
    }

    private LuaException ReadError() => LuaException.FromHandlerText(State.ToString(-1, false) ?? "Lua error");
}
