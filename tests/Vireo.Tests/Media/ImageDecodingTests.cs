/*
 * Decodes PNG files with the engine and compares the result with ImageMagick, which both makes the
 * files and serves as the reference reader, so its command line tools must be installed. Files are
 * written into the resources folder of a temporary install, so they can also be loaded by resource
 * name. Damaged files must give null and one logged error per attempt.
 */
using TestPeers;
using Vireo.Media;
using Vireo.Raylib;
using Vireo.Resources;

namespace Vireo.Tests.Media;

/// <summary>8-bit PNG files decode to the pixels ImageMagick reads from them, whatever their colour type.</summary>
public sealed class ImageDecodingTests : EngineTest
{
    private readonly TempInstall _install = new();

    /// <summary>
    /// The decoder is installed before any test body runs.
    /// </summary>
    public ImageDecodingTests() => RaylibMedia.Install();

    /// <summary>
    /// Each row is a name and the ImageMagick arguments that make the file; {0} is replaced by its
    /// path. Width and height differ in each, so mixing them up would fail. The last row is
    /// interlaced, with its rows and columns stored in several passes.
    /// </summary>
    public static TheoryData<string, string[]> Fixtures => new()
    {
        { "palette", ["-size", "13x7", "gradient:red-blue", "-colors", "6", "PNG8:{0}"] },
        { "palette-transparent", ["-size", "13x7", "gradient:red-blue", "-colors", "6", "-fill", "none", "-draw", "rectangle 0,0 4,3", "PNG8:{0}"] },
        { "grey", ["-size", "13x7", "gradient:black-white", "-define", "png:color-type=0", "-define", "png:bit-depth=8", "{0}"] },
        { "grey-alpha", ["-size", "13x7", "gradient:black-white", "-alpha", "set", "-channel", "A", "-fx", "i/w", "+channel", "-define", "png:color-type=4", "-depth", "8", "{0}"] },
        { "rgb", ["-size", "13x7", "gradient:yellow-navy", "-define", "png:color-type=2", "-depth", "8", "{0}"] },
        { "rgba", ["-size", "13x7", "gradient:lime-purple", "-alpha", "set", "-channel", "A", "-fx", "j/h", "+channel", "-define", "png:color-type=6", "-depth", "8", "{0}"] },
        { "interlaced", ["-size", "33x21", "plasma:fractal", "-seed", "7", "-interlace", "PNG", "-depth", "8", "{0}"] },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void DecodedPixelsEqualImageMagicks(string name, string[] makeArgs)
    {
        var file = Path.Combine(_install.ResourcesDir, name + ".png");
        ImageMagick.Convert([.. makeArgs.Select(a => a.Replace("{0}", file))]);

        var texture = Texture.Decode(name, File.ReadAllBytes(file), file);

        // On failure the message shows the engine's logged errors, which tell why decoding gave
        // null.
        Assert.True(texture != null, string.Join("\n", Errors));
        var identify = System.Text.Encoding.ASCII.GetString(ImageMagick.Convert(file, "-format", "%w %h", "info:")).Split(' ');
        Assert.Equal(int.Parse(identify[0]), texture.Width);
        Assert.Equal(int.Parse(identify[1]), texture.Height);
        Assert.Equal(ImageMagick.Rgba(file), texture.Pixels);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not-png")]
    [InlineData("empty")]
    public void DamagedImagesFailWithOneErrorLine(string kind)
    {
        var file = Path.Combine(_install.ResourcesDir, "Icons", "Bad.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        ImageMagick.Convert("-size", "40x40", "plasma:", file);
        var bytes = File.ReadAllBytes(file);
        // The damaged bytes replace a valid image: its first half, text that starts like another
        // format, or nothing.
        File.WriteAllBytes(file, kind switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "not-png" => "GIF89a not really"u8.ToArray(),
            _ => [],
        });

        // The resource is named without its extension, and the error must still give the full path
        // of the file.
        Assert.Null(BuiltInResources.Load<Texture>("Icons/Bad"));
        var error = Assert.Single(Errors);
        Assert.StartsWith("BuiltInResources.Load : " + file, error);
        Assert.Null(Texture.Decode("Bad", File.ReadAllBytes(file), "Bad.png"));
        // Decoding the same bytes directly logs its own error, the second in all.
        Assert.Equal(2, Errors.Count);
    }

    public override void Dispose()
    {
        _install.Dispose();
        base.Dispose();
    }
}
