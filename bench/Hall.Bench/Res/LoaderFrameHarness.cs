/*
 * Finds the per-frame cost of waiting load requests by subtraction. Run times the same number of
 * engine frames three times: with an idle loader, with one stuck request and 1,000 queued ones,
 * and with 1,000 empty behaviours added on top. The order matters, because each stage keeps the
 * load of the one before. The stuck request hangs on a named pipe, which has to be released before
 * the engine is shut down and the folder deleted.
 */
using System.Diagnostics;
using System.Globalization;

using HallPack;

using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Platform;
using Vireo.Scene;

namespace Hall.Bench.Res;

/// <summary>
/// The asset loader's cost per frame with 1,000 requests queued behind a running one, per
/// queued request, against one empty behaviour update measured in the same run (goal at most 1),
/// and the bytes the loader allocates per frame (goal 0). The running request waits for a bundle
/// whose file is a named pipe that nobody writes, so it stays running for the whole measurement.
/// Usage: harness loader-frame [frames].
/// </summary>
public sealed class LoaderFrameHarness : IHarness
{
    private const int Queued = 1000;

    public string Name => "loader-frame";

    public string Compares => "the loader's per-frame cost with 1,000 requests queued behind a running one, per request, against one empty behaviour update (ratio), and its bytes per frame";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20000;
        string data = Path.Combine(Path.GetTempPath(), "loader-bench-" + Guid.NewGuid().ToString("N"));
        // The old value is kept for the finally block. FileUtil caches its paths, so they must be
        // reset after the variable changes and before the first path is asked for.
        string? previous = Environment.GetEnvironmentVariable("HALL_DATA_DIR");
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", data);
        FileUtil.ResetCachedPaths();
        Vireo.Core.Debug.ConsoleEnabled = false;
        var engine = Engine.CreateHeadless(out _, out _);
        string pipe = Path.Combine(FileUtil.GetIFSExtractPath(), "stuck.ab");
        try
        {
            Directory.CreateDirectory(FileUtil.GetIFSExtractPath());
            // Waiting for mkfifo ensures that the pipe exists before the loader tries to open it.
            // This needs a system that has the mkfifo command.
            using (var mkfifo = Process.Start("mkfifo", pipe))
            {
                mkfifo.WaitForExit();
            }

            var queued = new List<PackResource>();
            for (int i = 0; i < Queued; i++)
            {
                // These names must match the paths requested below, "Q/0" to "Q/999", or the
                // requests would not belong to the configured bundle.
                queued.Add(new PackResource("Q/" + i.ToString(CultureInfo.InvariantCulture), ".prefab"));
            }

            BundleService.GetInstance();
            var res = ResService.GetInstance();
            res.SetConfig(true);
            // The stuck resource has a bundle of its own, so the pipe holds up just that request's
            // file while the others wait for their turn in the queue.
            res.LoadResPackConfig(PackConfigWriter.Write(
            [
                new PackRecord(PackRecord.Bundle, "stuck.ab", [new PackResource("UI/Stuck", ".prefab")]),
                new PackRecord(PackRecord.Bundle, "queued.ab", queued),
            ]));
            var assets = AssetService.GetInstance();
            Settle(engine);

            // Baseline of the frame with services running and no requests, subtracted later.
            double idle = Measure(engine, frames, out long idleBytes);

            // Asked for first and with a different priority from the rest, so that this is the
            // request which runs and blocks the others.
            assets.LoadAsyn(AssetType.UI, LoadPriority.ImmediateShow, "UI/Stuck", LifeType.Resident, null, 1);
            for (int i = 0; i < Queued; i++)
            {
                assets.LoadAsyn(AssetType.UI, LoadPriority.SpareShow, "Q/" + i.ToString(CultureInfo.InvariantCulture), LifeType.Resident, null, 1);
            }

            Settle(engine);
            var loader = assets.Loader!;
            // The measurement only means something in this exact state. If a request had finished
            // or more than one were running, the harness reports the counts and returns 1, and the
            // finally block still cleans up.
            if (loader.RunningCount != 1 || loader.QueuedCount != Queued)
            {
                Console.Error.WriteLine($"loader-frame: expected 1 running and {Queued} queued requests, found {loader.RunningCount} and {loader.QueuedCount}");
                return 1;
            }

            double loaded = Measure(engine, frames, out long loadedBytes);

            // Added while the requests are still queued, so the increase over the previous
            // measurement is due to the behaviours.
            var empties = new List<SceneObject>();
            for (int i = 0; i < Queued; i++)
            {
                var go = new SceneObject("empty" + i.ToString(CultureInfo.InvariantCulture));
                go.AddComponent<EmptyBehaviour>();
                empties.Add(go);
            }

            Settle(engine);
            double withEmpties = Measure(engine, frames, out _);

            // Differences are shared out over 1,000 items: 2 µs idle and 5 µs loaded give 3 ns per
            // request. Noise can make a difference negative, so the first is held at zero and the
            // second at a tiny positive value, which keeps the ratio from dividing by zero.
            double perRequest = Math.Max(0, loaded - idle) / Queued;
            double perEmpty = Math.Max(1e-12, withEmpties - loaded) / Queued;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"loader-frame: {frames} frames each, best of 5; 1 running and {Queued} queued requests"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame: idle loader {idle * 1e9:F0} ns, with the requests {loaded * 1e9:F0} ns, plus {Queued} empty behaviours {withEmpties * 1e9:F0} ns"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  per queued request {perRequest * 1e9:F3} ns, per empty behaviour update {perEmpty * 1e9:F3} ns: ratio {perRequest / perEmpty:F3} (goal at most 1)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocated per frame: idle {idleBytes / (double)frames:F2} bytes, with the requests {loadedBytes / (double)frames:F2} bytes (goal 0)"));
            return 0;
        }
        finally
        {
            // A writer that opens and closes the pipe lets the blocked open go on (and fail).
            if (File.Exists(pipe))
            {
                using (new FileStream(pipe, FileMode.Open, FileAccess.Write))
                {
                }
            }

            // Runs after the pipe is released. The variable is restored before the cached paths
            // are reset, so later users of FileUtil see the old location.
            SingletonManager.Clear();
            engine.Shutdown();
            Environment.SetEnvironmentVariable("HALL_DATA_DIR", previous);
            FileUtil.ResetCachedPaths();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Ten untimed frames let newly added services, requests or objects get through their first
    /// updates before a measurement.
    /// </summary>
    private static void Settle(Engine engine)
    {
        for (int i = 0; i < 10; i++)
        {
            engine.Step(0.025f);
        }
    }

    /// <summary>The best mean frame time of five runs, in seconds, and the bytes the best run allocated.</summary>
    private static double Measure(Engine engine, int frames, out long bytes)
    {
        // Time and bytes are minimised separately, so the two results may come from different
        // rounds.
        double best = double.MaxValue;
        bytes = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            // Counts this thread only; allocations on other threads do not show. The stopwatch
            // created next falls inside the window, but its few bytes vanish when divided by
            // thousands of frames.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                engine.Step(0.025f);
            }

            double mean = watch.Elapsed.TotalSeconds / frames;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, mean);
            bytes = Math.Min(bytes, allocated);
        }

        return best;
    }

    /// <summary>
    /// Overrides Update with an empty body, so the engine has a call to make and the measured cost
    /// is the call alone.
    /// </summary>
    private sealed class EmptyBehaviour : Behaviour
    {
        protected override void Update()
        {
        }
    }
}
