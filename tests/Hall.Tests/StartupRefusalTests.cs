/*
 * Starts the built Hall.dll as a child process once per case, each time with one thing wrong in
 * its surroundings, and checks how it gives up. The fault text picks how the scratch folder and
 * the child's environment are prepared; the child must then end by itself with exit code 2 and
 * print a single line holding the expected parts. The finally block undoes what a case left
 * behind, in an order that lets the scratch folder be deleted.
 */
using System.Diagnostics;

namespace Hall.Tests;

/// <summary>The built hall refuses to start, in one line and with a non-zero exit, when it cannot run as set up.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StartupRefusalTests
{
    /// <summary>
    /// The first value names the fault, the second the parts its line must hold. Faults with an
    /// equals sign are settings and share the default branch below; {scratch}, {data} and {pid} are
    /// filled in at run time, as the folder is new for each case.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "no display", ["X display", "xvfb-run"] },
        { "data folder is a file", ["HALL_DATA_DIR", "{data}", "regular file"] },
        { "data folder is read-only", ["HALL_DATA_DIR", "{data}", "read-only"] },
        { "data folder in use", ["'{data}'", "in use by process {pid}", "HALL_DATA_DIR"] },
        { "unknown log level", ["HALL_LOG_LEVEL", "Debug, Warning, Error, None", "'loud'"] },
        { "HALL_FONT={scratch}/missing.ttf", ["HALL_FONT", "{scratch}/missing.ttf"] },
        { "HALL_FONT={scratch}/text.ttf", ["HALL_FONT", "{scratch}/text.ttf"] },
        { "HALL_TRUST_CA={scratch}/missing.pem", ["HALL_TRUST_CA", "{scratch}/missing.pem"] },
        { "HALL_TRUST_CA={scratch}/text.pem", ["HALL_TRUST_CA", "{scratch}/text.pem", "no PEM certificate"] },
        { "HALL_IP_URL=ftp://example.org/", ["HALL_IP_URL", "http:// or https://", "'ftp://example.org/'"] },
        { "HALL_IP_URL=lookup", ["HALL_IP_URL", "'lookup'"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task HallRefusesToStart(string fault, string[] lineHolds)
    {
        string scratch = Directory.CreateTempSubdirectory("hall-refusal-").FullName;
        KelpEngine.Res.DataFolderLock? held = null;
        try
        {
            string data = Path.Combine(scratch, "data");
            var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Hall.dll")])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // These changes reach the child only; the test process keeps its own environment.
            info.Environment["HALL_DATA_DIR"] = data;
            switch (fault)
            {
                case "no display":
                    info.Environment.Remove("DISPLAY");
                    break;
                case "data folder is a file":
                    File.WriteAllText(data, "not a folder");
                    break;
                case "data folder is read-only":
                    Directory.CreateDirectory(data);
                    // Read and execute without write, so the folder can be entered and listed but
                    // nothing can be created in it.
                    File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
                    break;
                case "data folder in use":
                    // Held here as a running hall holds it: the operating system's lock and the pid.
                    Directory.CreateDirectory(data);
                    // The lock stays held until the finally block, so the child meets it for its
                    // whole run, and the process named in its line is this test's.
                    held = KelpEngine.Res.DataFolderLock.Take(data, out _)!;
                    break;
                case "unknown log level":
                    info.Environment["HALL_LOG_LEVEL"] = "loud";
                    break;
                default:
                    // A setting that names something unusable: files that exist hold plain text.
                    string[] setting = fault.Replace("{scratch}", scratch, StringComparison.Ordinal).Split('=', 2);
                    // Split at the first equals sign only: "HALL_FONT={scratch}/text.ttf" gives
                    // the name HALL_FONT and the path of text.ttf in the scratch folder.
                    info.Environment[setting[0]] = setting[1];
                    // Only the "/text." paths get a file; the "missing" ones stay absent, and the
                    // URL settings are passed as they stand.
                    if (setting[1].Contains("/text.", StringComparison.Ordinal))
                    {
                        File.WriteAllText(setting[1], "not what the setting needs");
                    }

                    break;
            }

            using var hall = Process.Start(info)!;
            // Both streams are read from the start, so a full pipe cannot keep the child from
            // exiting.
            var stdout = hall.StandardOutput.ReadToEndAsync();
            var stderr = hall.StandardError.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            {
                try
                {
                    await hall.WaitForExitAsync(limit.Token);
                }
                catch (OperationCanceledException)
                {
                    // A child left running would outlive the test and could keep using the scratch
                    // folder.
                    hall.Kill(entireProcessTree: true);
                    Assert.Fail("the hall did not refuse to start; it is still running");
                }
            }

            string[] lines = (await stdout + await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, hall.ExitCode);

            // A setting is refused before the data folder is made.
            if (fault == "unknown log level" || fault.StartsWith("HALL_", StringComparison.Ordinal))
            {
                // No setting case creates this path itself, so a file or folder found here came
                // from the child.
                Assert.False(Path.Exists(data), "a refused setting made the data folder");
            }

            // Both streams count together: one line on each would fail, while empty lines were
            // dropped above.
            string line = Assert.Single(lines);
            foreach (string part in lineHolds)
            {
                Assert.Contains(part.Replace("{data}", data, StringComparison.Ordinal).Replace("{scratch}", scratch, StringComparison.Ordinal)
                    .Replace("{pid}", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), line, StringComparison.Ordinal);
            }
        }
        finally
        {
            // The lock goes before the folder that it guards is deleted.
            held?.Dispose();
            string data = Path.Combine(scratch, "data");
            if (Directory.Exists(data))
            {
                // Entries cannot be removed from a folder without write permission, so the owner
                // gets it back first; where data is a plain file or absent, this is skipped.
                File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            Directory.Delete(scratch, recursive: true);
        }
    }
}
