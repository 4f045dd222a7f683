using BenchmarkDotNet.Attributes;

using KelpEngine.Base;
using KelpEngine.Lua;

using KeraLua;

using Vireo.Platform;


namespace Hall.Bench.Lua;

/// <summary>
/// The time budget on the per-frame call: the Lua service's "LogicUpdate" of a "GameUpdate" that
/// does a frame's worth of Lua work and a host call, timed (the budget's bookkeeping, with the
/// watchdog that switches the instruction-count hook on only for a late call) against the same
/// call untimed, in the same run. "Ratio" is the timed call's cost over the untimed one; goal 1.1
/// at most. A third row shows the hook left on for every instruction, the cost the watchdog spares.
/// </summary>
[MemoryDiagnoser]
public class LuaBudgetBench
{
    private const int Calls = 200;
    private const string Boot = """
        local V = Host.System.Numerics.Vector3
        local items = {}
        for i = 1, 64 do items[i] = { x = i, y = i * 2, name = 'item' .. i } end
        local total = 0
        function GameUpdate(dt)
          for _, item in ipairs(items) do
            item.x = item.x + dt * 3
            if item.x > 100 then item.x = 0 end
            total = total + item.y * dt
          end
          local v = V(total, 1, 2)
          total = total + v.Y
        end
        function StartGame() end
        """;

    private static readonly LuaHookFunction NoHook = NoHookBody;

    private Engine? _engine;
    private LuaService _service = null!;
    private LuaMachine _machine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = Engine.CreateHeadless(out _, out _);
        _service = LuaBootScript.Start(_engine, Boot);
        _machine = _service.GetLuaEnv()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SingletonManager.Clear();
        _engine?.Shutdown();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "LogicUpdate, untimed")]
    public void Untimed()
    {
        _machine.Limits.TimeBudgetOn = false;
        Frames();
        _machine.Limits.TimeBudgetOn = true;
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "LogicUpdate, time budget")]
    public void Timed() => Frames();

    [Benchmark(OperationsPerInvoke = Calls, Description = "LogicUpdate, hook on every 1000 instructions")]
    public void HookAlwaysOn()
    {
        _machine.Limits.TimeBudgetOn = false;
        _machine.State.SetHook(NoHook, LuaHookMask.Count, 1000);
        Frames();
        _machine.State.SetHook(null, LuaHookMask.Disabled, 0);
        _machine.Limits.TimeBudgetOn = true;
    }

    private static void NoHookBody(IntPtr state, IntPtr debug)
    {
    }

    private void Frames()
    {
        LuaService service = _service;
        for (int i = 0; i < Calls; i++)
        {
            service.LogicUpdate();
        }
    }
}
