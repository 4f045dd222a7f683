using System.Diagnostics;
using System.Globalization;

using Tools.Tests.Support;

namespace Hall.Tests;

/// <summary>The sample lobby packed by the real HallPack, and the built hall started against a HallServer serving it.</summary>
internal static partial class WindowSupport
{
    /// <summary>Copies `content/lobby` into <paramref name="temp"/>/content, lets <paramref name="change"/> alter the copy, and packs it into <paramref name="temp"/>/pack.</summary>
    public static string PackLobby(string temp, Action<string>? change = null)
    {
        string lobby = Path.Combine(ToolProcess.RepositoryRoot(), "content", "lobby");
        string content = Path.Combine(temp, "content");
        foreach (string file in Directory.GetFiles(lobby, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Path.GetRelativePath(lobby, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        change?.Invoke(content);
        string pack = Path.Combine(temp, "pack");
        var packed = ToolProcess.Run(ToolProcess.Tool("HallPack", "--input", content, "--output", pack));
        Assert.True(packed.ExitCode == 0, packed.Errors);
        return pack;
    }

    /// <summary>
    /// The built hall on the test's display against <paramref name="server"/>, its data folder
    /// <paramref name="temp"/>/data, its output collected into <paramref name="output"/>.
    /// </summary>
    public static Process StartLobbyHall(string temp, HallServerProcess server, List<string> output, bool pastTheGuide = true, bool debugLog = true, params (string Name, string Value)[] settings)
    {
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Hall.dll")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string data = Path.Combine(temp, "data");
        info.Environment["HALL_DATA_DIR"] = data;
        if (pastTheGuide)
        {
            PastTheFirstStartGuide(data);
        }

        info.Environment["HALL_UPDATE_URL"] = "https://127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture) + "/";
        info.Environment["HALL_TRUST_CA"] = server.CaPath;
        if (debugLog)
        {
            info.Environment["HALL_LOG_LEVEL"] = "Debug";
        }

        foreach ((string name, string value) in settings)
        {
            info.Environment[name] = value;
        }

        return StartOnTheDisplay(info, output);
    }

    /// <summary>
    /// Starts a windowed program. Now and then the virtual display refuses a new client at once,
    /// and the program ends saying its window could not open; that start is not the test's
    /// subject, so it is made again, a few times at most.
    /// </summary>
    public static Process StartOnTheDisplay(ProcessStartInfo info, List<string> output)
    {
        var process = Collect(Process.Start(info)!, output);
        for (int attempt = 1; attempt < 3 && EndedBeforeItsWindow(process) && Refused(process, output); attempt++)
        {
            process.Dispose();
            lock (output)
            {
                output.Clear();
            }

            Thread.Sleep(200 * attempt);
            process = Collect(Process.Start(info)!, output);
        }

        return process;
    }

    // Waits until the hall's window is up or the hall has ended, whichever comes first.
    private static bool EndedBeforeItsWindow(Process process)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (process.WaitForExit(TimeSpan.FromMilliseconds(50)))
            {
                return true;
            }

            if (X11.HasWindow("Kelp Hall"))
            {
                return false;
            }
        }

        return false;
    }

    private static bool Refused(Process ended, List<string> output)
    {
        // The wait without a limit lets the output readers finish.
        ended.WaitForExit();
        return Printed(output).Contains("Failed to open display", StringComparison.Ordinal);
    }
}
