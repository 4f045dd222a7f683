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
/// A warm start of the headless hall against an HTTPS test server serving the packed sample
/// lobby, with the update folder and the stored version left by a first run: the real time from
/// "Enter Launch Game State" to the lobby's "StartGame", against the launch screen's own wait
/// (from "Enter Launch Game State" to "Leave Launch GameState") in the same run. Frames of 25 ms
/// are stepped at real pace. Usage: harness warm-start [runs]
/// </summary>
public sealed class WarmStartHarness : IHarness
{
    private const string Served = "MarlowRelease/IFS/Android/";

    public string Name => "warm-start";

    public string Compares => "a warm start, Enter Launch Game State to the lobby's StartGame, against the launch screen's own wait in the same run (ratio, goal <= 1.5)";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        string temp = Directory.CreateTempSubdirectory("kelp-bench-warm-").FullName;
        try
        {
            string pack = Path.Combine(temp, "pack");
            Packer.Pack(new PackOptions { InputFolder = Path.Combine(RepositoryRoot(), "content", "lobby"), OutputFolder = Path.Combine(pack, Served) });
            using var server = TestHttpsServer.Start(pack);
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
            double best = double.MaxValue;
            for (int i = 0; i < runs; i++)
            {
                if (Start() is not { } warm)
                {
                    Console.WriteLine("warm-start: a warm run did not reach StartGame");
                    return 1;
                }

                double ratio = warm.Total / warm.Launch;
                best = Math.Min(best, ratio);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm-start: run {i + 1}: launch to StartGame {warm.Total:F3} s, launch wait {warm.Launch:F3} s, ratio {ratio:F2}"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm-start: best ratio {best:F2} (goal <= 1.5)"));
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private static (double Total, double Launch)? Start()
    {
        var watch = new Stopwatch();
        double enter = -1;
        double leave = -1;
        void OnMessage(LogSeverity severity, string message, Exception? exception)
        {
            if (message == "Enter Launch Game State")
            {
                enter = watch.Elapsed.TotalSeconds;
            }
            else if (message == "Leave Launch GameState")
            {
                leave = watch.Elapsed.TotalSeconds;
            }
        }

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
                if (LuaService.IsValidate() && LuaService.GetInstance().GetLuaEnv() is { } machine && Started(machine))
                {
                    return (watch.Elapsed.TotalSeconds - enter, leave - enter);
                }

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
            Debug.MessageLogged -= OnMessage;
            SingletonManager.Clear();
            engine.Shutdown();
        }
    }

    private static bool Started(LuaMachine machine)
    {
        var state = machine.State;
        state.LoadString("return Lobby ~= nil and Lobby.Started == true", "=bench");
        state.PCall(0, 1, 0);
        bool started = state.ToBoolean(-1);
        state.Pop(1);
        return started;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hall.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
