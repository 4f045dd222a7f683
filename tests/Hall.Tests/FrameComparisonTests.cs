/*
 * Checks the frame comparison on two 10 by 10 textures: the share of alike pixels, the threshold
 * an assertion passes or fails on, and the message and pictures a failure leaves in its folder.
 */
using Vireo.Core;
using Vireo.Media;
using Vireo.Raylib;

namespace Hall.Tests;

public sealed class FrameComparisonTests
{
    [Fact]
    public void AFrameBelowTheThresholdFailsAndLeavesTheDifferenceInRed()
    {
        RaylibMedia.Install();
        var expected = Solid("reference", Color.FromBytes(10, 20, 30));
        var actual = Solid("captured", Color.FromBytes(12, 18, 33));

        // Within the tolerance of 3 the frames are alike; a 5 by 4 block of another colour is not.
        Assert.Equal(1.0, FrameComparison.Similarity(actual, expected, 3));
        for (int y = 2; y < 6; y++)
        {
            for (int x = 1; x < 6; x++)
            {
                actual.SetPixel(x, y, Color.FromBytes(200, 200, 200));
            }
        }

        // The block covers 5 × 4 = 20 of the 100 pixels, so the similarity is 0.80, which passes a
        // threshold of 0.8 and fails one of 0.9.
        Assert.Equal(1 - (20 / 100.0), FrameComparison.Similarity(actual, expected, 3), 9);
        FrameComparison.AssertSimilar("alike enough", actual, expected, threshold: 0.8);
        // A fresh name gives this run its own folder, so pictures of an earlier run cannot satisfy
        // the reads below.
        string name = "differs-" + Guid.NewGuid().ToString("N");
        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => FrameComparison.AssertSimilar(name, actual, expected, threshold: 0.9));

        string folder = Path.Combine(FrameComparison.FailureFolder, name);
        Assert.Contains(folder, failure.Message, StringComparison.Ordinal);
        Assert.Contains("80.00", failure.Message, StringComparison.Ordinal);
        var difference = Texture.DecodeOrThrow("difference", File.ReadAllBytes(Path.Combine(folder, "difference.png")));
        // (3, 4) lies in the block and is marked pure red; (8, 8) is alike and shows the captured
        // colour at a quarter, in whole numbers (3, 4, 8).
        Assert.Equal((255, 0, 0), Rgb(difference.GetPixel(3, 4)));
        Assert.Equal((12 / 4, 18 / 4, 33 / 4), Rgb(difference.GetPixel(8, 8)));
        Assert.Equal((200, 200, 200), Rgb(Texture.DecodeOrThrow("captured", File.ReadAllBytes(Path.Combine(folder, "captured.png"))).GetPixel(3, 4)));
        Directory.Delete(folder, recursive: true);
    }

    private static Texture Solid(string name, Color color)
    {
        var texture = new Texture(name, 10, 10);
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                texture.SetPixel(x, y, color);
            }
        }

        return texture;
    }

    private static (int R, int G, int B) Rgb(Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        return (r, g, b);
    }
}
