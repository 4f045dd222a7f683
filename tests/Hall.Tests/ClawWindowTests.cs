using System.Diagnostics;

using Tools.Tests.Support;

using static Hall.Tests.WindowSupport;

namespace Hall.Tests;

/// <summary>
/// The claw machine in the hall's window, against the real HallPack and HallServer on the sample
/// lobby: on a first start the guide's spotlit first row (the claw machine) opens it; holding 右
/// moves the claw right, 抓 lowers it and lifts it back, as seen in captures of the claw's own
/// colour; the poster on the cabinet shows the picture the server hands out; Escape brings the
/// lobby back. The 1280 × 800 display shows the form's 1280 × 720 units
/// between bars of 40 pixels, so a unit (x, y from the bottom) is the pixel (x, 760 − y).
/// </summary>
public sealed class ClawWindowTests : IDisposable
{
    private const string Title = "Kelp Hall";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    // The guide's target row, the held 右 button and the 抓 button of the game's form.
    private static readonly (int X, int Y) FirstRow = (165, 760 - 408);
    private static readonly (int X, int Y) RightButton = (290, 760 - 180);
    private static readonly (int X, int Y) DropButton = (1130, 760 - 150);

    // The model claw's fingers and cap (the scene is unlit, so they reach the screen as they are).
    private static readonly (int R, int G, int B) ClawArm = (255, 199, 0);
    private static readonly (int R, int G, int B) ListRow = (69, 33, 97);
    private static readonly (int R, int G, int B) PosterBoard = (23, 179, 163);

    private readonly string _temp = Directory.CreateTempSubdirectory("hall-claw-").FullName;

    [Fact]
    public async Task HoldingRightMovesTheClawAndADropLowersItAndLiftsItBack()
    {
        string pack = PackLobby(_temp);
        // The server hands out the lobby's web pictures, the cabinet's poster among them, as run-hall's does.
        using var server = HallServerProcess.Start(pack, Path.Combine(_temp, "server-data"), "--pictures", Path.Combine(ToolProcess.RepositoryRoot(), "content", "web-pictures"));
        var output = new List<string>();
        using var hall = StartLobbyHall(_temp, server, output, pastTheGuide: false);
        using var kill = new KillOnExit(hall);

        await WaitUntil(() => X11.HasWindow(Title) && Near(ScreenPixel(FirstRow.X, FirstRow.Y), ListRow, 6), () => "the guide never spotlit the first game; the row is " + ScreenPixel(FirstRow.X, FirstRow.Y) + "; the hall printed:\n" + Tail(output));
        await Task.Delay(TimeSpan.FromSeconds(1));
        X11.Click(Title, FirstRow.X, FirstRow.Y);
        var claw = default(Spot);
        await WaitUntil(() => (claw = Claw()).Pixels > 200, () => $"the claw never showed ({claw.Pixels} pixels of its colour); the hall printed:\n" + Tail(output));

        // The poster on the cabinet's front shows the server's picture (its teal board).
        int poster = 0;
        await WaitUntil(() => (poster = ScreenArea(300, 560, 680, 200).Count(p => Near(p, PosterBoard, 12))) > 1500, () => $"the poster never showed the server's picture ({poster} pixels of its colour); the hall printed:\n" + Tail(output));

        // Once its fingers have opened, the claw stands still at the top until asked.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        var settled = Claw();
        await Task.Delay(TimeSpan.FromSeconds(1));
        var home = Claw();
        Assert.True(Math.Abs(home.X - settled.X) < 3 && Math.Abs(home.Y - settled.Y) < 3, $"the claw moved by itself: {settled} then {home}");

        // Held, 右 moves it right; let go, it stands.
        X11.MovePointer(RightButton.X, RightButton.Y);
        X11.PressLeft(true);
        var held = home;
        try
        {
            await WaitUntil(() => (held = Claw()).X > home.X + 60, () => $"holding 右 did not move the claw right: {home} then {held}");
        }
        finally
        {
            X11.PressLeft(false);
        }

        await Task.Delay(TimeSpan.FromSeconds(1));
        var stopped = Claw();
        await Task.Delay(TimeSpan.FromSeconds(1));
        var still = Claw();
        Assert.True(Math.Abs(still.X - stopped.X) < 3, $"the claw went on after 右 was let go: {stopped} then {still}");
        Assert.True(Math.Abs(still.Y - home.Y) < 3, $"moving right changed the claw's height: {home} then {still}");

        // 抓: the claw goes down (its pixels lower on the screen), then comes back up.
        X11.Click(Title, DropButton.X, DropButton.Y);
        var low = still;
        await WaitUntil(() => (low = Claw()).Pixels > 100 && low.Y > still.Y + 120, () => $"the claw never went down: {still} then {low}; the hall printed:\n" + Tail(output));
        var high = low;
        await WaitUntil(() => (high = Claw()).Pixels > 100 && high.Y < still.Y + 10, () => $"the claw never came back up: {still}, down at {low}, then {high}; the hall printed:\n" + Tail(output));
        await WaitUntil(() => Printed(output).Contains("Lobby.ClawGame : round 1: ", StringComparison.Ordinal), () => "the round was never judged; the hall printed:\n" + Tail(output));

        await BackToTheLobby(Title, output, Limit);
        CloseCleanly(hall, Title, output);
    }

    public void Dispose() => DeleteScratch(_temp);

    // Where the claw's colour is on the screen: how many pixels, and their middle. The cabinet
    // stands in the middle of the screen. Read as raw bytes: a capture must be quick next to the
    // claw's moves, which last a second or two.
    private static Spot Claw()
    {
        const int Left = 300, Top = 40, Width = 680, Height = 720;
        var info = new ProcessStartInfo("import", ["-window", "root", "-crop", $"{Width}x{Height}+{Left}+{Top}", "-depth", "8", "rgb:-"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var import = Process.Start(info)!;
        using var bytes = new MemoryStream();
        import.StandardOutput.BaseStream.CopyTo(bytes);
        import.WaitForExit();
        var rgb = bytes.GetBuffer();
        Assert.True(bytes.Length == Width * Height * 3, $"a capture of {bytes.Length} bytes");
        long n = 0, sx = 0, sy = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = ((y * Width) + x) * 3;
                if (Near((rgb[i], rgb[i + 1], rgb[i + 2]), ClawArm, 14))
                {
                    n++;
                    sx += x;
                    sy += y;
                }
            }
        }

        return n == 0 ? new Spot(0, 0, 0) : new Spot((int)n, Left + (int)(sx / n), Top + (int)(sy / n));
    }

    private readonly record struct Spot(int Pixels, int X, int Y);

    private static Task WaitUntil(Func<bool> condition, Func<string> failure) => WindowSupport.WaitUntil(condition, Limit, failure);
}
