using System.Diagnostics;

using Tools.Tests.Support;

using static Hall.Tests.WindowSupport;

namespace Hall.Tests;

/// <summary>
/// The sparkles over the sample lobby's banner in a window, against the real HallPack and
/// HallServer: the display shows their golden colour over the cards at some frame, and never
/// where the settings panel, a form of a higher priority, covers the banner. The 1280 × 800
/// display shows the form's 1280 × 720 units between bars of 40 pixels, so a unit (x, y from the
/// bottom) is the pixel (x, 760 − y).
/// </summary>
public sealed class SparklesWindowTests : IDisposable
{
    private const string Title = "Kelp Hall";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    // The golden sparkles' colour where their solid core is drawn; nothing else in the lobby has it.
    private static readonly (int R, int G, int B) Gold = (255, 226, 138);

    // The banner's carousel (x 340-1280, y 300-610 in units) and the settings panel's part of it
    // (the panel is x 430-850, y 230-490), as display rectangles: left, top, width, height.
    private static readonly (int X, int Y, int Width, int Height) Banner = (340, 150, 940, 310);
    private static readonly (int X, int Y, int Width, int Height) Covered = (430, 270, 420, 190);

    // The header's gear, which opens the settings panel, and a point of the panel itself.
    private static readonly (int X, int Y) Gear = (1220, 760 - 670);
    private static readonly (int X, int Y) PanelPoint = (470, 760 - 260);
    private static readonly (int R, int G, int B) PanelColour = (64, 31, 89);

    private readonly string _temp = Directory.CreateTempSubdirectory("hall-sparkles-").FullName;

    [Fact]
    public async Task TheSparklesShowTheirGoldOverTheBannerAndNotUnderTheSettingsPanel()
    {
        string pack = PackLobby(_temp);
        using var server = HallServerProcess.Start(pack, Path.Combine(_temp, "server-data"));
        var output = new List<string>();
        using var hall = StartLobbyHall(_temp, server, output);
        using var kill = new KillOnExit(hall);

        // Captures of the banner until one holds a sparkle's core and two differ: the gold comes
        // and goes, so it is the particles' and not a picture's.
        var captures = new List<HashSet<int>>();
        await WaitUntil(
            () =>
            {
                Assert.False(hall.HasExited, "the hall ended; it printed:\n" + Printed(output));
                if (!X11.HasWindow(Title))
                {
                    return false;
                }

                var gold = GoldPixels(Banner);
                if (gold.Count > 0)
                {
                    captures.Add(gold);
                }

                return captures.Any(c => c.Count >= 6) && captures.Any(a => captures.Any(b => !a.SetEquals(b)));
            },
            () => "no twinkling gold over the banner; gold pixels per capture: " + string.Join(",", captures.Select(c => c.Count)) + "; the hall printed:\n" + Printed(output));

        // The gear opens the settings panel over the banner; its dimming cover darkens the rest.
        X11.Click(Title, Gear.X, Gear.Y);
        await WaitUntil(
            () => Near(ScreenPixel(PanelPoint.X, PanelPoint.Y), PanelColour, 6),
            () => "the settings panel never showed; its point is " + ScreenPixel(PanelPoint.X, PanelPoint.Y) + "; the hall printed:\n" + Printed(output));

        // For some seconds of frames, at least two sparkle lives: no gold where the panel covers
        // the banner, nor under the cover elsewhere.
        var watch = Stopwatch.StartNew();
        int looks = 0;
        while (watch.Elapsed < TimeSpan.FromSeconds(4) || looks < 8)
        {
            Assert.Empty(GoldPixels(Covered));
            Assert.Empty(GoldPixels(Banner));
            looks++;
        }

        CloseCleanly(hall, Title, output);
    }

    public void Dispose() => DeleteScratch(_temp);

    // The places (row × width + column) of the rectangle's pixels in the sparkles' gold. The
    // capture is read as raw 8-bit RGB: many frames are looked at, and the text form is slow.
    private static HashSet<int> GoldPixels((int X, int Y, int Width, int Height) area)
    {
        var info = new ProcessStartInfo("import", ["-window", "root", "-crop", $"{area.Width}x{area.Height}+{area.X}+{area.Y}", "-depth", "8", "rgb:-"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var import = Process.Start(info)!;
        using var bytes = new MemoryStream();
        import.StandardOutput.BaseStream.CopyTo(bytes);
        import.WaitForExit();
        var rgb = bytes.GetBuffer();
        int count = (int)bytes.Length / 3;
        Assert.True(import.ExitCode == 0 && count == area.Width * area.Height, $"the capture gave {bytes.Length} bytes (exit {import.ExitCode})");
        var gold = new HashSet<int>();
        for (int i = 0; i < count; i++)
        {
            if (Near((rgb[3 * i], rgb[(3 * i) + 1], rgb[(3 * i) + 2]), Gold, 4))
            {
                gold.Add(i);
            }
        }

        return gold;
    }

    private static Task WaitUntil(Func<bool> condition, Func<string> failure) => WindowSupport.WaitUntil(condition, Limit, failure);
}
