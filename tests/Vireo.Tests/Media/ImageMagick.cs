using System.Diagnostics;

namespace Vireo.Tests.Media;

/// <summary>ImageMagick's convert, the independent maker and reader of the image fixtures.</summary>
internal static class ImageMagick
{
    /// <summary>A capture of the window of that title on a display, as a PNG file's bytes.</summary>
    public static byte[] Import(string windowTitle, string display, string authority) =>
        Run("import", ["-window", windowTitle, "png:-"], new() { ["DISPLAY"] = display, ["XAUTHORITY"] = authority });

    /// <summary>Runs convert with <paramref name="args"/> and gives what it wrote to its output.</summary>
    public static byte[] Convert(params string[] args) => Run("convert", args, []);

    private static byte[] Run(string program, string[] args, Dictionary<string, string> environment)
    {
        var info = new ProcessStartInfo(program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        using var process = Process.Start(info)!;
        using var output = new MemoryStream();
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {error.Result}");
        return output.ToArray();
    }

    /// <summary>The pixels of an image file as 8-bit RGBA, rows from the top.</summary>
    public static byte[] Rgba(string file) => Convert(file, "-depth", "8", "rgba:-");
}
