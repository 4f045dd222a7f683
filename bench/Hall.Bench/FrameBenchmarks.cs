using System.Runtime.CompilerServices;

using BenchmarkDotNet.Attributes;

using Vireo.Core;
using Vireo.Platform;
using Vireo.Scene;

namespace Hall.Bench;

/// <summary>
/// Cost of one frame with 1,000 behaviours (an update and a late update each, 2,000 calls), against
/// making the same 2,000 calls directly; the memory column should read 0 bytes for the frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Count = 1000;
    private readonly Ticker[] _tickers = new Ticker[Count];
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _engine = Engine.CreateHeadless(out _, out _);
        for (int i = 0; i < Count; i++)
        {
            _tickers[i] = new SceneObject("ticker" + i).AddComponent<Ticker>();
        }

        // Let every behaviour start before measuring the steady state.
        _engine.Step(0.025f);
        _engine.Step(0.025f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    [Benchmark(Baseline = true, Description = "2,000 direct calls, not inlined (update and late update of 1,000)")]
    public void DirectCalls()
    {
        for (int i = 0; i < _tickers.Length; i++)
        {
            _tickers[i].Tick();
        }

        for (int i = 0; i < _tickers.Length; i++)
        {
            _tickers[i].LateTick();
        }
    }

    [Benchmark(Description = "one frame, 1,000 behaviours")]
    public void Frame() => _engine.Step(0.025f);

    public sealed class Ticker : Behaviour
    {
        public int Ticks { get; private set; }

        // Not inlined: the reference makes as many calls as the frame does, not bare increments.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Tick() => Ticks++;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void LateTick() => Ticks++;

        public void Increment() => Ticks++;

        protected override void Update() => Ticks++;

        protected override void LateUpdate() => Ticks++;
    }
}
