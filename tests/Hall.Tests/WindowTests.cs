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

    private static readonly TimeSpan MeasuredPeriod = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan NothingHappensPeriod = TimeSpan.FromSeconds(1);

    [Fact]
    public async Task HallOpensAWindowDrawsAtTheTargetRateAndQuitsOnceOnClose()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var output = new List<string>();
        using var hall = StartHall(output);
        using var cleanup = new KillOnExit(hall);

        await WaitUntil(() => X11.HasWindow(Title), WindowAppearLimit, () => "the hall window never appeared; the hall printed:\n" + Printed(output));

        // Without an update server the hall shows its own screens: the launch screen, then the update screen.
        await WaitUntil(ShowsOwnScreen, WindowAppearLimit, () => "no screen of the hall showed; the hall printed:\n" + Printed(output));

        // The frame rate is measured over the whole run, so the run lasts long enough to hold many
        // frames after the slow first ones; this is the measured period, not a wait for an event.
        await Task.Delay(MeasuredPeriod);
        Assert.False(hall.HasExited, "the hall exited by itself");
        Assert.True(ShowsOwnScreen(), "the hall's screen went away while it ran");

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

        // The key goes to a window that draws, so it reaches the frame loop's input.
        await WaitUntil(ShowsOwnScreen, WindowAppearLimit, () => "no screen of the hall showed; the hall printed:\n" + Printed(output));
        X11.PressEscape(Title);

        // Nothing is to happen, so the test gives a close the time of many frames to show itself.
        await Task.Delay(NothingHappensPeriod);
        Assert.False(hall.HasExited, "Escape closed the hall");
        X11.RequestClose(Title);
        Assert.True(hall.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, hall.ExitCode);
    }

    private static bool ShowsOwnScreen() =>
        ScreenPixel(200, 300) is var pixel && (pixel == ScreensWindowTests.LaunchBackground || pixel == ScreensWindowTests.UpdateBackground);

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
        var process = StartOnTheDisplay(info, output);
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
        return process;
    }

    [GeneratedRegex(@"^Vireo: window closed after (?<frames>\d+) frames in (?<secs>[\d.]+) s \((?<fps>[\d.]+) fps\)$")]
    private static partial Regex FrameSummary();
}
