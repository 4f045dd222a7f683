using System.Diagnostics;
using System.Globalization;

using Vireo.Platform;
using Vireo.Scene;
using Vireo.Tweens;

namespace Hall.Bench.Tweens;

/// <summary>
/// One tween pass over 1,000 running tweens (endless yoyo loops of 1 s, the default ease) against
/// the same values computed and written by plain code, in interleaved pairs in one process: floats
/// through getter and setter, and transforms' local x through the transform tween. Also the bytes
/// a pass allocates (goal 0). Each kind runs in a process of its own, so the pass is not
/// compiled around what the other kind's run taught the compiler.
/// Usage: harness tween-frame [float|local-x] [pairs] [passes per side of a pair]
/// </summary>
public sealed class TweenFrameHarness : IHarness
{
    private const int Count = 1000;
    private const float FrameTime = 1f / 40f;
    private const double Goal = 1.5;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);

    public string Name => "tween-frame";

    public string Compares => "one pass of 1,000 running tweens (floats through getter and setter; transforms' local x) against the same updates in plain code, interleaved pairs (goal at most 1.5), bytes per pass (goal 0)";

    public int Run(string[] args)
    {
        if (args.Length == 0 || (args[0] != "float" && args[0] != "local-x"))
        {
            foreach (var kind in new[] { "float", "local-x" })
            {
                int code = RunChild(kind, args);
                if (code != 0)
                {
                    return code;
                }
            }

            return 0;
        }

        int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 31;
        int passes = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 500;
        Vireo.Core.Debug.ConsoleEnabled = false;
        var engine = Engine.CreateHeadless(out _, out _);
        try
        {
            Measure(args[0] == "float" ? "float" : "local x", transforms: args[0] != "float", pairs, passes);
            return 0;
        }
        finally
        {
            engine.Shutdown();
        }
    }

    // This program again, for one kind; its lines go straight to this one's output.
    private int RunChild(string kind, string[] args)
    {
        string program = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
        {
            start.ArgumentList.Add(typeof(TweenFrameHarness).Assembly.Location);
        }

        start.ArgumentList.Add("harness");
        start.ArgumentList.Add(Name);
        start.ArgumentList.Add(kind);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode;
    }

    private static void Measure(string label, bool transforms, int pairs, int passes)
    {
        Tweening.KillAll();
        var values = new float[Count];
        var handValues = new float[Count];
        // The float run makes no scene objects: its tweens lie in memory as a program's would
        // that makes a batch of them, not between scene objects it never touches.
        var targets = new Transform[transforms ? Count : 0];
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            Tween tween;
            if (transforms)
            {
                targets[i] = new SceneObject("tweened" + i).Transform;
                tween = Tweening.LocalMoveX(targets[i], 100f, 1f);
            }
            else
            {
                tween = Tweening.To(() => values[k], v => values[k] = v, 100f, 1f);
            }

            tween.SetLoops(-1, LoopType.Yoyo);
        }

        var byHand = new HandTweens(handValues, transforms ? targets : null, 100f, 1f);

        // Every tween reads its start value, and unmeasured pairs run until both sides have
        // had the time to be compiled with full optimisation.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            Passes(passes);
            Hand(byHand, passes);
        }

        var ratios = new List<double>(pairs);
        long mostBytes = 0;
        double passSum = 0, handSum = 0;
        var watch = new Stopwatch();
        for (int p = 0; p < pairs; p++)
        {
            var (passTime, passBytes, handTime, _) = PairTiming.Measure(watch, () => Passes(passes), () => Hand(byHand, passes));
            mostBytes = Math.Max(mostBytes, passBytes);
            ratios.Add(passTime / handTime);
            passSum += passTime;
            handSum += handTime;
        }

        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "tween-frame, {0}: a pass {1:F2} µs, by hand {2:F2} µs (means over {3} pairs of {4} passes)",
            label,
            passSum * 1000 / pairs / passes,
            handSum * 1000 / pairs / passes,
            pairs,
            passes));
        RatioSpread.Print("tween-frame, " + label + ": pass / by hand", ratios, Goal);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "tween-frame, {0}: bytes per pass {1:F1} (goal 0)", label, mostBytes / (double)passes));
        Tweening.KillAll();
        foreach (var target in targets)
        {
            Vireo.Scene.EngineObject.DestroyImmediate(target.SceneObject);
        }
    }

    private static void Passes(int passes)
    {
        for (int f = 0; f < passes; f++)
        {
            Tweening.Advance(FrameTime);
        }
    }

    private static void Hand(HandTweens byHand, int passes)
    {
        for (int f = 0; f < passes; f++)
        {
            byHand.Step(FrameTime);
        }
    }
}
