using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

using static Hall.Tests.WindowSupport;

namespace Hall.Tests;

/// <summary>Starts the real hall in a window on the test display (xvfb-run) and closes it as a user would.</summary>
public sealed partial class WindowTests
{
    private const string Title = "Kelp Hall";

    // Generous: on a loaded machine the runtime, the native window library and the start-up layers
    // can take a long while before the first frame.
    private static readonly TimeSpan WindowAppearLimit = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task HallOpensAWindowDrawsAtTheTargetRateAndQuitsOnceOnClose()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var output = new List<string>();
        using var hall = StartHall(output);
        using var cleanup = new KillOnExit(hall);

        await WaitUntil(() => X11.HasWindow(Title), WindowAppearLimit, () => "the hall window never appeared; the hall printed:\n" + Printed(output));
        await Task.Delay(TimeSpan.FromSeconds(3));
        Assert.False(hall.HasExited, "the hall exited by itself");

        // Without an update server the hall shows its own screens: the launch screen, then the update screen.
        Assert.Contains(ScreenPixel(200, 300), new[] { ScreensWindowTests.LaunchBackground, ScreensWindowTests.UpdateBackground });

        Assert.True(X11.RequestClose(Title));
        Assert.True(hall.WaitForExit(TimeSpan.FromSeconds(30)), "the hall did not exit after the close request");
        hall.WaitForExit();

        Assert.Equal(0, hall.ExitCode);
        string[] lines;
        lock (output)
        {
            lines = [.. output];
        }

        Assert.Single(lines, l => l == "Vireo: quit");
        var summary = lines.Select(l => FrameSummary().Match(l)).Single(m => m.Success);
        double fps = double.Parse(summary.Groups["fps"].Value, CultureInfo.InvariantCulture);

        // The entry object asks for 40 frames per second; a busy machine may fall somewhat short of
        // it, but the window never runs faster.
        Assert.InRange(fps, 25, 44);
    }

    [Fact]
    public async Task EscapeDoesNotCloseTheWindow()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var output = new List<string>();
        using var hall = StartHall(output);
        using var cleanup = new KillOnExit(hall);
        await WaitUntil(() => X11.HasWindow(Title), WindowAppearLimit, () => "the hall window never appeared; the hall printed:\n" + Printed(output));
        await Task.Delay(500);
        X11.PressEscape(Title);
        await Task.Delay(1000);
        Assert.False(hall.HasExited, "Escape closed the hall");
        X11.RequestClose(Title);
        Assert.True(hall.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, hall.ExitCode);
    }

    private static Process StartHall(List<string> output)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Hall.dll");
        var info = new ProcessStartInfo("dotnet", [dll])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // The hall's services make their folders under the data root; keep them off the real one.
        string data = Directory.CreateTempSubdirectory("hall-window-data-").FullName;
        info.Environment["HALL_DATA_DIR"] = data;
        var process = Process.Start(info)!;
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return Collect(process, output);
    }

    [GeneratedRegex(@"^Vireo: window closed after (?<frames>\d+) frames in (?<secs>[\d.]+) s \((?<fps>[\d.]+) fps\)$")]
    private static partial Regex FrameSummary();
}
