using System.Diagnostics;
using System.Globalization;

using Tools.Tests.Support;

using static Hall.Tests.WindowSupport;

namespace Hall.Tests;

/// <summary>
/// The hall in a window against the real HallPack and HallServer on the sample lobby, started as
/// ./run-hall starts them: its launch, update and lobby screens, captured from the display.
/// </summary>
public sealed class ScreensWindowTests : IDisposable
{
    /// <summary>
    /// WindowTests also compares a captured pixel with the launch and update colours, and does so
    /// exactly, so a change here affects both classes.
    /// </summary>
    public static readonly (int R, int G, int B) LaunchBackground = (23, 48, 97);
    public static readonly (int R, int G, int B) UpdateBackground = (20, 89, 69);
    public static readonly (int R, int G, int B) LobbyBackground = (92, 41, 115);

    private const string Title = "Kelp Hall";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets a folder of its own.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("hall-screens-").FullName;

    [Fact]
    public async Task TheScreensGoLaunchUpdateLobbyTheUpdateFolderEqualsTheServedFilesAndCloseExitsZero()
    {
        string pack = Pack(null);
        using var server = HallServerProcess.Start(pack, Path.Combine(_temp, "server-data"), "--delay-ms", "150");
        var output = new List<string>();
        using var hall = StartHall(server, output);
        // A failed test must not leave its hall on the display for the next one to find.
        using var kill = new KillOnExit(hall);

        var seen = new List<(int R, int G, int B)>();
        bool fillSeen = false;
        bool partlyFilled = false;
        bool trackSeen = false;
        bool tipDrawn = false;
        await WaitUntil(
            () =>
            {
                if (!X11.HasWindow(Title))
                {
                    return false;
                }

                // Between the lobby's left column and its banner the lobby's own background shows.
                var pixel = ScreenPixel(335, 300);
                if (seen.Count == 0 || seen[^1] != pixel)
                {
                    seen.Add(pixel);
                }

                if (Near(pixel, UpdateBackground))
                {
                    // The slider runs across the middle of the window, 120 units above the bottom.
                    var row = ScreenRow(SliderRowY());
                    int fill = row.Count(p => Near(p, (250, 199, 41)));
                    int track = row.Count(p => Near(p, (38, 38, 38)));
                    fillSeen |= fill > 0;
                    trackSeen |= track > 0;
                    partlyFilled |= fill > 0 && track > 0;
                    tipDrawn |= ScreenRow(SliderRowY() - 60).Any(p => p.R > 200 && p.G > 200 && p.B > 200);
                }

                return Near(pixel, LobbyBackground);
            },
            () => "the lobby never showed; colours " + string.Join(' ', seen) + "; the hall printed:\n" + Printed(output));

        var screens = seen.Select(Name).Where(n => n != null).Distinct().ToList();
        Assert.Equal(["launch", "update", "lobby"], screens);
        // The partly filled bar lasts a few frames of the file check, which a capture may miss on a
        // loaded machine; the fill and the empty track are always seen.
        Assert.True(fillSeen && trackSeen, $"the update screen's slider: fill seen {fillSeen}, track seen {trackSeen}, partly filled {partlyFilled}");
        Assert.True(tipDrawn, "the update screen's tip was never seen");

        // The lobby's version text is drawn in its bottom-right corner (the window letterboxes
        // the 1280 x 720 lobby 40 pixels down), under the wheel's entry button.
        Assert.Contains(ScreenArea(1000, 740, 270, 20), p => p.R > 200 && p.G > 200 && p.B > 200);

        var diff = ToolProcess.Run(ToolProcess.Program("diff", "-r", "-x", "LobbyZip.bytes", pack, Path.Combine(_temp, "data", "Cache", "Resources")));
        Assert.True(diff.ExitCode == 0, diff.Output + diff.Errors);

        Assert.True(X11.RequestClose(Title));
        Assert.True(hall.WaitForExit(TimeSpan.FromSeconds(30)), "the hall did not exit after the close request");
        hall.WaitForExit();
        Assert.Equal(0, hall.ExitCode);
    }

    [Fact]
    public async Task APackWhoseLuaErrsStaysOnTheUpdateScreenWithTheFailureText()
    {
        string pack = Pack("error('broken lobby')");
        using var server = HallServerProcess.Start(pack, Path.Combine(_temp, "server-data"));
        var output = new List<string>();
        using var hall = StartHall(server, output);
        // A failed test must not leave its hall on the display for the next one to find.
        using var kill = new KillOnExit(hall);

        await WaitUntil(() => Printed(output).Contains("broken lobby", StringComparison.Ordinal), () => "the Lua error never came; the hall printed:\n" + Printed(output));

        // The update screen shows the failure's text above the slider.
        await WaitUntil(
            () => ScreenPixel(200, 300) == UpdateBackground && ScreenRow(SliderRowY() - 60).Exists(p => p.R > 200 && p.G > 200 && p.B > 200),
            () => "the update screen never showed the failure text; at (200, 300) the screen is " + ScreenPixel(200, 300));
        Assert.DoesNotContain(ScreenRow(SliderRowY()), p => Near(p, (250, 199, 41)));

        Assert.True(X11.RequestClose(Title));
        Assert.True(hall.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, hall.ExitCode);
    }

    [Fact]
    public async Task ALobbyThatLoopsForeverAndThenEatsMemoryGetsItsLuaErrorsAndTheWindowGoesOnAndCloses()
    {
        // The lobby's own frame function runs, then one frame loops for ever, a later one eats memory
        // a megabyte at a time, so it meets the memory cap well within the time budget.
        string pack = Pack("""
            local hostileFrames, lobbyUpdate = 0, GameUpdate
            function GameUpdate(deltaTime)
              lobbyUpdate(deltaTime)
              hostileFrames = hostileFrames + 1
              if hostileFrames == 40 then while true do end end
              if hostileFrames == 80 then local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 1000000) .. i end end
              if hostileFrames == 120 then Host.KelpEngine.Lua.LuaInteraction.Log(2, 'hostile lobby still runs') end
            end
            """);
        using var server = HallServerProcess.Start(pack, Path.Combine(_temp, "server-data"));
        var output = new List<string>();
        using var hall = StartHall(server, output, ("HALL_LUA_TIME_BUDGET", "1"), ("HALL_LUA_MEMORY_MIB", "128"));
        // A failed test must not leave its hall on the display for the next one to find.
        using var kill = new KillOnExit(hall);

        await WaitUntil(() => Printed(output).Contains("script took too long: GameUpdate", StringComparison.Ordinal), () => "the loop was never stopped; the hall printed:\n" + Printed(output));
        Assert.False(hall.HasExited, "the hall died of the loop");
        Assert.Equal(LobbyBackground, ScreenPixel(335, 300));
        await WaitUntil(() => Printed(output).Contains("not enough memory", StringComparison.Ordinal), () => "the memory eater was never stopped; the hall printed:\n" + Printed(output));

        // The frames after both go on: the lobby's frame function runs and the window draws.
        await WaitUntil(() => Printed(output).Contains("hostile lobby still runs", StringComparison.Ordinal), () => "the frames stopped after the errors; the hall printed:\n" + Printed(output));
        Assert.Equal(LobbyBackground, ScreenPixel(335, 300));

        Assert.True(X11.RequestClose(Title));
        Assert.True(hall.WaitForExit(TimeSpan.FromSeconds(30)), "the hall did not answer the close request");
        Assert.Equal(0, hall.ExitCode);
    }

    public void Dispose() => DeleteScratch(_temp);

    /// <summary>
    /// Gives null for any other colour. The order of the tests doesn't matter, since each two
    /// backgrounds differ by at least 41 in red or green, far beyond the tolerance.
    /// </summary>
    private static string? Name((int R, int G, int B) pixel) =>
        Near(pixel, LaunchBackground) ? "launch" : Near(pixel, UpdateBackground) ? "update" : Near(pixel, LobbyBackground) ? "lobby" : null;

    /// <summary>
    /// Allows a difference of 3 in each channel: 89 matches 92 but not 93.
    /// </summary>
    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;

    // The 1280 × 800 display shows the form's 1280 × 720 units between bars of 40 pixels; the
    // slider's middle is 120 units above the form's bottom, the tip's 60 above that.
    private static int SliderRowY() => 800 - 40 - 120;

    private string Pack(string? appendToLobby) => PackLobby(_temp, content =>
    {
        if (appendToLobby != null)
        {
            File.AppendAllText(Path.Combine(content, "Lua", "Lobby_Lua", "Lobby", "Main.lua"), "\n" + appendToLobby + "\n");
        }
    });

    private Process StartHall(HallServerProcess server, List<string> output, params (string Name, string Value)[] settings) =>
        StartLobbyHall(_temp, server, output, settings: settings);

    /// <summary>
    /// This method hides the statically imported one of the same name, so the call has to name
    /// WindowSupport.
    /// </summary>
    private static Task WaitUntil(Func<bool> condition, Func<string> failure) => WindowSupport.WaitUntil(condition, Limit, failure);
}
