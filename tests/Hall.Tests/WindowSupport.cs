using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hall.Tests;

/// <summary>Waiting on, cleaning up after and reading the pixels of a hall that runs on the test's display.</summary>
internal static partial class WindowSupport
{
    /// <summary>Polls <paramref name="condition"/> every 100 ms and fails with <paramref name="failure"/> after <paramref name="limit"/>.</summary>
    public static async Task WaitUntil(Func<bool> condition, TimeSpan limit, Func<string> failure)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed >= limit)
            {
                Assert.Fail(failure());
            }

            await Task.Delay(100);
        }
    }

    /// <summary>Keeps every line the hall prints on its output and error output in <paramref name="output"/>.</summary>
    public static Process Collect(Process process, List<string> output)
    {
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;

        void Add(string? line)
        {
            if (line != null)
            {
                lock (output)
                {
                    output.Add(line);
                }
            }
        }
    }

    /// <summary>What the hall printed so far, one line each.</summary>
    public static string Printed(List<string> output)
    {
        lock (output)
        {
            return string.Join('\n', output);
        }
    }

    /// <summary>The last lines the hall printed, for a failure message; the sound library's ALSA lines say nothing of the hall.</summary>
    public static string Tail(List<string> output) =>
        string.Join('\n', Printed(output).Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(40));

    /// <summary>Whether two pixels differ by at most <paramref name="tolerance"/> in each channel.</summary>
    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>One pixel of the display, read with ImageMagick's screen capture.</summary>
    public static (int R, int G, int B) ScreenPixel(int x, int y) => Capture($"1x1+{x}+{y}")[0];

    /// <summary>One row of the display's 1280 pixels.</summary>
    public static List<(int R, int G, int B)> ScreenRow(int y) => Capture($"1280x1+0+{y}");

    /// <summary>The pixels of a screen rectangle, row by row.</summary>
    public static List<(int R, int G, int B)> ScreenArea(int x, int y, int width, int height) => Capture($"{width}x{height}+{x}+{y}");

    private static List<(int R, int G, int B)> Capture(string geometry)
    {
        var info = new ProcessStartInfo("import", ["-window", "root", "-depth", "8", "-crop", geometry, "txt:-"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var import = Process.Start(info)!;
        string text = import.StandardOutput.ReadToEnd();
        import.WaitForExit();
        var pixels = new List<(int R, int G, int B)>();
        foreach (Match m in PixelText().Matches(text))
        {
            pixels.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        }

        Assert.True(pixels.Count > 0, "unexpected capture output: " + text);
        return pixels;
    }

    // One pixel a line, "x,y: (r,g,b)  #hex  srgb(r,g,b)": only the first triple is the pixel.
    [GeneratedRegex(@"^\d+,\d+: \((\d+),(\d+),(\d+)", RegexOptions.Multiline)]
    private static partial Regex PixelText();

    /// <summary>A left click with the real pointer at a pixel of the display, with the pauses a player's click has.</summary>
    public static async Task Click(int x, int y)
    {
        X11.MovePointer(x, y);
        await Task.Delay(150);
        X11.PressLeft(true);
        await Task.Delay(60);
        X11.PressLeft(false);
        await Task.Delay(100);
    }

    /// <summary>A data folder of a hall that has shown its first-start guide before, so the guide's shade covers nothing a test looks at.</summary>
    public static void PastTheFirstStartGuide(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, "prefs.json"), "{\"int\": {\"LOBBY_GUIDE_DONE\": 1}}");
    }

    /// <summary>Leaves a game with the back key and waits for the lobby's background to show again.</summary>
    public static async Task BackToTheLobby(string title, List<string> output, TimeSpan limit)
    {
        X11.PressEscape(title);
        await WaitUntil(() => Near(ScreenPixel(335, 300), ScreensWindowTests.LobbyBackground, 3), limit, () => "the lobby did not come back; the hall printed:\n" + Tail(output));
    }

    /// <summary>Deletes a test's scratch folder; one a process still writes into is left for the system to clear.</summary>
    public static void DeleteScratch(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Closes the hall's window as a player would and expects a clean end: exit code 0 and no exception printed.</summary>
    public static void CloseCleanly(Process hall, string title, List<string> output)
    {
        Assert.True(X11.RequestClose(title));
        Assert.True(hall.WaitForExit(TimeSpan.FromSeconds(30)), "the hall did not exit after the close request");
        hall.WaitForExit();
        Assert.Equal(0, hall.ExitCode);
        Assert.DoesNotContain("Exception", Printed(output), StringComparison.Ordinal);
    }

    /// <summary>Ends a hall that a failed test left running, so the next test has the display to itself.</summary>
    public sealed class KillOnExit(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
    }
}
