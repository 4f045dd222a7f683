using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

using Tools.Tests.Support;

using static Hall.Tests.WindowSupport;

namespace Hall.Tests;

/// <summary>
/// The shooting game in the hall's own window, against the real HallPack and HallServer on the
/// sample lobby: the banner's shooting card opens it, and a real tap on a swimming fish fires a
/// homing shot that hits it and scores. The game writes, at each tap, where every target shows
/// and how fast it moves; the test taps where a fish will be when its tap lands, and tries again
/// with fresh positions when a busy machine made it miss.
/// </summary>
public sealed partial class ShootingWindowTests : IDisposable
{
    private const string Title = "Kelp Hall";

    // The banner's centre card (see LobbyWindowTests), the picture's rows 10 units below its top and
    // through its middle, the OK button of the message box.
    private const int CardX = 810;
    private const int CardY = 760 - 455;
    private const int PictureRow = 760 - 575;
    private const int PictureMiddle = 760 - 485;
    private const int PictureLeft = 690;
    private const int PictureRight = 930;
    private static readonly (int X, int Y) Ok = (510, 760 - 240);

    // Open water under the game's hint line, away from its buttons.
    private static readonly (int X, int Y) OpenWater = (640, 70);

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly string _temp = Directory.CreateTempSubdirectory("hall-shooting-").FullName;

    [Fact]
    public async Task ATapOnASwimmingFishFiresAHomingShotThatHitsItAndScores()
    {
        string pack = PackLobby(_temp);
        using var server = HallServerProcess.Start(pack, Path.Combine(_temp, "server-data"));
        var output = new List<string>();
        using var hall = StartLobbyHall(_temp, server, output);
        using var kill = new KillOnExit(hall);

        // Two drags to the right bring the shooting card (the green target) to the banner's middle.
        await WaitUntil(() => X11.HasWindow(Title) && CentreCardPixels(IsPink) > 100, () => "the banner never showed its first card; the hall printed:\n" + Tail(output));
        for (int drag = 0; drag < 2; drag++)
        {
            var before = PictureRowNow();
            await Drag(CardX, CardY, 200);
            await WaitUntil(() => Settled(before), () => "the banner did not settle after a drag; the hall printed:\n" + Tail(output));
        }

        await WaitUntil(() => CentreCardPixels(IsGreen, PictureMiddle) > 40 && CentreCardPixels(IsTargetRed, PictureMiddle) > 20, () => $"the shooting card is not in the middle ({CentreCardPixels(IsGreen, PictureMiddle)} green, {CentreCardPixels(IsTargetRed, PictureMiddle)} red pixels across it)");
        await Click(CardX, CardY);
        await WaitUntil(() => Near(ScreenPixel(430, Ok.Y), (250, 168, 31), 6), () => "the message box never showed; the hall printed:\n" + Tail(output));
        await Click(Ok.X, Ok.Y);
        await WaitUntil(() => Printed(output).Contains("ShootingGame : the game is on", StringComparison.Ordinal), () => "the shooting game never started; the hall printed:\n" + Tail(output));

        // Tap, read where the fish are, tap where one of them will be; again while the taps miss.
        string? hit = null;
        var tapAt = OpenWater;
        for (int attempt = 0; attempt < 20 && hit == null; attempt++)
        {
            int seen = Lines(output).Count;
            await Click(tapAt.X, tapAt.Y);
            string? line = null;
            await WaitUntil(() => (line = Lines(output).Skip(seen).FirstOrDefault(l => l.Contains("ShootingGame : tap at", StringComparison.Ordinal))) != null, () => "the game did not note the tap; the hall printed:\n" + Tail(output));
            var noted = Stopwatch.StartNew();

            // Each tap fires one shot: at the fish it fell on, or free toward it.
            await WaitUntil(() => Lines(output).Skip(seen).Any(l => l.Contains("ShootingGame : locked on", StringComparison.Ordinal) || l.Contains("ShootingGame : free shot toward", StringComparison.Ordinal)), () => "the tap fired no shot; the hall printed:\n" + Tail(output));

            string? locked = Lines(output).Skip(seen).Select(l => LockedOn().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).FirstOrDefault();
            if (locked != null && int.Parse(locked, CultureInfo.InvariantCulture) < 100)
            {
                string expected = "ShootingGame : hit " + locked + " by a locked shot";
                await WaitUntil(() => Lines(output).Skip(seen).Any(l => l.Contains(expected, StringComparison.Ordinal)), () => "the homing shot never hit fish " + locked + "; the hall printed:\n" + Tail(output));
                hit = locked;
                break;
            }

            // The tap's own place as the game saw it ties the game's pixels to the display's.
            var seenAt = TapAt().Match(line!);
            var offset = (X: Number(seenAt, 1) - tapAt.X, Y: Number(seenAt, 2) + tapAt.Y);
            var next = Aim(line!, noted.Elapsed, offset);
            tapAt = next ?? OpenWater;
            if (next == null)
            {
                await Task.Delay(500);
            }
        }

        Assert.True(hit != null, "no tap landed on a fish; the hall printed:\n" + Tail(output));
        var score = ScoreOf(Printed(output));
        Assert.True(score > 0, "the hit did not score");

        await BackToTheLobby(Title, output, Limit);

        Assert.True(X11.RequestClose(Title));
        Assert.True(hall.WaitForExit(TimeSpan.FromSeconds(30)), "the hall did not exit after the close request");
        hall.WaitForExit();
        Assert.Equal(0, hall.ExitCode);
    }

    public void Dispose() => DeleteScratch(_temp);

    private static Task WaitUntil(Func<bool> condition, Func<string> failure) => WindowSupport.WaitUntil(condition, Limit, failure);

    // Where to tap for the fish that stays inside the view longest: its noted place moved on by
    // the time since it was noted and the time the tap takes to land. The game counts rows from
    // the bottom of its window: a display point (x, y) is (x + offset.X, offset.Y - y) there.
    private static (int X, int Y)? Aim(string line, TimeSpan sinceNoted, (double X, double Y) offset)
    {
        double ahead = sinceNoted.TotalSeconds + 0.35;
        (int X, int Y)? best = null;
        double bestMargin = 0;
        foreach (Match m in Target().Matches(line))
        {
            int id = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (id >= 100)
            {
                continue;
            }

            double x = Number(m, 2) + (Number(m, 4) * ahead) - offset.X;
            double y = offset.Y - (Number(m, 3) + (Number(m, 5) * ahead));
            double margin = Math.Min(Math.Min(x - 120, 1160 - x), Math.Min(y - 160, 700 - y));
            if (margin > bestMargin)
            {
                bestMargin = margin;
                best = ((int)Math.Round(x), (int)Math.Round(y));
            }
        }

        return best;
    }

    private static double Number(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static int ScoreOf(string printed)
    {
        var scores = Score().Matches(printed);
        return scores.Count == 0 ? 0 : int.Parse(scores[^1].Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static List<string> Lines(List<string> output)
    {
        lock (output)
        {
            return [.. output];
        }
    }

    private static int CentreCardPixels(Func<(int R, int G, int B), bool> test, int row = PictureRow) =>
        ScreenRow(row).Skip(PictureLeft).Take(PictureRight - PictureLeft).Count(test);

    private static List<(int R, int G, int B)> PictureRowNow() => ScreenRow(PictureRow);

    // The banner has moved since the drag began and stands still now (two looks a while apart agree).
    private static bool Settled(List<(int R, int G, int B)> before)
    {
        var first = PictureRowNow();
        Thread.Sleep(300);
        var second = PictureRowNow();
        return first.SequenceEqual(second) && !first.SequenceEqual(before);
    }

    private static bool IsPink((int R, int G, int B) p) => p.R > 220 && p.G is > 100 and < 200 && p.B > 160;

    private static bool IsGreen((int R, int G, int B) p) => p.G > 110 && p.G > p.R + 40 && p.G > p.B + 20;

    private static bool IsTargetRed((int R, int G, int B) p) => p.R > 200 && p.G < 70 && p.B < 70;

    private static async Task Drag(int x, int y, int by)
    {
        X11.MovePointer(x, y);
        await Task.Delay(200);
        X11.PressLeft(true);
        await Task.Delay(100);
        for (int i = 1; i <= 10; i++)
        {
            X11.MovePointer(x + (by * i / 10), y);
            await Task.Delay(40);
        }

        X11.PressLeft(false);
        X11.MovePointer(x, y + 200);
    }

    [GeneratedRegex(@"(\d+)@(-?\d+),(-?\d+)\+(-?\d+),(-?\d+)")]
    private static partial Regex Target();

    [GeneratedRegex(@"ShootingGame : tap at (-?\d+),(-?\d+);")]
    private static partial Regex TapAt();

    [GeneratedRegex(@"ShootingGame : locked on (\d+)")]
    private static partial Regex LockedOn();

    [GeneratedRegex(@"ShootingGame : hit \d+ by a (?:locked|free) shot, score (\d+)")]
    private static partial Regex Score();
}
