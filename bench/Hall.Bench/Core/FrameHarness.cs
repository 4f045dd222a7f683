using System.Diagnostics;
using System.Globalization;

using Vireo.Core;
using Vireo.Platform;
using Vireo.Scene;

namespace Hall.Bench.Core;

/// <summary>
/// One headless frame of 1,000 behaviours (an update and a late update each) against the same
/// 2,000 calls made directly, interleaved in one process so both sides are compiled and warmed
/// alike; also the bytes one frame allocates.
/// </summary>
public sealed class FrameHarness : IHarness
{
    private const int Count = 1000;
    private const int FramesPerRound = 2000;

    public string Name => "frame";

    public string Compares => "a headless frame of 1,000 behaviours against the same 2,000 calls made directly (not inlined), interleaved pairs (goal at most 2)";

    public int Run(string[] args)
    {
        int pairs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9;
        Vireo.Core.Debug.ConsoleEnabled = false;
        var engine = Engine.CreateHeadless(out _, out _);
        try
        {
            var tickers = new FrameBenchmarks.Ticker[Count];
            for (int i = 0; i < Count; i++)
            {
                tickers[i] = new SceneObject("ticker" + i).AddComponent<FrameBenchmarks.Ticker>();
            }

            engine.Step(0.025f);
            engine.Step(0.025f);

            // One unmeasured pair compiles both sides before the first measured one.
            Frames(engine);
            Direct(tickers);

            Increments(tickers);
            var ratios = new List<double>(pairs);
            var incrementRatios = new List<double>(pairs);
            long mostBytes = 0;
            var watch = new Stopwatch();
            for (int p = 0; p < pairs; p++)
            {
                var (frameTime, frameBytes, directTime, _) = PairTiming.Measure(watch, () => Frames(engine), () => Direct(tickers));
                mostBytes = Math.Max(mostBytes, frameBytes);
                ratios.Add(frameTime / directTime);

                watch.Restart();
                Increments(tickers);
                incrementRatios.Add(frameTime / watch.Elapsed.TotalMilliseconds);
                Console.WriteLine(string.Format(
                    CultureInfo.InvariantCulture,
                    "pair {0}: frame {1:F2} µs, direct {2:F2} µs",
                    p + 1,
                    frameTime * 1000 / FramesPerRound,
                    directTime * 1000 / FramesPerRound));
            }

            RatioSpread.Print("frame / direct calls", ratios, 2);
            // For comparison only: the same work with the calls inlined away, which no engine
            // calling behaviours it does not know can do.
            RatioSpread.Print("frame / bare increments", incrementRatios, null);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bytes per frame: {0:F1}", mostBytes / (double)FramesPerRound));
            return 0;
        }
        finally
        {
            engine.Shutdown();
        }
    }

    private static void Frames(Engine engine)
    {
        for (int f = 0; f < FramesPerRound; f++)
        {
            engine.Step(0.025f);
        }
    }

    private static void Increments(FrameBenchmarks.Ticker[] tickers)
    {
        for (int f = 0; f < FramesPerRound; f++)
        {
            for (int i = 0; i < tickers.Length; i++)
            {
                tickers[i].Increment();
            }

            for (int i = 0; i < tickers.Length; i++)
            {
                tickers[i].Increment();
            }
        }
    }

    private static void Direct(FrameBenchmarks.Ticker[] tickers)
    {
        for (int f = 0; f < FramesPerRound; f++)
        {
            for (int i = 0; i < tickers.Length; i++)
            {
                tickers[i].Tick();
            }

            for (int i = 0; i < tickers.Length; i++)
            {
                tickers[i].LateTick();
            }
        }
    }
}
