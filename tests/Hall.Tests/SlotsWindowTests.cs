using System.Globalization;
using System.Text.RegularExpressions;

using Tools.Tests.Support;

using static Hall.Tests.WindowSupport;

namespace Hall.Tests;

/// <summary>
/// The slot machine in the hall's window, against the real HallPack and HallServer on the sample
/// lobby: the banner's slot machine card, tapped to the middle and tapped again, asks whether to
/// enter, and 确定 opens it; after each spin the middle row shows the cells the hall drew, with the
/// cell before each above it and the cell after it below, each known by its face's colour. The 1280 × 800 display shows the form's 1280 × 720
/// units between bars of 40 pixels, so a unit (x, y from the bottom) is the pixel (x, 760 − y).
/// </summary>
public sealed partial class SlotsWindowTests : IDisposable
{
    private const string Title = "Kelp Hall";
    private const int Cells = 10;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private static readonly (int X, int Y) EntryButton = (1170, 700);
    private static readonly (int R, int G, int B) EntryColour = (242, 153, 51);
    private static readonly (int X, int Y) SlotsCard = (1110, 300);
    private static readonly (int X, int Y) CentreCard = (810, 300);
    private static readonly (int X, int Y) CardTop = (700, 200);
    private static readonly (int X, int Y) OkButton = (510, 520);
    private static readonly (int R, int G, int B) OkColour = (250, 168, 31);
    private static readonly (int X, int Y) SpinButton = (640, 760 - 80);

    // The reels' middles (the form's middle, 20 units up, 220 apart), a point of each cell left of
    // its number, and the rows 100 units apart.
    private static readonly int[] ReelX = [640 - 220 - 60, 640 - 60, 640 + 220 - 60];
    private const int MiddleRow = 760 - 380;
    private const int RowStep = 100;

    // The cells' face colours as SlotsGame.lua gives them, cell 0 first.
    private static readonly (float R, float G, float B)[] Faces =
    [
        (0.95f, 0.25f, 0.25f), (1.0f, 0.6f, 0.1f), (0.95f, 0.9f, 0.15f), (0.45f, 0.85f, 0.2f), (0.1f, 0.75f, 0.55f),
        (0.15f, 0.75f, 0.95f), (0.2f, 0.35f, 0.95f), (0.6f, 0.3f, 0.95f), (0.95f, 0.35f, 0.8f), (0.6f, 0.4f, 0.25f),
    ];

    private readonly string _temp = Directory.CreateTempSubdirectory("hall-slots-").FullName;

    [Fact]
    public async Task AfterEachSpinTheMiddleRowShowsTheDrawnCellsBetweenTheirNeighbours()
    {
        string pack = PackLobby(_temp);
        using var server = HallServerProcess.Start(pack, Path.Combine(_temp, "server-data"));
        var output = new List<string>();
        using var hall = StartLobbyHall(_temp, server, output);
        using var kill = new KillOnExit(hall);

        // The banner's slot machine card comes to the middle when tapped; tapped there, it asks
        // whether to enter; 确定 enters.
        await WaitUntil(() => X11.HasWindow(Title) && Near(ScreenPixel(EntryButton.X, EntryButton.Y), EntryColour, 6), () => "the lobby never showed; the hall printed:\n" + Tail(output));
        await Task.Delay(TimeSpan.FromSeconds(1));
        X11.Click(Title, SlotsCard.X, SlotsCard.Y);
        await WaitUntil(() => Golden(ScreenPixel(CardTop.X, CardTop.Y)), () => "the slot machine's card never came to the middle; its top is " + ScreenPixel(CardTop.X, CardTop.Y));
        await Task.Delay(TimeSpan.FromSeconds(1));
        X11.Click(Title, CentreCard.X, CentreCard.Y);
        await WaitUntil(() => Near(ScreenPixel(OkButton.X, OkButton.Y), OkColour, 8), () => "the question never came; there is " + ScreenPixel(OkButton.X, OkButton.Y) + "; the hall printed:\n" + Tail(output));
        X11.Click(Title, OkButton.X, OkButton.Y);
        await WaitUntil(() => Printed(output).Contains("OnVireoSceneLoaded:bundles/slots.ab", StringComparison.Ordinal) && Near(ScreenPixel(ReelX[0], MiddleRow), Face(0), 14), () => "the slot machine never showed its reels at cell 0; the hall printed:\n" + Tail(output));

        for (int round = 1; round <= 2; round++)
        {
            await Task.Delay(TimeSpan.FromSeconds(0.5));
            X11.Click(Title, SpinButton.X, SpinButton.Y);
            await WaitUntil(() => Printed(output).Contains($"Lobby.SlotsGame : round {round} rolled", StringComparison.Ordinal), () => $"round {round} never ended; the hall printed:\n" + Tail(output));
            var targets = Targets(output)[round - 1];
            await Task.Delay(TimeSpan.FromSeconds(0.3));
            for (int reel = 0; reel < 3; reel++)
            {
                foreach (var (offset, cell) in new[] { (-1, targets[reel] - 1), (0, targets[reel]), (1, targets[reel] + 1) })
                {
                    int shown = (cell + Cells) % Cells;
                    var pixel = ScreenPixel(ReelX[reel], MiddleRow + (offset * RowStep));
                    Assert.True(Near(pixel, Face(shown), 14), $"round {round}, reel {reel} (to {targets[reel]}): the row {offset:+0;-0;0} shows {pixel}, not cell {shown}'s {Face(shown)}; the face colours nearest it: {Nearest(pixel)}");
                }
            }
        }

        await BackToTheLobby(Title, output, Limit);
        CloseCleanly(hall, Title, output);
    }

    public void Dispose() => DeleteScratch(_temp);

    private static List<int[]> Targets(List<string> output) =>
        SpinLine().Matches(Printed(output)).Select(m => new[] { m.Groups[1], m.Groups[2], m.Groups[3] }.Select(g => int.Parse(g.Value, CultureInfo.InvariantCulture)).ToArray()).ToList();

    [GeneratedRegex(@"Lobby\.SlotsGame : spin to (\d+) (\d+) (\d+)")]
    private static partial Regex SpinLine();

    private static (int R, int G, int B) Face(int cell) =>
        ((int)MathF.Round(Faces[cell].R * 255), (int)MathF.Round(Faces[cell].G * 255), (int)MathF.Round(Faces[cell].B * 255));

    private static string Nearest((int R, int G, int B) pixel) =>
        string.Join(", ", Enumerable.Range(0, Cells).OrderBy(c => Distance(pixel, Face(c))).Take(2).Select(c => $"{c} {Face(c)}"));

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    // The slot machine card's golden top; the claw machine's is pink, the wheel's blue.
    private static bool Golden((int R, int G, int B) p) => p.R > 190 && p.G is > 140 and < 215 && p.B < 110;

    private static Task WaitUntil(Func<bool> condition, Func<string> failure) => WindowSupport.WaitUntil(condition, Limit, failure);
}
