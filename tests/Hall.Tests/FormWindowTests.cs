using FormSample;

using Vireo.Core;
using Vireo.Media;

namespace Hall.Tests;

/// <summary>Forms opened through the form root as a real window shows them (run under xvfb-run).</summary>
public sealed class FormWindowTests
{
    [Fact]
    public void FormsShowByPriorityWithTheOverlayOnTop()
    {
        using var window = new FormSampleWindow("forms");
        window.Step(3);
        var capture = window.Capture();

        // Canvas units from the lower-left corner at scale 1; the window's rows count from the top.
        AssertColour(capture, 150, 150, FormFixtures.Back);
        AssertColour(capture, 350, 250, FormFixtures.Front);
        AssertColour(capture, 650, 350, FormFixtures.Overlay);
        AssertColour(capture, 550, 450, FormFixtures.Front);
        AssertColour(capture, 50, 50, UiSample.Program.Clear);

        // Edges where the forms put them: the back form's left edge at x 100, its bottom at y 100.
        AssertColour(capture, 102, 150, FormFixtures.Back);
        AssertColour(capture, 98, 150, UiSample.Program.Clear);
        AssertColour(capture, 150, 102, FormFixtures.Back);
        AssertColour(capture, 150, 98, UiSample.Program.Clear);

        // The whole frame against the layout drawn by hand: a form in the wrong place, size or
        // order shows in the difference image the failure leaves.
        var expected = new Texture("forms expected", capture.Width, capture.Height);
        Fill(expected, 0, 0, capture.Width, capture.Height, UiSample.Program.Clear);
        Fill(expected, 100, 100, 400, 300, FormFixtures.Back);
        Fill(expected, 300, 200, 400, 300, FormFixtures.Front);
        Fill(expected, 600, 300, 300, 200, FormFixtures.Overlay);
        FrameComparison.AssertSimilar("forms by priority", capture, expected, threshold: 0.99);
    }

    [Fact]
    public void AFadeInPixelFollowsTheBlendAtEveryStep()
    {
        using var window = new FormSampleWindow("fade");
        int frames = (int)Math.Round(FormFixtures.FadeLength / 0.025f) + 2;
        for (int frame = 1; frame <= frames; frame++)
        {
            window.Step(1);
            float alpha = Math.Min(1f, frame * 0.025f / FormFixtures.FadeLength);
            AssertColour(window.Capture(), 300, 250, Blend(UiSample.Program.Clear, FormFixtures.Fill, alpha), $"frame {frame}, alpha {alpha}");
        }
    }

    // A rectangle in canvas units from the lower-left corner, as the forms place theirs.
    private static void Fill(Texture texture, int left, int bottom, int width, int height, Color color)
    {
        for (int y = bottom; y < bottom + height && y < texture.Height; y++)
        {
            for (int x = left; x < left + width && x < texture.Width; x++)
            {
                texture.SetPixel(x, texture.Height - 1 - y, color);
            }
        }
    }

    [Fact]
    public void AQrCodeCapturedFromTheWindowReadsBackAsItsText()
    {
        using var window = new FormSampleWindow("qr");
        window.Step(3);
        var capture = window.Capture();

        // The code's square, rows from the top of the window, with the white border a printed code has.
        string folder = Directory.CreateTempSubdirectory("hall-qr-").FullName;
        try
        {
            string raw = Path.Combine(folder, "window.rgba");
            File.WriteAllBytes(raw, capture.Pixels);
            string png = Path.Combine(folder, "code.png");
            Run("convert", "-size", capture.Width + "x" + capture.Height, "-depth", "8", "rgba:" + raw, "-crop", "256x256+100+364", "+repage", "-bordercolor", "white", "-border", "40", png);
            Assert.Equal(FormFixtures.QrText, Run("zbarimg", "--raw", "-q", png).TrimEnd('\n'));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static string Run(string program, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, StandardOutputEncoding = System.Text.Encoding.UTF8 };
        using var process = System.Diagnostics.Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed: {error.Result}");
        return output;
    }

    private static Color Blend(Color under, Color over, float alpha) =>
        new(under.R + ((over.R - under.R) * alpha), under.G + ((over.G - under.G) * alpha), under.B + ((over.B - under.B) * alpha), 1f);

    // x and y in canvas units from the lower-left corner of the 720-pixel-high window.
    private static void AssertColour(Texture capture, int x, int y, Color expected, string? what = null)
    {
        var (er, eg, eb, _) = expected.ToBytes();
        var (r, g, b, _) = capture.GetPixel(x, 720 - 1 - y).ToBytes();
        Assert.True(Math.Abs(r - er) <= 3 && Math.Abs(g - eg) <= 3 && Math.Abs(b - eb) <= 3, $"{what} at ({x}, {y}): expected {er},{eg},{eb}, got {r},{g},{b}");
    }
}
