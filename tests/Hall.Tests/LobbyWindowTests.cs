using System.Diagnostics;
using System.Globalization;

using Tools.Tests.Support;

using static Hall.Tests.WindowSupport;

namespace Hall.Tests;

/// <summary>
/// The sample lobby's banner and dialogs in the hall's own window, served by the real HallPack
/// and HallServer and worked by the display's pointer. The 1280 × 800 display shows the forms'
/// 1280 × 720 units between bars of 40 pixels, so a unit at (x, y) from the bottom left is the
/// pixel (x, 760 - y).
/// </summary>
public sealed class LobbyWindowTests : IDisposable
{
    private const string Title = "Kelp Hall";

    // The centre card's picture spans x 690..930 and y 385..585 in units; the row 10 units below
    // its top crosses it whole.
    private const int PictureLeft = 690;
    private const int PictureRight = 930;
    private const int PictureRow = 760 - 575;
    private const int CardX = 810;
    private const int CardY = 760 - 455;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly string _temp = Directory.CreateTempSubdirectory("hall-lobby-").FullName;

    [Fact]
    public async Task ARealDragMovesTheBannerItSnapsToTheNextCardAndOkInTheMessageBoxShowsAToastThatLeaves()
    {
        string pack = Pack();
        using var server = HallServerProcess.Start(pack, Path.Combine(_temp, "server-data"));
        var output = new List<string>();
        using var hall = StartHall(server, output);
        // A failed test must not leave its hall on the display for the next one to find.
        using var kill = new KillOnExit(hall);

        // The claw machine's pink picture in the middle of the banner, whole.
        await WaitUntil(() => X11.HasWindow(Title) && Span(IsPink) is var (l, r) && Math.Abs(l - PictureLeft) <= 3 && Math.Abs(r - PictureRight) <= 3, () => "the banner never showed its first card whole; row " + Describe() + "; the hall printed:\n" + Printed(output));

        // Held and dragged 180 pixels to the left, the row follows the pointer: the slot reels' card,
        // 300 pixels right of the middle at rest, comes under it and turns golden as the new centre,
        // and stays where the finger holds it, short of the middle.
        X11.MovePointer(CardX, CardY);
        await Task.Delay(200);
        X11.PressLeft(true);
        await Task.Delay(100);
        for (int i = 1; i <= 12; i++)
        {
            X11.MovePointer(CardX - (15 * i), CardY);
            await Task.Delay(40);
        }

        await WaitUntil(() => Span(IsGold) is var (l, _) && l < 900 && l > PictureLeft + 40, () => "the held drag did not move the banner; row " + Describe());
        X11.PressLeft(false);
        X11.MovePointer(CardX, CardY + 200);

        // Let go, the row settles with the slot reels' golden picture exactly in the middle.
        await WaitUntil(() => Span(IsGold) is var (l, r) && Math.Abs(l - PictureLeft) <= 3 && Math.Abs(r - PictureRight) <= 3, () => "the banner did not snap to the next card; row " + Describe());
        await Task.Delay(700);
        var settled = Span(IsGold);
        Assert.True(settled is var (sl, sr) && Math.Abs(sl - PictureLeft) <= 3 && Math.Abs(sr - PictureRight) <= 3, "the banner moved on after it snapped; row " + Describe());

        // A tap on the centre card asks in the message box; its panel fills the middle of the screen.
        await Click(CardX, CardY);
        await WaitUntil(() => Near(ScreenPixel(360, 400), (41, 31, 77)), () => "the message box never showed; pixel " + ScreenPixel(360, 400) + "; the hall printed:\n" + Printed(output));
        Assert.True(Near(ScreenPixel(430, 760 - 240), (250, 168, 31)), "the OK button is not where the template puts it: " + ScreenPixel(430, 520));

        // OK: the box leaves and the toast's white text shows low in the middle, then leaves by itself.
        var clicked = Stopwatch.StartNew();
        await Click(510, 760 - 240);
        await WaitUntil(() => ToastText() > 20, () => "the toast never showed; the hall printed:\n" + Printed(output));
        Assert.False(Near(ScreenPixel(360, 400), (41, 31, 77)), "the message box stayed");
        var shown = clicked.Elapsed;
        await WaitUntil(() => ToastText() == 0, () => "the toast never left");
        Assert.InRange((clicked.Elapsed - shown).TotalSeconds, 1.2, 6);

        Assert.True(X11.RequestClose(Title));
        Assert.True(hall.WaitForExit(TimeSpan.FromSeconds(30)), "the hall did not exit after the close request");
        hall.WaitForExit();
        Assert.Equal(0, hall.ExitCode);
        Assert.DoesNotContain("E:", Printed(output), StringComparison.Ordinal);
    }

    public void Dispose() => DeleteScratch(_temp);

    private static bool IsPink((int R, int G, int B) p) => p.R > 220 && p.G is > 100 and < 200 && p.B > 160;

    private static bool IsGold((int R, int G, int B) p) => p.R > 220 && p.G > 170 && p.B < 130;

    // The first and last pixel of the picture row that match, within the banner.
    private static (int Left, int Right)? Span(Func<(int R, int G, int B), bool> match)
    {
        var row = ScreenRow(PictureRow);
        int left = -1, right = -1;
        for (int x = 340; x < 1280; x++)
        {
            if (match(row[x]))
            {
                left = left < 0 ? x : left;
                right = x;
            }
        }

        return left < 0 ? null : (left, right);
    }

    private static string Describe()
    {
        var row = ScreenRow(PictureRow);
        return string.Join(' ', Enumerable.Range(0, 12).Select(i => row[340 + (i * 80)]));
    }

    // White pixels of the toast's line, 150 units above the bottom, across its 600-unit pill.
    private static int ToastText() => ScreenRow(760 - 150).Skip(340).Take(600).Count(p => p.R > 230 && p.G > 230 && p.B > 230);

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;

    private string Pack() => PackLobby(_temp);

    private Process StartHall(HallServerProcess server, List<string> output) => StartLobbyHall(_temp, server, output);

    private static Task WaitUntil(Func<bool> condition, Func<string> failure) => WindowSupport.WaitUntil(condition, Limit, failure);
}
