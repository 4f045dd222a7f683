using BenchmarkDotNet.Attributes;
using KelpEngine.Base;
using KelpEngine.Schedule;

using Vireo.Platform;

namespace Hall.Bench.Core;

/// <summary>
/// One scheduler update with 10,000 timers against a plain loop that calls the same handlers:
/// "Ratio" is the scheduler's cost over the bare calls, "Allocated" the bytes of one frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class ScheduleUpdateBench
{
    public const int Timers = 10_000;

    private Engine? _engine;
    private ScheduleService _due = null!;
    private ScheduleService _waiting = null!;
    private IScheduleHandler[] _handlers = [];

    [GlobalSetup]
    public void Setup()
    {
        // The scheduler reads the engine's frame time; one 25 ms frame sets it for every update below.
        _engine = Engine.CreateHeadless(out _, out _);
        _engine.Step(0.025f);

        _handlers = new IScheduleHandler[Timers];
        _due = new ScheduleService();
        _waiting = new ScheduleService();
        for (int i = 0; i < Timers; i++)
        {
            _handlers[i] = new CountingHandler();

            // 25 ms at 40 frames per second: every timer fires in every update.
            _due.AddTimer(25, true, _handlers[i]);

            // One to ten seconds: a few fire, the rest count down.
            _waiting.AddTimer(1000 + (i % 10 * 1000), true, _handlers[i]);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SingletonManager.Clear();
        _engine?.Shutdown();
    }

    [Benchmark(Baseline = true, Description = "plain loop over the handlers")]
    public void PlainLoop()
    {
        var handlers = _handlers;
        for (int i = 0; i < handlers.Length; i++)
        {
            handlers[i].OnScheduleHandle(ScheduleType.Timer, (uint)i + 1);
        }
    }

    [Benchmark(Description = "update, every timer due")]
    public void UpdateAllDue() => _due.Update();

    [Benchmark(Description = "update, timers of 1-10 s")]
    public void UpdateMostlyWaiting() => _waiting.Update();

    private sealed class CountingHandler : IScheduleHandler
    {
        private uint _sum;

        public void OnScheduleHandle(ScheduleType type, uint id) => _sum += id;
    }

    private sealed class Config : PerItemConfig
    {
        public Config()
            : base("ns/timer", Timers)
        {
        }
    }
}
