using System.Globalization;

using KelpEngine;
using KelpEngine.Res;

namespace Hall.Bench.App;

/// <summary>
/// The first drawn frame of a new hall process against a bare Raylib-cs window program (same
/// size, same Raylib-cs), each timed from the process start to its "first frame" line, in
/// interleaved pairs. Needs a display. Usage: harness first-frame [pairs]
/// </summary>
public sealed class FirstFrameHarness : IHarness
{
    public string Name => "first-frame";

    public string Compares => "the first frame of a new hall process against a bare Raylib-cs window program, interleaved pairs (goal at most 1.3; needs a display)";

    public int Run(string[] args)
    {
        int pairs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("first-frame: needs a display (run it under xvfb-run)");
            return 2;
        }

        string hall = HallBuild.Find();
        string bench = typeof(FirstFrameHarness).Assembly.Location;
        string data = Directory.CreateTempSubdirectory("kelp-bench-first-frame-").FullName;
        try
        {
            var hallEnvironment = new Dictionary<string, string>
            {
                [FileUtil.DataRootVariable] = data,
                [BuildSettings.LogLevelVariable] = "Debug",
                // Nothing listens there: the first frame does not wait for the update server.
                [BuildSettings.UpdateUrlVariable] = "https://127.0.0.1:9/",
            };
            Console.WriteLine("first-frame: hall " + hall);
            var ratios = new List<double>(pairs);
            var limit = TimeSpan.FromSeconds(60);

            // One unmeasured pair fills the file cache for both.
            ProcessStart.SecondsUntil(hall, [], hallEnvironment, "Vireo: first frame drawn", limit);
            ProcessStart.SecondsUntil(bench, [BareWindow.Argument], new Dictionary<string, string>(), BareWindow.FirstFrameLine, limit);
            for (int p = 0; p < pairs; p++)
            {
                double? hallSeconds = ProcessStart.SecondsUntil(hall, [], hallEnvironment, "Vireo: first frame drawn", limit);
                double? bareSeconds = ProcessStart.SecondsUntil(bench, [BareWindow.Argument], new Dictionary<string, string>(), BareWindow.FirstFrameLine, limit);
                if (hallSeconds is not double h || bareSeconds is not double b)
                {
                    Console.WriteLine("first-frame: a process did not draw its first frame within " + limit.TotalSeconds + " s");
                    return 1;
                }

                ratios.Add(h / b);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pair {p + 1}: hall {h:F3} s, bare window {b:F3} s"));
            }

            RatioSpread.Print("first frame, hall / bare window", ratios, 1.3);
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
