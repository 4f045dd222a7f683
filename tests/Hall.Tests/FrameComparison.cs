using System.Diagnostics;
using System.Globalization;
using System.Text;

using Vireo.Media;

namespace Hall.Tests;

/// <summary>
/// Compares a captured frame with the frame it should be, at a similarity threshold: the share of
/// pixels whose channels all lie within a tolerance. A frame below the threshold fails the test
/// and leaves the captured, the expected and a difference image (the differing pixels in red over
/// the dimmed capture) in a folder the failure names, so the fault can be seen, not only counted.
/// </summary>
internal static class FrameComparison
{
    /// <summary>The folder below the test binaries where failed comparisons leave their images.</summary>
    public static string FailureFolder => Path.Combine(AppContext.BaseDirectory, "frame-failures");

    /// <summary>The share of pixels of <paramref name="actual"/> within <paramref name="tolerance"/> of <paramref name="expected"/>.</summary>
    public static double Similarity(Texture actual, Texture expected, int tolerance)
    {
        CheckSizes(actual, expected);
        int same = 0;
        for (int i = 0; i < actual.Pixels.Length; i += 4)
        {
            if (Matches(actual.Pixels, expected.Pixels, i, tolerance))
            {
                same++;
            }
        }

        return same / (double)(actual.Width * actual.Height);
    }

    /// <summary>Fails, naming the similarity and where the three images are, when the frames are not similar enough.</summary>
    public static void AssertSimilar(string name, Texture actual, Texture expected, double threshold, int tolerance = 3)
    {
        double similarity = Similarity(actual, expected, tolerance);
        if (similarity >= threshold)
        {
            return;
        }

        string folder = WriteImages(name, actual, expected, tolerance);
        Assert.Fail(string.Create(CultureInfo.InvariantCulture, $"frame '{name}' is {similarity:P2} like its reference, below {threshold:P2}; captured, expected and difference images are in {folder}"));
    }

    /// <summary>Writes the three images of a comparison as PNG files (PPM where ImageMagick is missing); gives their folder.</summary>
    internal static string WriteImages(string name, Texture actual, Texture expected, int tolerance)
    {
        CheckSizes(actual, expected);
        string folder = Path.Combine(FailureFolder, name);
        Directory.CreateDirectory(folder);
        var diff = new byte[actual.Pixels.Length];
        for (int i = 0; i < diff.Length; i += 4)
        {
            bool same = Matches(actual.Pixels, expected.Pixels, i, tolerance);
            diff[i] = same ? (byte)(actual.Pixels[i] / 4) : (byte)255;
            diff[i + 1] = same ? (byte)(actual.Pixels[i + 1] / 4) : (byte)0;
            diff[i + 2] = same ? (byte)(actual.Pixels[i + 2] / 4) : (byte)0;
        }

        WriteImage(Path.Combine(folder, "captured"), actual.Width, actual.Height, actual.Pixels);
        WriteImage(Path.Combine(folder, "expected"), expected.Width, expected.Height, expected.Pixels);
        WriteImage(Path.Combine(folder, "difference"), actual.Width, actual.Height, diff);
        return folder;
    }

    private static bool Matches(byte[] a, byte[] b, int i, int tolerance) =>
        Math.Abs(a[i] - b[i]) <= tolerance && Math.Abs(a[i + 1] - b[i + 1]) <= tolerance && Math.Abs(a[i + 2] - b[i + 2]) <= tolerance;

    private static void CheckSizes(Texture actual, Texture expected) =>
        Assert.True(actual.Width == expected.Width && actual.Height == expected.Height, $"the frame is {actual.Width}x{actual.Height}, its reference {expected.Width}x{expected.Height}");

    // A binary PPM needs no library; ImageMagick then turns it into a PNG that any viewer opens.
    private static void WriteImage(string pathWithoutExtension, int width, int height, byte[] rgba)
    {
        string ppm = pathWithoutExtension + ".ppm";
        using (var file = File.Create(ppm))
        {
            file.Write(Encoding.ASCII.GetBytes($"P6\n{width} {height}\n255\n"));
            var row = new byte[width * 3];
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    int i = ((y * width) + x) * 4;
                    row[x * 3] = rgba[i];
                    row[(x * 3) + 1] = rgba[i + 1];
                    row[(x * 3) + 2] = rgba[i + 2];
                }

                file.Write(row);
            }
        }

        try
        {
            using var convert = Process.Start(new ProcessStartInfo("convert", [ppm, pathWithoutExtension + ".png"]) { UseShellExecute = false })!;
            convert.WaitForExit();
            if (convert.ExitCode == 0)
            {
                File.Delete(ppm);
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Without ImageMagick the PPM stays; it is an image all the same.
        }
    }
}
