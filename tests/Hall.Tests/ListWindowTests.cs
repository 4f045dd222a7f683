using System.Diagnostics;

using Tools.Tests.Support;

using static Hall.Tests.WindowSupport;

namespace Hall.Tests;

/// <summary>
/// The lobby's game list in the hall's window (run under xvfb-run), turned by the real wheel and
/// flung by a real drag through XTEST. Which rows are on screen is read from the display: the
/// rows' edges give the content's offset within a row's pitch, the scroll bar's handle which
/// pitch it is.
/// </summary>
public sealed class ListWindowTests : IDisposable
{
    private const string Title = "Kelp Hall";

    // The list in form units (1280 × 720 shown between bars of 40 pixels at scale 1): rows 64 high
    // every 72 in a view 380 high whose top is 450 units up, its scroll bar at x 314 to 320.
    private const int ViewTop = 800 - 40 - 450;
    private const int ViewHeight = 380;
    private const int Pitch = 72;
    private const int RowHeight = 64;
    private const int ContentHeight = (32 * Pitch) - 8;
    private const int RowColumn = 14;
    private const int BarColumn = 317;

    private static readonly (int R, int G, int B) RowColour = (69, 33, 97);
    private static readonly (int R, int G, int B) GapColour = (53, 24, 71);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly string _temp = Directory.CreateTempSubdirectory("hall-list-").FullName;

    [Fact]
    public async Task TheWheelMovesTheListByNotchesAndADragFlingsItOnUntilItStops()
    {
        string pack = Pack();
        using var server = HallServerProcess.Start(pack, Path.Combine(_temp, "server-data"));
        var output = new List<string>();
        using var hall = StartHall(server, output);
        // A failed test must not leave its hall on the display for the next one to find.
        using var kill = new KillOnExit(hall);
        await WaitUntil(() => X11.HasWindow(Title) && Offset() == 0, () => "the game list never showed at rest; the list's column reads " + Colours(RowColumn) + "; the bar's " + Colours(BarColumn) + "; the hall printed:\n" + Printed(output));
        Assert.Equal(Enumerable.Range(0, 6), RowsOnScreen(0));

        // Three notches down: 40 units each.
        X11.MovePointer(RowColumn, ViewTop + 100);
        Thread.Sleep(200);
        X11.TurnWheel(-3);
        await WaitUntil(() => Offset() == 120, () => "after three notches the list stands at " + Offset());
        Assert.Equal(Enumerable.Range(1, 6), RowsOnScreen(120));

        // A quick drag of 300 pixels upwards, let go while moving.
        int start = ViewTop + 340;
        X11.MovePointer(RowColumn, start);
        Thread.Sleep(100);
        X11.PressLeft(true);
        for (int i = 1; i <= 10; i++)
        {
            Thread.Sleep(16);
            X11.MovePointer(RowColumn, start - (30 * i));
        }

        X11.PressLeft(false);
        int? last = null;
        int settled = 0;
        await WaitUntil(
            () =>
            {
                int? now = Offset();
                settled = now != null && now == last ? settled + 1 : 0;
                last = now;
                return settled >= 3;
            },
            () => "the list never came to rest; last offset " + last);

        // It ran on past the 300 units the finger took it, and stopped within the content.
        int offset = last!.Value;
        Assert.InRange(offset, 120 + 300 + 1, ContentHeight - ViewHeight);
        var rows = RowsOnScreen(offset);
        Assert.True(rows.Count is 6 or 7, "rows on screen: " + string.Join(',', rows));
        Assert.Contains(rows[0] + 3, rows);

        Assert.True(X11.RequestClose(Title));
        Assert.True(hall.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    public void Dispose() => DeleteScratch(_temp);

    // The elements whose rows show in the view at this offset.
    private static List<int> RowsOnScreen(int offset) =>
        [.. Enumerable.Range(0, 32).Where(i => (Pitch * i) + RowHeight > offset && Pitch * i < offset + ViewHeight)];

    // How far the content is scrolled, read from the display; null while the list is not drawn.
    private static int? Offset()
    {
        var column = Column(RowColumn, ViewTop, ViewHeight);
        int bottom = -1;
        for (int y = 1; y < column.Count; y++)
        {
            if (Near(column[y - 1], RowColour) && Near(column[y], GapColour))
            {
                bottom = ViewTop + y;
                break;
            }
        }

        var bar = Column(BarColumn, ViewTop, ViewHeight);
        int handleTop = bar.FindIndex(p => p.R > 140 && p.G > 140 && p.B > 140);
        if (bottom < 0 || handleTop < 0)
        {
            return null;
        }

        // The handle's top, from the bar's bottom, is (v × (1 - s) + s) of the bar: v is 1 at the top.
        float share = ViewHeight / (float)ContentHeight;
        float value = (((ViewHeight - handleTop) / (float)ViewHeight) - share) / (1 - share);
        float coarse = (1 - value) * (ContentHeight - ViewHeight);

        // A row's bottom stands at ViewTop - offset + 72 i + 64: the offset is known within a pitch.
        int phase = (((ViewTop + RowHeight - bottom) % Pitch) + Pitch) % Pitch;
        int best = phase;
        for (int k = phase; k <= ContentHeight; k += Pitch)
        {
            if (Math.Abs(k - coarse) < Math.Abs(best - coarse))
            {
                best = k;
            }
        }

        return best;
    }

    // The colours down a column of the view, each with the rows it runs over, for a failure's message.
    private static string Colours(int x)
    {
        var column = Column(x, ViewTop, ViewHeight);
        var runs = new List<string>();
        int from = 0;
        for (int y = 1; y <= column.Count; y++)
        {
            if (y == column.Count || column[y] != column[from])
            {
                runs.Add($"{ViewTop + from}-{ViewTop + y - 1}:{column[from]}");
                from = y;
            }
        }

        return string.Join(' ', runs.Take(40));
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;

    private static List<(int R, int G, int B)> Column(int x, int top, int height) => ScreenArea(x, top, 1, height);

    private string Pack() => PackLobby(_temp);

    private Process StartHall(HallServerProcess server, List<string> output) => StartLobbyHall(_temp, server, output, debugLog: false);

    private static Task WaitUntil(Func<bool> condition, Func<string> failure) => WindowSupport.WaitUntil(condition, Limit, failure);
}
