/*
 * Starts the run-hall script through bash with its own port and scratch folders, waits for the
 * hall's pid file, sends the script SIGTERM and checks that the hall, its server and the listening
 * port are gone. The helpers look at the system from outside: a connection for the port, the
 * process table for a pid, and /proc for the servers' command lines, which ties the test to Linux.
 * The same helpers serve the assertions and the finally block, which ends what still runs and
 * removes the folders the test made.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

using static Hall.Tests.WindowSupport;

namespace Hall.Tests;

/// <summary>
/// The repository's ./run-hall as a developer runs it: a signal while the window is open ends the
/// hall and its server, and the packs of ended runs do not pile up.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RunHallTests
{
    // The first run builds the hall and its tools: allow for a slow, shared machine.
    private static readonly TimeSpan HallStartLimit = TimeSpan.FromMinutes(4);

    [Fact]
    public async Task SigtermWhileTheWindowIsOpenLeavesNoHallServerOrListeningPortAndOldPacksGo()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run-hall needs a display: run the tests under xvfb-run");
        string root = RepositoryRoot();
        string scratch = Directory.CreateTempSubdirectory("hall-run-hall-").FullName;
        // One number ties the run together: it goes to the script as HALL_PORT, and Listening and
        // ServersOn later look for the same port.
        int port = FreePort();
        var info = new ProcessStartInfo("bash", [Path.Combine(root, "run-hall")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["HALL_PORT"] = port.ToString(CultureInfo.InvariantCulture);
        info.Environment["HALL_DATA_DIR"] = Path.Combine(scratch, "data");
        info.Environment["HALL_SERVER_DATA"] = Path.Combine(scratch, "server");
        info.Environment["HALL_SERVER_ARGS"] = "--delay-ms 1";

        // Its build leaves no build server behind the test.
        info.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        info.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        // Packs of runs long ended (their run-hall's pid is no process): older than any real one.
        string[] ended = [.. Enumerable.Range(1, 4).Select(i => Path.Combine(root, "out", "packs", "20000101-00000" + i + "-999999999"))];
        foreach (string pack in ended)
        {
            Directory.CreateDirectory(pack);
        }

        var output = new List<string>();
        using var script = Collect(Process.Start(info)!, output);
        // Stays 0 until the pid file is read; Alive answers false for 0, so the cleanup skips a
        // hall that never started.
        int hall = 0;
        try
        {
            // The hall holds its data folder's lock, and writes its pid, once it runs.
            string pidFile = Path.Combine(scratch, "data", "hall.pid");
            // The file can exist before its text does, hence the length check. && binds before ||,
            // so an early exit of the script also ends the wait, and the next assertion tells the
            // two cases apart.
            await WaitUntil(() => File.Exists(pidFile) && File.ReadAllText(pidFile).Trim().Length > 0 || script.HasExited, HallStartLimit, () => "the hall never started; run-hall printed:\n" + Printed(output));
            Assert.False(script.HasExited, "run-hall ended by itself:\n" + Printed(output));
            hall = int.Parse(File.ReadAllText(pidFile).Trim(), CultureInfo.InvariantCulture);
            Assert.True(Listening(port), "the server does not listen");
            Assert.Contains(output, l => l.StartsWith("serving ", StringComparison.Ordinal));
            // Only the two oldest of the four planted packs must be gone; the finally block
            // deletes whichever remain.
            Assert.False(Directory.Exists(ended[0]) || Directory.Exists(ended[1]), "the oldest packs were kept");

            // Seconds into the window's life, as a desktop's session end or a supervisor would.
            await Task.Delay(TimeSpan.FromSeconds(2));
            using (var kill = Process.Start("kill", ["-TERM", script.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(script.WaitForExit(TimeSpan.FromSeconds(60)), "run-hall did not end on SIGTERM:\n" + Printed(output));
            // The overload with a limit can return before asynchronous output handlers have
            // finished; this one waits for them too.
            script.WaitForExit();
            // 128 + 15, the shell's exit code for an end by SIGTERM.
            Assert.Equal(143, script.ExitCode);
            Assert.False(Alive(hall), "the hall still runs");
            Assert.Empty(ServersOn(port));
            Assert.False(Listening(port), "the port still listens");
        }
        finally
        {
            if (!script.HasExited)
            {
                script.Kill(entireProcessTree: true);
            }

            // The servers are looked up afresh, so one that is no longer a child of the script is
            // found as well. The filter runs lazily, testing each pid just before its kill.
            foreach (int left in ServersOn(port).Append(hall).Where(Alive))
            {
                Process.GetProcessById(left).Kill();
            }

            foreach (string pack in ended.Where(Directory.Exists))
            {
                Directory.Delete(pack, recursive: true);
            }

            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder until one folder holds both run-hall and Hall.sln;
    /// above the root, Parent is null and the search ends in the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "run-hall")) && File.Exists(Path.Combine(dir.FullName, "Hall.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no repository with run-hall above " + AppContext.BaseDirectory);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port; the listener must stop before the server can
        // bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static bool Listening(int port)
    {
        try
        {
            using var client = new TcpClient();
            // A completed connection is proof enough, so nothing is sent; a refused one throws and
            // counts as not listening.
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool Alive(int pid)
    {
        if (pid <= 0)
        {
            return false;
        }

        try
        {
            // GetProcessById throws ArgumentException when no process has this pid, which here
            // means it has ended.
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    // Update servers started for this port, found by their command line.
    private static List<int> ServersOn(int port)
    {
        var found = new List<int>();
        // In /proc a NUL ends each argument, so the closing NUL makes the match exact: a search
        // for port 4000 does not find a server on 40001.
        string wanted = "--port\0" + port.ToString(CultureInfo.InvariantCulture) + "\0";
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            // Only the folders with a number for a name are processes.
            if (!int.TryParse(Path.GetFileName(dir), out int pid))
            {
                continue;
            }

            try
            {
                string line = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (line.Contains("HallServer.dll", StringComparison.Ordinal) && line.Contains(wanted, StringComparison.Ordinal))
                {
                    found.Add(pid);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone meanwhile, or not ours to read.
            }
        }

        return found;
    }
}
