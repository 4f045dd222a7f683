/*
 * Compares pixels of the sample program's real window with positions worked out by hand and with
 * ImageMagick's own text drawing. Each test opens a SampleWindow on one fixture, steps three
 * frames so that there is something to capture, and decodes the capture into a Texture.
 * AssertColour then checks single pixels, while InkBox reduces a picture to the box around its
 * bright pixels so that two renderings can be compared by size.
 */
using Vireo.Core;
using Vireo.Media;
using Vireo.Tests.Media;
using Vireo.Tests.UI;

using Fixtures = UiSample.Fixtures;

namespace Vireo.Tests.Window;

/// <summary>The sample's fixture canvases as a real window shows them (run under xvfb-run).</summary>
public sealed class CaptureTests
{
    [Fact]
    public void ImageEdgesLieWhereTheScalerPutsThem()
    {
        using var window = new SampleWindow("scaler");
        window.Step(3);
        var capture = window.Capture();

        // Scale 0.96 in 1280 × 720: x 256..640, y 168..360 from the top left.
        foreach (int y in (int[])[180, 264, 350])
        {
            // Samples sit 2 or 3 pixels to either side of an edge, so blending on the edge itself
            // does not matter: for the left edge at 256, 258 must be filled and 254 clear.
            AssertColour(capture, 258, y, Fixtures.Fill);
            AssertColour(capture, 254, y, UiSample.Program.Clear);
            AssertColour(capture, 637, y, Fixtures.Fill);
            AssertColour(capture, 642, y, UiSample.Program.Clear);
        }

        foreach (int x in (int[])[270, 448, 630])
        {
            AssertColour(capture, x, 170, Fixtures.Fill);
            AssertColour(capture, x, 166, UiSample.Program.Clear);
            AssertColour(capture, x, 357, Fixtures.Fill);
            AssertColour(capture, x, 362, UiSample.Program.Clear);
        }
    }

    [Fact]
    public void NineSliceCornersKeepTheirSize()
    {
        using var window = new SampleWindow("nineslice");
        window.Step(3);
        var capture = window.Capture();
        var red = Color.FromBytes(255, 0, 0);
        var green = Color.FromBytes(0, 255, 0);

        // The 300 × 200 image spans x 100..400, y 100..300; its 8-pixel corners stay 8 pixels.
        foreach (var (cx, cy, dx, dy) in (ValueTuple<int, int, int, int>[])[(100, 100, 1, 1), (399, 100, -1, 1), (100, 299, 1, -1), (399, 299, -1, -1)])
        {
            // The steps dx and dy point inwards from the outermost corner pixel, so from (399,
            // 299) an offset of 2 lands on (397, 297).
            AssertColour(capture, cx + (dx * 2), cy + (dy * 2), red);
            AssertColour(capture, cx + (dx * 5), cy + (dy * 5), red);
            // An offset of 11 is past the 8-pixel corner on one axis while 4 is still inside the
            // border on the other, so this hits an edge strip. Corners stretched along with the
            // image would put red here.
            AssertColour(capture, cx + (dx * 11), cy + (dy * 4), green);
            AssertColour(capture, cx + (dx * 4), cy + (dy * 11), green);
        }

        AssertColour(capture, 250, 200, Color.FromBytes(0, 0, 255));
    }

    [Fact]
    public void TextInkMatchesImageMagicksLabelOfTheSameFontAndSize()
    {
        using var window = new SampleWindow("text", TextTests.CjkFont);
        window.Step(3);
        var capture = window.Capture();
        var label = Path.Combine(Path.GetTempPath(), $"vireo-label-{Guid.NewGuid():N}.png");
        try
        {
            // At a density of 72 one point is one pixel, so the label is 64 pixels in size. White
            // on black gives InkBox the contrast it needs.
            ImageMagick.Convert("-font", TextTests.CjkFont, "-pointsize", "64", "-density", "72", "-background", "black", "-fill", "white", "label:消 息", "-depth", "8", label);
            var reference = Texture.DecodeOrThrow("label", File.ReadAllBytes(label));

            var ours = InkBox(capture);
            var theirs = InkBox(reference);

            // Only sizes are compared, as the text lies at different places in the two pictures.
            Assert.InRange(ours.Width - theirs.Width, -2, 2);
            Assert.InRange(ours.Height - theirs.Height, -2, 2);
        }
        finally
        {
            File.Delete(label);
        }
    }

    /// <summary>
    /// Expects light ink on a dark ground: a pixel counts as ink when the first of its four bytes
    /// is above 128, which leaves out faint smoothed edges.
    /// </summary>
    private static Rect InkBox(Texture image)
    {
        // These starting values let the first ink pixel set all four bounds, and a maxX still at
        // -1 means that none was found.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                if (image.Pixels[((y * image.Width) + x) * 4] > 128)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        Assert.True(maxX >= 0, "no ink at all");
        // Both bounds are inclusive, hence the + 1: ink in columns 10 to 14 is 5 wide.
        return new Rect(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>
    /// Allows each colour channel to be off by 6, so 249 passes for 255; alpha is ignored.
    /// </summary>
    private static void AssertColour(Texture capture, int x, int y, Color expected)
    {
        var (r, g, b, _) = capture.GetPixel(x, y).ToBytes();
        var (er, eg, eb, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - er) <= 6 && Math.Abs(g - eg) <= 6 && Math.Abs(b - eb) <= 6, $"pixel ({x}, {y}) is ({r}, {g}, {b}), not ({er}, {eg}, {eb})");
    }
}
