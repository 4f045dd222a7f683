/*
 * Tests Texture.Decode against ImageMagick, which both makes the pictures and reads them back as
 * the RGBA bytes to expect. The refusal tests go the other way: they patch or cut the bytes of a
 * valid picture, then expect null and one error line. Where a small file claims a huge size, the
 * bytes allocated on the thread are measured around the call, to show that no buffer was sized
 * from the claim. The helpers near the end build PNG chunks and rewrite header sizes. ImageMagick
 * has to be present on the machine.
 */
using TestPeers;
using Vireo.Media;
using Vireo.Resources;

namespace Vireo.Tests.Media;

/// <summary>
/// PNG files decode to the pixels ImageMagick reads from them, whatever their colour type, and
/// JPEG files to pixels close to its reading (two JPEG decoders may round the colour transform
/// differently); damaged or oversized pictures give one error line.
/// </summary>
public sealed class ImageDecodingTests : EngineTest
{
    private readonly TempInstall _install = new();

    /// <summary>
    /// Each row has a name, which also names the file, and ImageMagick arguments in which {0}
    /// stands for the output path. A name containing "16bit" selects the looser comparison. The odd
    /// widths matter at low bit depths: 13 pixels of 1 bit fill two bytes with 3 bits left over, so
    /// a decoder that ignores the padding at the end of a row goes wrong.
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
        { "grey-1bit", ["-size", "13x7", "pattern:checkerboard", "-define", "png:color-type=0", "-define", "png:bit-depth=1", "{0}"] },
        { "grey-4bit-interlaced", ["-size", "19x11", "gradient:black-white", "-interlace", "PNG", "-define", "png:color-type=0", "-define", "png:bit-depth=4", "{0}"] },
        { "palette-2bit", ["-size", "13x7", "gradient:red-blue", "-colors", "4", "-define", "png:color-type=3", "-define", "png:bit-depth=2", "{0}"] },
        { "rgb-16bit", ["-size", "13x7", "gradient:yellow-navy", "-define", "png:color-type=2", "-depth", "16", "{0}"] },
        { "rgba-16bit-interlaced", ["-size", "21x13", "plasma:fractal", "-seed", "3", "-alpha", "set", "-channel", "A", "-fx", "i/w", "+channel", "-interlace", "PNG", "-define", "png:color-type=6", "-depth", "16", "{0}"] },
        { "grey-alpha-16bit", ["-size", "13x7", "gradient:black-white", "-alpha", "set", "-channel", "A", "-fx", "j/h", "+channel", "-define", "png:color-type=4", "-depth", "16", "{0}"] },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void DecodedPixelsEqualImageMagicks(string name, string[] makeArgs)
    {
        var file = Path.Combine(_install.ResourcesDir, name + ".png");
        ImageMagick.Convert([.. makeArgs.Select(a => a.Replace("{0}", file))]);

        var texture = Texture.Decode(name, File.ReadAllBytes(file), file);

        Assert.True(texture != null, string.Join("\n", Errors));
        // ImageMagick writes the size to its standard output as text such as "13 7".
        var identify = System.Text.Encoding.ASCII.GetString(ImageMagick.Convert(file, "-format", "%w %h", "info:")).Split(' ');
        Assert.Equal(int.Parse(identify[0]), texture.Width);
        Assert.Equal(int.Parse(identify[1]), texture.Height);
        var expected = ImageMagick.Rgba(file);
        if (name.Contains("16bit", StringComparison.Ordinal))
        {
            // Tools round 16-bit samples down to 8 bits in different ways: at most one apart.
            Assert.Equal(expected.Length, texture.Pixels.Length);
            // Subtracting two bytes gives an int, so -1 does not wrap to 255. Zip stops at the
            // shorter sequence, which is why the lengths are compared first.
            Assert.All(expected.Zip(texture.Pixels), p => Assert.InRange(p.Second - p.First, -1, 1));
        }
        else
        {
            Assert.Equal(expected, texture.Pixels);
        }
    }

    /// <summary>
    /// Widths such as 33 and 31 are not multiples of the 8-pixel JPEG block, so the last blocks
    /// hold padding that must not reach the picture.
    /// </summary>
    public static TheoryData<string, string[]> JpegFixtures => new()
    {
        { "baseline", ["-size", "48x32", "gradient:orange-teal", "-quality", "92", "{0}"] },
        { "progressive", ["-size", "33x21", "plasma:fractal", "-seed", "5", "-interlace", "JPEG", "-quality", "90", "{0}"] },
        { "grey", ["-size", "40x24", "gradient:black-white", "-colorspace", "Gray", "-quality", "95", "{0}"] },
        { "no-subsampling", ["-size", "31x17", "plasma:fractal", "-seed", "9", "-sampling-factor", "1x1", "-quality", "95", "{0}"] },
    };

    [Theory]
    [MemberData(nameof(JpegFixtures))]
    public void JpegPicturesDecodeCloseToImageMagicksWhateverTheirName(string name, string[] makeArgs)
    {
        var file = Path.Combine(_install.ResourcesDir, name + ".jpg");
        ImageMagick.Convert([.. makeArgs.Select(a => a.Replace("{0}", file))]);
        var expected = ImageMagick.Rgba(file);

        // Pictures from web addresses come under any name: the bytes say what they are.
        var texture = Texture.Decode(name, File.ReadAllBytes(file), "picture.png");

        Assert.True(texture != null, string.Join("\n", Errors));
        // The loop below indexes both arrays by the expected length, so they have to match first.
        Assert.Equal(expected.Length, texture.Pixels.Length);
        // Two measures are kept: the worst catches a few badly wrong samples, the mean a small
        // error spread over the whole picture.
        int worst = 0;
        double total = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            int difference = Math.Abs(expected[i] - texture.Pixels[i]);
            worst = Math.Max(worst, difference);
            total += difference;
        }

        // Swapped channels, a shifted row or a wrong upsampling differ by far more than this.
        Assert.True(worst <= 12 && total / expected.Length <= 1.5, $"worst {worst}, mean {total / expected.Length:F2}");
        // JPEG stores no alpha, so every fourth byte, at index 3, 7, 11 and so on, has to be
        // opaque.
        Assert.True(texture.Pixels.Where((_, i) => i % 4 == 3).All(a => a == 255));
    }

    [Theory]
    [InlineData("Textures/Logo.png")]
    [InlineData("Bundles/Lobby.ab/Textures/Banner.png")]
    public void TheSampleLobbysPicturesDecodeToImageMagicksPixels(string relative)
    {
        // These pictures come from the repository and are not generated, so the test depends on
        // the content folder being there.
        var file = Path.Combine(RepositoryRoot(), "content", "lobby", relative);

        var texture = Texture.Decode(relative, File.ReadAllBytes(file), file);

        Assert.True(texture != null, string.Join("\n", Errors));
        Assert.Equal(ImageMagick.Rgba(file), texture.Pixels);
    }

    /// <summary>
    /// The pixel limit is 4096 * 4096 = 16777216, and 5000 * 4000 = 20000000 passes it. The claim
    /// of 20000x1 has only 20000 pixels, so it needs the separate limit of 16384 on a side. 65535 *
    /// 65535 is 4294836225, which in a signed 32-bit product would wrap to -131071 and slip under
    /// the limit. That claim breaks both limits, and the pixel count is the one reported.
    /// </summary>
    public static TheoryData<string, string> Oversized => new()
    {
        // A real picture past the limit: ImageMagick writes a plain one small.
        { "5000x4000 PNG", "the PNG image is 5000x4000, more than the 16777216 pixels this engine decodes" },
        { "5000x4000 JPEG", "the JPEG image is 5000x4000, more than the 16777216 pixels this engine decodes" },

        // A small picture whose header lies, with its checksum made right, as a crafted file would have it.
        { "PNG header claiming 65535x65535", "the PNG image is 65535x65535, more than the 16777216 pixels this engine decodes" },
        { "JPEG header claiming 65535x65535", "the JPEG image is 65535x65535, more than the 16777216 pixels this engine decodes" },
        { "PNG header claiming 20000x1", "the PNG image is 20000x1, wider or taller than the 16384 pixels this engine decodes" },
        { "JPEG header claiming 1x20000", "the JPEG image is 1x20000, wider or taller than the 16384 pixels this engine decodes" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void PicturesPastTheDecodeLimitAreRefusedWithOneLine(string kind, string problem)
    {
        // The row's text steers the test: PNG or JPEG picks the format, a leading 5000 makes a
        // picture truly that large, and "claiming" patches the header of a 16x16 one.
        bool png = kind.Contains("PNG", StringComparison.Ordinal);
        var file = Path.Combine(_install.ResourcesDir, png ? "big.png" : "big.jpg");
        ImageMagick.Convert("-size", kind.StartsWith("5000", StringComparison.Ordinal) ? "5000x4000" : "16x16", "xc:teal", file);
        var bytes = File.ReadAllBytes(file);
        if (kind.Contains("claiming", StringComparison.Ordinal))
        {
            // The last word holds the size: "20000x1" becomes 20000 and 1.
            var claimed = kind.Split(' ')[^1].Split('x').Select(int.Parse).ToArray();
            bytes = png ? PngClaiming(bytes, claimed[0], claimed[1]) : JpegClaiming(bytes, claimed[0], claimed[1]);
        }

        // The counter covers this thread only, so tests running on others do not disturb it. It is
        // read after the file is loaded and patched, which keeps that work out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Texture.Decode("big", bytes, file));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal($"Texture.Decode : {file}: {problem}", Assert.Single(Errors));
        // The bound allows some copies of the file plus a fixed million bytes. Decoding 5000x4000
        // as RGBA would take 80000000 bytes.
        Assert.True(allocated < (bytes.Length * 4) + 1_000_000, $"{allocated} bytes allocated to refuse it");
    }

    /// <summary>
    /// Byte 33 is where the second PNG chunk starts: 8 bytes of signature and 25 of IHDR chunk.
    /// Byte 2 of a JPEG is the first segment, after the two-byte start marker.
    /// </summary>
    public static TheoryData<string, string> Crafted => new()
    {
        { "a PNG chunk claiming 2 GB", "the PNG image is cut short: its chunk at byte 33 runs past the end" },
        { "a JPEG segment running past the end", "the JPEG image is cut short: its segment at byte 2 runs past the end" },
    };

    /// <summary>Files the decoder would size its buffers by, or wait on for bytes that never come.</summary>
    [Theory]
    [MemberData(nameof(Crafted))]
    public void CraftedPicturesAreRefusedWithOneLineBeforeTheDecoderSeesThem(string kind, string problem)
    {
        var file = Path.Combine(_install.ResourcesDir, "crafted");
        // The file name has no extension, so the prefix tells ImageMagick which format to write.
        ImageMagick.Convert("-size", "16x16", "xc:teal", (kind.Contains("JPEG", StringComparison.Ordinal) ? "JPEG:" : "PNG:") + file);
        var bytes = File.ReadAllBytes(file);
        switch (kind)
        {
            case "a PNG chunk claiming 2 GB":
                // Overwrites the second chunk's length. The value still fits a signed int, but
                // adding the chunk's position and its 12 bytes of framing would overflow one, so a
                // careless check for the end could pass.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(33), 0x7FFFFFF0);
                break;
            default:
                // Overwrites the first segment's length, which follows the start marker and the
                // segment's own marker. 0xE521 is 58657, far more than a 16x16 picture takes up.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), 0xE521);
                break;
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Texture.Decode("crafted", bytes, file));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal($"Texture.Decode : {file}: {problem}", Assert.Single(Errors));
        Assert.True(allocated < (bytes.Length * 4) + 1_000_000, $"{allocated} bytes allocated to refuse it");
    }

    [Fact]
    public void PixelDataThatInflatesFarPastThePicturesSizeIsReadOnlyAsFarAsThePictureNeeds()
    {
        // A 16x16 RGBA header over 8 MB of zeros, which deflate to a few kilobytes.
        var bytes = PngWithPixelData([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", [0, 0, 0, 16, 0, 0, 0, 16, 8, 6, 0, 0, 0])], new byte[8 << 20]);

        // The 8 MB array already exists here, so it does not count. The picture itself needs 16
        // rows of 1 filter byte and 64 pixel bytes, 1040 in all.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var texture = Texture.Decode("bomb", bytes, "bomb.png");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Surplus data is no error: the picture decodes, and what lies past its last row is left
        // unread.
        Assert.True(texture != null, string.Join("\n", Errors));
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        Assert.All(texture.Pixels, b => Assert.Equal(0, b));
        Assert.True(allocated < 1_000_000, $"{allocated} bytes allocated for a 16x16 picture");
    }

    /// <summary>A PNG of the signature and header given, one IDAT chunk of <paramref name="raw"/> compressed, and the end chunk.</summary>
    private static byte[] PngWithPixelData(byte[] signatureAndHeader, byte[] raw)
    {
        using var packed = new MemoryStream();
        // Closing the zlib stream writes its last block and checksum, so packed is complete only
        // after this block. leaveOpen keeps the memory stream usable until then.
        using (var zlib = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(raw);
        }

        var png = new MemoryStream();
        png.Write(signatureAndHeader);
        png.Write(Chunk("IDAT", packed.ToArray()));
        png.Write(Chunk("IEND", []));
        return png.ToArray();
    }

    /// <summary>
    /// A PNG chunk is a big-endian body length, four letters of type, the body and a CRC-32, so it
    /// takes 12 bytes more than its body. An empty body, as in IEND, gives exactly 12.
    /// </summary>
    private static byte[] Chunk(string type, byte[] body)
    {
        var chunk = new byte[12 + body.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        body.CopyTo(chunk, 8);
        // The CRC covers type and body but not the length, hence the start at byte 4.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), System.IO.Hashing.Crc32.HashToUInt32(chunk.AsSpan(4, 4 + body.Length)));
        return chunk;
    }

    /// <summary>The PNG with its header's size changed and the header's CRC-32 made right again.</summary>
    private static byte[] PngClaiming(byte[] png, int width, int height)
    {
        // The caller's array stays as it was; only the copy is patched.
        var copy = (byte[])png.Clone();
        // The signature takes 8 bytes and the IHDR chunk's length and type 8 more, so width is at
        // 16 and height at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        // The CRC follows the 13-byte body at 16 + 13 = 29 and covers the 17 bytes of type and
        // body from 12. With a stale CRC the picture could be refused for its checksum, and the
        // size limit would go untested.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(copy.AsSpan(12, 17)));
        return copy;
    }

    /// <summary>The JPEG with its frame header's size changed (JPEG segments carry no checksum).</summary>
    private static byte[] JpegClaiming(byte[] jpeg, int width, int height)
    {
        var copy = (byte[])jpeg.Clone();
        int at = 2;
        // Walks the segments until a frame header (0xC0 to 0xC2). A segment's length counts its
        // own two bytes but not the marker, so each step adds 2 to it: a segment of length 16 at
        // byte 2 leads to byte 20. A file without such a header runs the walk off the array and
        // throws.
        while (!(copy[at] == 0xFF && copy[at + 1] is 0xC0 or 0xC1 or 0xC2))
        {
            at += 2 + ((copy[at + 2] << 8) | copy[at + 3]);
        }

        // Marker, length and sample precision take 5 bytes, then come height and width in that
        // order, the reverse of PNG. Both fields have 16 bits, so 65535 is the largest size that
        // can be claimed.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at + 5), (ushort)height);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at + 7), (ushort)width);
        return copy;
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries' folder to the first one that holds the solution file.
        // Parent is null above the root, which ends the loop and leads to the exception below.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hall.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not-png")]
    [InlineData("empty")]
    [InlineData("jpeg truncated")]
    [InlineData("gif")]
    public void DamagedImagesFailWithOneErrorLine(string kind)
    {
        // The file is named .png for all five kinds, so the outcome depends on its bytes and not
        // on its extension.
        var file = Path.Combine(_install.ResourcesDir, "Icons", "Bad.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        ImageMagick.Convert("-size", "40x40", "plasma:", kind switch { "jpeg truncated" => "JPEG:" + file, "gif" => "GIF:" + file, _ => file });
        var bytes = File.ReadAllBytes(file);
        // Replaces the picture just made with its damaged form. The GIF stays whole, being refused
        // for its format; the last arm serves "empty" and leaves a file of no bytes.
        File.WriteAllBytes(file, kind switch
        {
            "truncated" or "jpeg truncated" => bytes[..(bytes.Length / 2)],
            "gif" => bytes,
            "not-png" => "GIF89a not really"u8.ToArray(),
            _ => [],
        });

        Assert.Null(BuiltInResources.Load<Texture>("Icons/Bad"));
        var error = Assert.Single(Errors);
        // Only the start of the line is compared, as the reason after it depends on the kind of
        // damage.
        Assert.StartsWith("BuiltInResources.Load : " + file, error);
        Assert.Null(Texture.Decode("Bad", File.ReadAllBytes(file), "Bad.png"));
        // Errors add up over the test: one from the load and one from decoding the same bytes
        // directly.
        Assert.Equal(2, Errors.Count);
    }

    /// <summary>
    /// xUnit makes and disposes an instance for each test case, so no case sees the files another
    /// wrote to its install.
    /// </summary>
    public override void Dispose()
    {
        _install.Dispose();
        base.Dispose();
    }
}
