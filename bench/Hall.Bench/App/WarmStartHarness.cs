/*
 * Packs the sample lobby into a temporary folder, serves it over HTTPS and boots the hall against
 * it, first twice inside this process and then in new processes. The two in-process boots share
 * one data folder: the first fills it, the second gives the frame count from which the floor is
 * worked out. The new processes reuse that folder, so they start warm, and their times are read
 * from log lines as ProcessStart passes them on. Each measured time is divided by the floor, and
 * the spread of those ratios is the result.
 */
using System.Diagnostics;
using System.Globalization;

using HallPack;

using KelpEngine;
using KelpEngine.Base;
using KelpEngine.IFS;
using KelpEngine.Lua;
using KelpEngine.Res;

using TestPeers;

using Vireo.Core;
using Vireo.Device;
using Vireo.Platform;
using Vireo.Scene;
using Vireo.Storage;
using Vireo.Web;

using Debug = Vireo.Core.Debug;

namespace Hall.Bench.App;

/// <summary>
/// A warm start against an HTTPS test server serving the packed sample lobby, with the update
/// folder and the stored version left by a first run. Each measured run is a new hall process
/// (needs a display): the real time from "Enter Launch Game State" to the switch to the lobby's
/// UI state, against the floor the road's own pacing sets: the orientation answer's 200 ms and the
/// launch screen's 1000 ms, and 25 ms
/// for every frame the road takes after it (counted in a headless run of the same road in this
/// process, stepped at real pace). The one-process figure (warm code, a pooled connection) is
/// printed too. Usage: harness warm-start [runs]
/// </summary>
public sealed class WarmStartHarness : IHarness
{
    /// <summary>
    /// The packer writes below this path inside the folder the server is started on, so it is also
    /// the path under which the packed files are served.
    /// </summary>
    private const string Served = "MarlowRelease/IFS/Android/";

    public string Name => "warm-start";

    /// <summary>
    /// Used for both kinds of run: Start looks for it in logged messages, and ProcessStart waits
    /// for it in the new process's output.
    /// </summary>
    private const string LobbyStateLine = "Switch UI State from UIUpdate to UILobby";

    // The launch screen waits for the screen bridge's orientation answer, then shows for its time.
    private const double LaunchWait = KelpEngine.Native.ScreenBridge.CallbackDelay + (LaunchState.ShowMilliseconds / 1000.0);

    /// <summary>
    /// Seconds per frame at 40 frames per second; it has to agree with the step and the sleep in
    /// Start, or the floor no longer describes the run that was counted.
    /// </summary>
    private const double FramePeriod = 0.025;

    public string Compares => "a warm start in new hall processes, Enter Launch Game State to the lobby's UI state, against the floor of the road's own waits (orientation 200 ms, launch 1000 ms, 25 ms a frame after it), interleaved runs (goal at most 1.1; needs a display)";

    /// <summary>
    /// Returns 0 when all runs were measured, 1 when a run did not get to the lobby, and 2 without
    /// a display, in which case the one-process figure has already been printed.
    /// </summary>
    public int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        string temp = Directory.CreateTempSubdirectory("kelp-bench-warm-").FullName;
        try
        {
            string pack = Path.Combine(temp, "pack");
            Packer.Pack(new PackOptions { InputFolder = Path.Combine(HallBuild.RepositoryRoot(), "content", "lobby"), OutputFolder = Path.Combine(pack, Served) });
            using var server = TestHttpsServer.Start(pack);
            // The settings from here to the console switch are process-wide and must be in place
            // before the first Start, which boots the engine under them.
            Environment.SetEnvironmentVariable(BuildSettings.UpdateUrlVariable, server.BaseUrl);
            Environment.SetEnvironmentVariable(BuildSettings.LogLevelVariable, "Debug");
            Environment.SetEnvironmentVariable("HALL_DATA_DIR", Path.Combine(temp, "data"));
            WebSettings.TrustedRootFile = server.CaPemPath;
            Reachability.ServiceAddress = server.BaseUrl;
            Application.InstallDirectory = Path.Combine(AppContext.BaseDirectory, "builtin");
            Vireo.Raylib.RaylibMedia.Install();
            Debug.ConsoleEnabled = false;

            // The first run fills the update folder and stores the version; the later ones are warm.
            if (Start() is not { } first)
            {
                Console.WriteLine("warm-start: the first run did not reach StartGame");
                return 1;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm-start: first run {first.Total:F3} s (launch wait {first.Launch:F3} s)"));
            if (Start() is not { } warmInProcess)
            {
                Console.WriteLine("warm-start: a warm run did not reach the lobby");
                return 1;
            }

            // With waits of 0.2 s and 1.0 s and, say, 20 frames after the launch screen, the floor
            // is 1.2 + 20 × 0.025 = 1.7 s; a measured 1.87 s would then give a ratio of 1.1.
            double floor = LaunchWait + (warmInProcess.FramesAfterLaunch * FramePeriod);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm-start: one process: launch to lobby {warmInProcess.Total:F3} s; {warmInProcess.FramesAfterLaunch} frames after the launch wait; floor {floor:F3} s; ratio {warmInProcess.Total / floor:F2}"));
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.WriteLine("warm-start: new processes need a display (run it under xvfb-run)");
                return 2;
            }

            string hall = HallBuild.Find();
            // The data folder is the one the in-process runs used; a fresh folder here would turn
            // every measured run into a first run.
            var environment = new Dictionary<string, string>
            {
                [FileUtil.DataRootVariable] = Path.Combine(temp, "data"),
                [BuildSettings.LogLevelVariable] = "Debug",
                [BuildSettings.UpdateUrlVariable] = server.BaseUrl,
                [WebSettings.TrustedRootVariable] = server.CaPemPath,
            };
            Console.WriteLine("warm-start: hall " + hall);
            var ratios = new List<double>(runs);
            var firstRequests = new List<double>(runs);
            for (int i = 0; i < runs; i++)
            {
                // Times count from the start of the process, so -1 can only mean that the line has
                // not been seen.
                double enter = -1;
                double listAsked = -1;
                double listCame = -1;
                // ProcessStart hands each line to this callback before it checks for the marker,
                // so the earlier times are already stored when the lobby line ends the wait.
                double? lobby = ProcessStart.SecondsUntil(hall, [], environment, LobbyStateLine, TimeSpan.FromSeconds(60), (line, at) =>
                {
                    if (line.Contains("Enter Launch Game State", StringComparison.Ordinal))
                    {
                        enter = at;
                    }
                    else if (line.StartsWith("DoDownloadNetFileList:", StringComparison.Ordinal))
                    {
                        listAsked = at;
                    }
                    else if (line.StartsWith("DoDownloadNetFileList Done", StringComparison.Ordinal))
                    {
                        listCame = at;
                    }
                });
                if (lobby is not double reached || enter < 0)
                {
                    Console.WriteLine("warm-start: a new hall process did not reach the lobby");
                    return 1;
                }

                // Subtracting the launch line's time leaves process start and runtime loading out
                // of the figure.
                double measured = reached - enter;
                ratios.Add(measured / floor);
                firstRequests.Add(listCame - listAsked);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm-start: process {i + 1}: launch to lobby {measured:F3} s, floor {floor:F3} s, the process's first request (the file list) {listCame - listAsked:F3} s"));
            }

            RatioSpread.Print("warm start in a new process / floor", ratios, 1.1);
            // Sorted ascending, the middle index gives the median for an odd count (index 1 of 3)
            // and the upper of the two middle values for an even one (index 2 of 4).
            var sortedRequests = firstRequests.Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first HTTPS request of a process: {sortedRequests[0]:F3} / {sortedRequests[sortedRequests.Length / 2]:F3} / {sortedRequests[^1]:F3} s (min / median / max; goal under 0.1 s)"));
            return 0;
        }
        finally
        {
            // The server is disposed when the try block is left, so it has stopped before its
            // folder is deleted.
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// Boots the hall once in a headless engine, and returns null if the lobby is not up within 60
    /// s. Total and Launch are seconds from the launch state's entry; FramesAfterLaunch runs from
    /// leaving that state to the switch to the lobby's UI.
    /// </summary>
    private static (double Total, double Launch, int FramesAfterLaunch)? Start()
    {
        var watch = new Stopwatch();
        double enter = -1;
        double leave = -1;
        int leftAtFrame = -1;
        int lobbyAtFrame = -1;
        void OnMessage(LogSeverity severity, string message, Exception? exception)
        {
            if (message == "Enter Launch Game State")
            {
                enter = watch.Elapsed.TotalSeconds;
            }
            else if (message == "Leave Launch GameState")
            {
                leave = watch.Elapsed.TotalSeconds;
                leftAtFrame = Time.FrameCount;
            }
            else if (lobbyAtFrame < 0 && message.Contains(LobbyStateLine, StringComparison.Ordinal))
            {
                // Only the first switch counts; a later one would lengthen the road and raise the
                // floor.
                lobbyAtFrame = Time.FrameCount;
            }
        }

        // The second call follows a complete run in the same process, so paths, version and
        // preferences are reset before the engine is created.
        FileUtil.ResetCachedPaths();
        VersionInfo.UnInitialize();
        Preferences.Close();
        Debug.MessageLogged += OnMessage;
        var engine = Engine.CreateHeadless(out _, out _);
        try
        {
            watch.Start();
            new SceneObject("BootBridge").AddComponent<BootBridge>();
            var limit = Stopwatch.StartNew();
            while (limit.Elapsed.TotalSeconds < 60)
            {
                long frameStart = Stopwatch.GetTimestamp();
                engine.Step(0.025f);
                // The logged switch alone does not end the run: the lobby's script must also
                // report that it has started, so Total can reach past the frame at which the count
                // stops.
                if (lobbyAtFrame >= 0 && LuaService.IsValidate() && LuaService.GetInstance().GetLuaEnv() is { } machine && Started(machine))
                {
                    return (watch.Elapsed.TotalSeconds - enter, leave - enter, lobbyAtFrame - leftAtFrame);
                }

                // Keeps engine time level with real time: a step that took 7 ms is followed by 18
                // ms of sleep, while one that took 30 ms leaves a negative rest and no sleep.
                var rest = TimeSpan.FromMilliseconds(25) - Stopwatch.GetElapsedTime(frameStart);
                if (rest > TimeSpan.Zero)
                {
                    Thread.Sleep(rest);
                }
            }

            return null;
        }
        finally
        {
            // Without this the handler of a finished run would still be called during the next
            // one.
            Debug.MessageLogged -= OnMessage;
            SingletonManager.Clear();
            engine.Shutdown();
        }
    }

    private static bool Started(LuaMachine machine)
    {
        var state = machine.State;
        // The nil test comes first, so the chunk yields false instead of an error while no Lobby
        // table exists.
        state.LoadString("return Lobby ~= nil and Lobby.Started == true", "=bench");
        state.PCall(0, 1, 0);
        bool started = state.ToBoolean(-1);
        // Takes the result off again; this is polled once a frame, so a value left behind would
        // pile up on the Lua stack.
        state.Pop(1);
        return started;
    }
}
