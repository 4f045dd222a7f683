using System.Diagnostics;

namespace Vireo.Tests.Media;

/// <summary>ImageMagick's convert, the independent maker and reader of the image fixtures.</summary>
internal static class ImageMagick
{
    /// <summary>Runs convert with <paramref name="args"/> and gives what it wrote to its output.</summary>
    public static byte[] Convert(params string[] args)
    {
        var info = new ProcessStartInfo("convert", args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(info)!;
        using var output = new MemoryStream();
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"convert {string.Join(' ', args)} failed: {error.Result}");
        return output.ToArray();
    }

    /// <summary>The pixels of an image file as 8-bit RGBA, rows from the top.</summary>
    public static byte[] Rgba(string file) => Convert(file, "-depth", "8", "rgba:-");
}
