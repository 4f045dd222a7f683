using System.Diagnostics;
using System.Globalization;

using Tools.Tests.Support;

using static Hall.Tests.WindowSupport;

namespace Hall.Tests;

/// <summary>
/// The sample lobby's left column in a window, on a first start against the real HallPack and
/// HallServer: the guide's spotlight (its first game opens and Escape returns), the notice's emoji
/// pictures where their tags stand, and a click on a tab changing the game rows. The 1280 × 800
/// display shows the form's 1280 × 720 units between bars of 40 pixels, so a unit (x, y from the
/// bottom) is the pixel (x, 760 − y).
/// </summary>
public sealed class ChoicesWindowTests : IDisposable
{
    private const string Title = "Kelp Hall";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    // The first game row's middle (the guide's target), the left column's panel inside and outside the spotlight.
    private static readonly (int X, int Y) FirstRow = (165, 760 - 408);
    private static readonly (int X, int Y) PanelLit = (5, 760 - 408);
    private static readonly (int X, int Y) PanelShaded = (5, 760 - 120);
    private static readonly (int X, int Y) ShootingTab = (33 + (66 * 4), 760 - 537);
    private const int NoticeRow = 760 - 589;

    // The column's game list: its rows, and the list's own ground between and below them.
    private static readonly (int R, int G, int B) ListRow = (69, 33, 97);
    private static readonly (int R, int G, int B) ListGround = (53, 24, 71);

    // A row under the list's selection light: the click that ends the guide selects the first row.
    private static readonly (int R, int G, int B) ListRowSelected = (173, 97, 62);
    private static readonly (int X, int Y) SecondRow = (FirstRow.X, FirstRow.Y + 72);

    // The game's Back button at the top left, in its own colour.
    private static readonly (int X, int Y) GameBackButton = (40, 110);
    private static readonly (int R, int G, int B) GameBackColour = (64, 77, 128);

    private readonly string _temp = Directory.CreateTempSubdirectory("hall-choices-").FullName;

    [Fact]
    public async Task TheGuideSpotlightsTheFirstGameTheNoticeShowsItsEmojiAndATabChangesTheRows()
    {
        string pack = Pack();
        using var server = HallServerProcess.Start(pack, Path.Combine(_temp, "server-data"));
        var output = new List<string>();
        using var hall = StartHall(server, output);
        using var kill = new KillOnExit(hall);

        // The guide: the spotlit row in its own colour, the panel around it bright inside the circle and shaded outside.
        bool Spotlit() =>
            Near(ScreenPixel(FirstRow.X, FirstRow.Y), ListRow, 6)
            && Brightness(ScreenPixel(PanelShaded.X, PanelShaded.Y)) < 15
            && Brightness(ScreenPixel(PanelLit.X, PanelLit.Y)) > 3 * Math.Max(1, Brightness(ScreenPixel(PanelShaded.X, PanelShaded.Y)));
        await WaitUntil(
            () => X11.HasWindow(Title) && Spotlit(),
            () => "the guide never spotlit the first game; the row is " + ScreenPixel(FirstRow.X, FirstRow.Y) + ", the panel inside " + ScreenPixel(PanelLit.X, PanelLit.Y)
                + " and outside " + ScreenPixel(PanelShaded.X, PanelShaded.Y) + "; the hall printed:\n" + Printed(output));
        var shaded = ScreenPixel(PanelShaded.X, PanelShaded.Y);

        // A click on the spotlit row passes the mask and ends the guide; the row is the claw
        // machine, which opens, and Escape brings the lobby back.
        await Task.Delay(TimeSpan.FromSeconds(1));
        X11.Click(Title, FirstRow.X, FirstRow.Y);
        await WaitUntil(
            () => Near(ScreenPixel(GameBackButton.X, GameBackButton.Y), GameBackColour, 6),
            () => "the claw machine never opened; its Back button's place is " + ScreenPixel(GameBackButton.X, GameBackButton.Y) + "; the hall printed:\n" + Printed(output));
        X11.PressEscape(Title);
        await WaitUntil(
            () => Brightness(ScreenPixel(PanelShaded.X, PanelShaded.Y)) > 1.5 * Brightness(shaded) + 10,
            () => "the guide never closed; the panel is " + ScreenPixel(PanelShaded.X, PanelShaded.Y) + "; the hall printed:\n" + Printed(output));

        // The notice "你好[smile]欢迎[star]来到游戏大厅[heart]": each picture's own colour, in the order of its tag, after the two leading characters.
        var smile = ColumnsOf(p => p.R > 230 && p.G is > 180 and < 235 && p.B < 70);
        var star = ColumnsOf(p => p.R > 230 && p.G is > 110 and < 170 && p.B < 50);
        var heart = ColumnsOf(p => p.R > 190 && p.G < 70 && p.B is > 30 and < 100);
        Assert.True(smile.Count > 0 && star.Count > 0 && heart.Count > 0, $"pictures seen: smile {smile.Count}, star {star.Count}, heart {heart.Count}");
        Assert.InRange(smile.Average(), 40, 100);
        Assert.True(smile.Max() < star.Min() && star.Max() < heart.Min(), $"smile {smile.Min()}-{smile.Max()}, star {star.Min()}-{star.Max()}, heart {heart.Min()}-{heart.Max()}");

        // The shooting tab leaves only the shooting game in the list: one row, the list's ground below it.
        X11.Click(Title, ShootingTab.X, ShootingTab.Y);
        await WaitUntil(
            () => (Near(ScreenPixel(FirstRow.X, FirstRow.Y), ListRow, 6) || Near(ScreenPixel(FirstRow.X, FirstRow.Y), ListRowSelected, 6))
                && Near(ScreenPixel(SecondRow.X, SecondRow.Y), ListGround, 6),
            () => "the rows never changed; the first row is " + ScreenPixel(FirstRow.X, FirstRow.Y) + ", the second " + ScreenPixel(SecondRow.X, SecondRow.Y) + "; the hall printed:\n" + Printed(output));

        CloseCleanly(hall, Title, output);
    }

    public void Dispose() => DeleteScratch(_temp);

    private static double Brightness((int R, int G, int B) p) => (0.299 * p.R) + (0.587 * p.G) + (0.114 * p.B);

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int within) =>
        Math.Abs(a.R - b.R) <= within && Math.Abs(a.G - b.G) <= within && Math.Abs(a.B - b.B) <= within;

    // The columns of the notice's band where a pixel passes the test.
    private static List<int> ColumnsOf(Func<(int R, int G, int B), bool> test)
    {
        var columns = new SortedSet<int>();
        for (int y = NoticeRow - 10; y <= NoticeRow + 10; y += 2)
        {
            var row = ScreenRow(y);
            for (int x = 0; x < 340; x++)
            {
                if (test(row[x]))
                {
                    columns.Add(x);
                }
            }
        }

        return [.. columns];
    }

    private string Pack() => PackLobby(_temp);

    private Process StartHall(HallServerProcess server, List<string> output) => StartLobbyHall(_temp, server, output, pastTheGuide: false);

    private static Task WaitUntil(Func<bool> condition, Func<string> failure) => WindowSupport.WaitUntil(condition, Limit, failure);
}
