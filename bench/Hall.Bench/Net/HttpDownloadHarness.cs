/*
 * Compares the time the HTTP service and curl take to fetch the same random files, and sets the
 * service's time against a computed lower bound. Run publishes the files on the test server, warms
 * up both sides with a small batch, then measures them in turn for each round and prints medians.
 * Measure wraps either side: it creates the output folder, times the run, compares the files with
 * their sources and removes the folder. The service only advances while PaceFrames steps the
 * engine, whose pump component drives the scheduler.
 */
using System.Diagnostics;
using System.Globalization;
using KelpEngine.Base;
using KelpEngine.Http;
using KelpEngine.Res;
using KelpEngine.Schedule;
using TestPeers;

using Vireo.Core;
using Vireo.Platform;
using Vireo.Scene;

namespace Hall.Bench.Net;

/// <summary>
/// Downloads the same files through the HTTP service and with curl (10 transfers at a time each)
/// from the local HTTPS test server, and prints the time of each and their ratio. The service runs
/// in a headless engine paced at the hall's 40 frames per second, one download tick per frame.
/// Usage: harness http-download [files] [megabytes per file] [rounds]
/// </summary>
public sealed class HttpDownloadHarness : IHarness
{
    private const double FrameSeconds = 0.025;

    public string Name => "http-download";

    public string Compares => "downloads through the HTTP service against curl, 10 at a time each, and against the pacing floor of the service's 25 ms ticks";

    public int Run(string[] args)
    {
        int files = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        int megabytes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;

        using var environment = new NetBenchEnvironment("http");
        var server = environment.Server;
        var engine = environment.Engine;
        string work = environment.Work;
        var sources = new List<(string Url, byte[] Body)>();
        for (int i = 0; i < files; i++)
        {
            byte[] body = new byte[megabytes * 1024 * 1024];
            Random.Shared.NextBytes(body);
            // The body is kept beside its address because Measure later compares the downloaded
            // file with it.
            sources.Add((server.Url(server.AddFile("files/" + i + ".bin", body)), body));
        }

        // RunService only steps the engine; this component is what passes each frame on to the
        // scheduler.
        new SceneObject("Pump").AddComponent<SchedulePump>();
        var service = HttpService.GetInstance();
        engine.Step((float)FrameSeconds);

        Console.WriteLine($"http-download: {files} files of {megabytes} MB from {server.BaseUrl}, 10 at a time");
        Console.WriteLine("reference: curl --parallel --parallel-max 10 --http1.1 --cacert <test CA> (the service's client speaks HTTP/1.1 too)");
        int floorTicks = PacingFloor.DownloadTicks(sources.ConvertAll(s => (long)s.Body.Length));
        double floor = floorTicks * FrameSeconds;
        Console.WriteLine(PacingFloor.Describe("pacing floor (ticks of the downloads, no latency)", floorTicks));

        // One small round of each first, so start-up costs stay out of the measurement.
        string outFolder = Path.Combine(work, "out");
        // The returned times are dropped. At most ten files are used, and fewer if the run has
        // fewer.
        Measure(() => RunService(engine, service, sources.GetRange(0, Math.Min(10, files)), outFolder), outFolder, sources);
        Measure(() => RunCurl(server.CaPemPath, sources.GetRange(0, Math.Min(10, files)), outFolder), outFolder, sources);

        var ratios = new List<double>();
        var floorRatios = new List<double>();
        for (int round = 1; round <= rounds; round++)
        {
            double ours = Measure(() => RunService(engine, service, sources, outFolder), outFolder, sources);
            double curl = Measure(() => RunCurl(server.CaPemPath, sources, outFolder), outFolder, sources);
            // Above 1 means the service was slower: 3.0 s against curl's 2.0 s gives 1.50.
            ratios.Add(ours / curl);
            floorRatios.Add(ours / floor);
            Console.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "round {0}: service {1:F3} s ({2:F1} MB/s), curl {3:F3} s ({4:F1} MB/s), ratio {5:F2}; floor {6:F3} s, service / floor {7:F3}",
                round,
                ours,
                files * megabytes / ours,
                curl,
                files * megabytes / curl,
                ours / curl,
                floor,
                ours / floor));
        }

        ratios.Sort();
        floorRatios.Sort();
        // The list is sorted, so the middle index is the median: index 1 of 3 rounds. With an even
        // count it is the upper of the two middle values, index 2 of 4.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "median ratio (service time / curl time): {0:F2}", ratios[ratios.Count / 2]));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "median service time / pacing floor: {0:F3} (goal: at most 1.05)", floorRatios[floorRatios.Count / 2]));
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "note: the service drains at most {0} chunks of {1} bytes per download per 25 ms tick ({2:F1} MB/s per download)",
            HttpFileSession.ChunksPerTick,
            HttpFileSession.BuffLen,
            HttpFileSession.ChunksPerTick * HttpFileSession.BuffLen / FrameSeconds / (1024 * 1024)));
        return 0;
    }

    /// <summary>Seconds one run took; its output is checked against the sources and then removed.</summary>
    private static double Measure(Action run, string outFolder, List<(string Url, byte[] Body)> sources)
    {
        Directory.CreateDirectory(outFolder);
        var watch = Stopwatch.StartNew();
        run();
        // Read before the files are checked, so reading and comparing them is not part of the
        // measured time.
        double seconds = watch.Elapsed.TotalSeconds;
        int checkedFiles = 0;
        for (int i = 0; i < sources.Count; i++)
        {
            string path = OutPath(outFolder, i);
            // A missing file is passed over, while one that differs throws. At least one file must
            // have matched for the time to count.
            if (!File.Exists(path))
            {
                continue;
            }

            if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(sources[i].Body))
            {
                throw new InvalidOperationException("downloaded file differs: " + path);
            }

            checkedFiles++;
        }

        if (checkedFiles == 0)
        {
            throw new InvalidOperationException("nothing was downloaded");
        }

        // Leaves nothing behind for the next run, whose files have the same names and would
        // otherwise be mistaken for fresh ones.
        Directory.Delete(outFolder, true);
        return seconds;
    }

    private static void RunService(Engine engine, HttpService service, List<(string Url, byte[] Body)> sources, string outFolder)
    {
        int ended = 0;
        int failed = 0;
        for (int i = 0; i < sources.Count; i++)
        {
            service.RegisteFileHttpDownload(sources[i].Url, OutPath(outFolder, i), (isError, _, isEnd, _) =>
            {
                // Failed downloads count as ended too; otherwise the frame loop below would wait
                // for them for good. Failures are raised once all have ended.
                if (isEnd)
                {
                    ended++;
                    failed += isError ? 1 : 0;
                }
            });
        }

        PaceFrames(engine, () => ended >= sources.Count);

        if (failed > 0)
        {
            throw new InvalidOperationException(failed + " downloads failed");
        }
    }

    /// <summary>
    /// Runs frames as the window does, 40 a second, each advancing the clock by the real time
    /// passed, until <paramref name="done"/> holds after a frame.
    /// </summary>
    internal static void PaceFrames(Engine engine, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        double next = FrameSeconds;
        while (true)
        {
            double now = clock.Elapsed.TotalSeconds;
            // The step is the real time since the previous frame began, so the engine's clock
            // keeps up with the stopwatch even when frames run long.
            engine.Step((float)(now - last));
            last = now;
            if (done())
            {
                return;
            }

            while (clock.Elapsed.TotalSeconds < next)
            {
                // Short naps until the deadline, with the clock read again after each, since a
                // sleep may last longer than asked.
                Thread.Sleep(1);
            }

            // Normally one frame later. If a frame overran its 0.025 s deadline and ended at 0.060
            // s, the next deadline is 0.060 and not 0.050, so lost time is not made up by a burst
            // of frames.
            next = Math.Max(next + FrameSeconds, clock.Elapsed.TotalSeconds);
        }
    }

    /// <summary>
    /// Pairs each address with the path for its index, the same path that RunService writes and
    /// Measure checks.
    /// </summary>
    private static void RunCurl(string caFile, List<(string Url, byte[] Body)> sources, string outFolder) =>
        RunCurl(caFile, [.. sources.Select((s, i) => (s.Url, OutPath(outFolder, i)))]);

    /// <summary>curl fetching every address into its file, ten transfers at a time.</summary>
    internal static void RunCurl(string caFile, List<(string Url, string OutFile)> transfers)
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        // With --fail an HTTP error status becomes a non-zero exit code, which is raised below;
        // --cacert makes curl accept the test server's certificate.
        foreach (string argument in new[] { "--parallel", "--parallel-max", "10", "--http1.1", "--cacert", caFile, "--fail", "--silent", "--show-error" })
        {
            start.ArgumentList.Add(argument);
        }

        // curl matches outputs to addresses in order, so each address is given its own -o.
        foreach (var (url, outFile) in transfers)
        {
            start.ArgumentList.Add(url);
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(outFile);
        }

        using var process = Process.Start(start)!;
        // Drained before waiting: if the error pipe filled up while nobody read it, curl would
        // block and the wait would not end.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed with " + process.ExitCode + ": " + errors);
        }
    }

    private static string OutPath(string outFolder, int index) => Path.Combine(outFolder, index + ".bin");

    /// <summary>Stands in for the entry object: pumps the scheduler once in every frame.</summary>
    internal sealed class SchedulePump : Behaviour
    {
        protected override void Update() => ScheduleService.GetInstance().Update();
    }
}
