using System.Diagnostics;
using System.Globalization;

using Tools.Tests.Support;

using static Hall.Tests.WindowSupport;

namespace Hall.Tests;

/// <summary>
/// The wheel game in the hall's window, against the real HallPack and HallServer on the sample
/// lobby: the lobby's "转盘" button opens it, a click throws an item, the item is seen stuck on
/// the turning wheel, and Escape brings the lobby back.
/// </summary>
public sealed class WheelWindowTests : IDisposable
{
    private const string Title = "Kelp Hall";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    // The item's and the game's own colours (the scene is unlit, so they reach the screen as they are).
    private static readonly (int R, int G, int B) Item = (219, 31, 61);
    private static readonly (int R, int G, int B) GameBackground = (26, 31, 51);
    private static readonly (int R, int G, int B) EntryButton = (242, 153, 51);
    private static readonly (int R, int G, int B) BackButton = (64, 77, 128);

    private readonly string _temp = Directory.CreateTempSubdirectory("hall-wheel-").FullName;

    [Fact]
    public async Task AThrownItemEndsStuckOnTheWheelAndEscapeReturnsToTheLobby()
    {
        string pack = Pack();
        using var server = HallServerProcess.Start(pack, Path.Combine(_temp, "server-data"));
        var output = new List<string>();
        using var hall = StartHall(server, output);
        // A failed test must not leave its hall on the display for the next one to find.
        using var kill = new KillOnExit(hall);

        // The 1280 x 800 display shows the forms' 1280 x 720 units between bars of 40 pixels: the
        // entry button's middle is 110 units from the right and 60 from the bottom.
        await WaitUntil(() => X11.HasWindow(Title) && Near(ScreenPixel(1170, 700), EntryButton, 6), () => $"the lobby's entry button never showed ({ScreenPixel(1170, 700)} there, {ScreenPixel(200, 300)} at 200,300); the hall printed:\n" + string.Join('\n', Printed(output).Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(40)));
        X11.Click(Title, 1170, 700);
        await WaitUntil(() => Near(ScreenPixel(200, 300), GameBackground, 4) && Near(ScreenPixel(40, 110), BackButton, 6), () => "the wheel game and its form never showed; the hall printed:\n" + Printed(output));

        // The wheel (radius 2 at 13 units, field of view 50) stands about 268 pixels from the top,
        // 132 pixels across its radius; an item stuck in its rim lies within 220 pixels of it.
        Assert.Equal(0, ItemPixels());
        X11.Click(Title, 640, 600);
        int seen = 0;
        await WaitUntil(() => (seen = ItemPixels()) > 40 && Printed(output).Contains("Hit WheelNode", StringComparison.Ordinal), () => { return $"no item on the wheel ({seen} pixels of its colour); the hall printed:\n" + string.Join('\n', Printed(output).Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(30)); });
        await Task.Delay(TimeSpan.FromSeconds(1));
        Assert.True(ItemPixels() > 40, "the item left the wheel");

        await BackToTheLobby(Title, output, Limit);

        Assert.True(X11.RequestClose(Title));
        Assert.True(hall.WaitForExit(TimeSpan.FromSeconds(30)), "the hall did not exit after the close request");
        hall.WaitForExit();
        Assert.Equal(0, hall.ExitCode);
    }

    public void Dispose() => DeleteScratch(_temp);

    private static int ItemPixels() => ScreenArea(420, 48, 440, 440).Count(p => Near(p, Item, 14));

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private string Pack() => PackLobby(_temp);

    private Process StartHall(HallServerProcess server, List<string> output) => StartLobbyHall(_temp, server, output);

    private static Task WaitUntil(Func<bool> condition, Func<string> failure) => WindowSupport.WaitUntil(condition, Limit, failure);
}
