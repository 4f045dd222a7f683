using BenchmarkDotNet.Attributes;

using KelpEngine.Base;
using KelpEngine.Lua;

using KeraLua;

using Vireo.Platform;

using LuaState = KeraLua.Lua;

namespace Hall.Bench.Lua;

/// <summary>
/// The Lua service's per-frame call of "GameUpdate" against the interpreter's own calls of the same
/// function (rawgeti, pushnumber, pcall) in the same run: "Ratio" is the service's cost over the
/// raw call (goal 1.5 at most), "Allocated" the bytes of one call (goal 0).
/// </summary>
[MemoryDiagnoser]
public class LuaUpdateBench
{
    private const int Calls = 1000;
    private const string Boot = "local t = 0\nfunction GameUpdate(dt) t = t + dt end\nfunction StartGame() end";

    private Engine? _engine;
    private LuaService _service = null!;
    private LuaState _state = null!;
    private int _gameUpdate;

    [GlobalSetup]
    public void Setup()
    {
        _engine = Engine.CreateHeadless(out _, out _);
        _service = LuaBootScript.Start(_engine, Boot);
        LuaMachine machine = _service.GetLuaEnv()!;
        _state = machine.State;
        _gameUpdate = machine.GetGlobalFunction("GameUpdate");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SingletonManager.Clear();
        _engine?.Shutdown();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw rawgeti, pushnumber, pcall")]
    public void RawCall()
    {
        LuaState state = _state;
        for (int i = 0; i < Calls; i++)
        {
            state.RawGetInteger(LuaRegistry.Index, _gameUpdate);
            state.PushNumber(0.025);
            // Pops the function and its one argument and keeps no results, so the stack does not
            // grow over the 1,000 passes.
            state.PCall(1, 0, 0);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "LuaService.LogicUpdate")]
    public void LogicUpdate()
    {
        LuaService service = _service;
        for (int i = 0; i < Calls; i++)
        {
            service.LogicUpdate();
        }
    }
}
