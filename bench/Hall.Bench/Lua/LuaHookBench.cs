/*
 * Measures what the service's cached delegates add in time and memory when they call into Lua.
 * Setup runs a small Lua chunk, initializes the framework on it, then keeps both the delegates and
 * registry references to the same two Lua functions. The raw and the hook benchmark of a category
 * pass the same arguments, 1,000 times per invocation. All of them work on one Lua machine, so the
 * raw loops must leave its stack as they found it.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

using KelpEngine.Base;
using KelpEngine.Lua;
using KelpEngine.Pomelo;

using KeraLua;

using Vireo.Platform;

using LuaState = KeraLua.Lua;

namespace Hall.Bench.Lua;

/// <summary>
/// The binding object's hooks into Lua against the interpreter's own calls of the same Lua
/// functions in the same run: a game-server message (two texts) and a session change (two
/// integers). "Ratio" within each category is the hook's cost over the raw call (rawgeti, the
/// pushes, pcall); goal 1.5 at most.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaHookBench
{
    /// <summary>
    /// Serves as loop count and as OperationsPerInvoke, so the reported figures are per call; the
    /// two must stay equal.
    /// </summary>
    private const int Calls = 1000;
    private const string Route = "onPush";
    private const string Body = """{"a":1,"t":"推送"}""";
    /// <summary>
    /// The functions only bump a counter, which keeps the Lua work small beside the cost of the
    /// call itself.
    /// </summary>
    private const string Tables = """
        local n = 0
        NetworkService = {
          OnCsRecvMsg = function(route, msg) n = n + 1 end,
          OnCsSessionChanged = function(old, new) n = n + old end,
        }
        """;

    private Engine? _engine;
    private LuaMachine _machine = null!;
    private LuaState _state = null!;
    private Action<string, string> _msgHook = null!;
    private Action<int, int> _sessionHook = null!;
    private int _recvMsg;
    private int _sessionChanged;

    [GlobalSetup]
    public void Setup()
    {
        _engine = Engine.CreateHeadless(out _, out _);
        _machine = new LuaMachine();
        // RunChunk hands a script error back as its result, so it is thrown here to stop the run.
        if (_machine.RunChunk(Tables, "=bench") is { } error)
        {
            throw error;
        }

        new LuaFramework().Initialize(_machine);
        _msgHook = NetworkService.GetInstance().MsgHook!;
        _sessionHook = NetworkService.GetInstance().SessionHook!;
        _state = _machine.State;
        _state.GetGlobal("NetworkService");
        // The table stays underneath: GetField pushes a function above it, and Ref pops that
        // function into the registry and returns its integer key. The last Pop(1) removes the
        // table itself.
        _state.GetField(-1, "OnCsRecvMsg");
        _recvMsg = _state.Ref(LuaRegistry.Index);
        _state.GetField(-1, "OnCsSessionChanged");
        _sessionChanged = _state.Ref(LuaRegistry.Index);
        _state.Pop(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SingletonManager.Clear();
        _machine.Dispose();
        _engine?.Shutdown();
    }

    [BenchmarkCategory("message"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw rawgeti, 2 x pushstring, pcall")]
    public void RawMessage()
    {
        LuaState state = _state;
        for (int i = 0; i < Calls; i++)
        {
            state.RawGetInteger(LuaRegistry.Index, _recvMsg);
            state.PushString(Route);
            state.PushString(Body);
            // Takes the function and its two arguments off the stack and asks for no results, so a
            // successful call leaves the stack level for the next pass.
            state.PCall(2, 0, 0);
        }
    }

    [BenchmarkCategory("message"), Benchmark(OperationsPerInvoke = Calls, Description = "NetworkService.MsgHook")]
    public void MessageHook()
    {
        Action<string, string> hook = _msgHook;
        for (int i = 0; i < Calls; i++)
        {
            hook(Route, Body);
        }
    }

    [BenchmarkCategory("session"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw rawgeti, 2 x pushinteger, pcall")]
    public void RawSession()
    {
        LuaState state = _state;
        for (int i = 0; i < Calls; i++)
        {
            state.RawGetInteger(LuaRegistry.Index, _sessionChanged);
            state.PushInteger(1);
            state.PushInteger(5);
            state.PCall(2, 0, 0);
        }
    }

    [BenchmarkCategory("session"), Benchmark(OperationsPerInvoke = Calls, Description = "NetworkService.SessionHook")]
    public void SessionHook()
    {
        Action<int, int> hook = _sessionHook;
        for (int i = 0; i < Calls; i++)
        {
            hook(1, 5);
        }
    }
}
