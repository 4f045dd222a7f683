using Raylib_cs;
using Vireo.Media;
using Rl = Raylib_cs.Raylib;

namespace Vireo.Raylib;

/// <summary>
/// Raylib's image and font loaders as the engine's decoders. They run on the CPU and need no
/// window, so headless programs and tests install them too.
/// </summary>
public static class RaylibMedia
{
    private static readonly RaylibImageDecoder Decoder = new();
    private static readonly RaylibGlyphRasterizer Rasterizer = new();

    /// <summary>Makes the engine decode images and rasterise glyphs with Raylib.</summary>
    public static void Install()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        MediaCodecs.ImageDecoder = Decoder;
        MediaCodecs.GlyphRasterizer = Rasterizer;
    }
}

/// <summary>PNG files through Raylib's image loader, converted to 8-bit RGBA.</summary>
public sealed unsafe class RaylibImageDecoder : IImageDecoder
{
    private static readonly byte[] PngExtension = ".png\0"u8.ToArray();
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        if (data.Length < 8 || !data[..8].SequenceEqual(PngSignature))
        {
            error = "not a PNG image";
            return false;
        }

        Image image;
        fixed (byte* bytes = data)
        fixed (byte* ext = PngExtension)
        {
            image = Rl.LoadImageFromMemory((sbyte*)ext, bytes, data.Length);
        }

        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            error = "the PNG image is damaged";
            return false;
        }

        try
        {
            Rl.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            rgba = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            error = string.Empty;
            return true;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}

/// <summary>Glyphs through Raylib's font loader (CPU side), as 8-bit coverage.</summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public GlyphBitmap Rasterize(byte[] fontData, int codePoint, int pixelHeight)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        GlyphInfo* glyphs;
        int cp = codePoint;
        fixed (byte* font = fontData)
        {
            glyphs = Rl.LoadFontData(font, fontData.Length, pixelHeight, &cp, 1, FontType.Default);
        }

        if (glyphs == null)
        {
            return new GlyphBitmap(0, 0, 0, 0, 0, []);
        }

        try
        {
            var g = glyphs[0];
            var image = g.Image;
            int w = image.Width, h = image.Height;
            if (image.Data == null || w <= 0 || h <= 0)
            {
                return new GlyphBitmap(0, 0, g.OffsetX, g.OffsetY, g.AdvanceX, []);
            }

            var coverage = new byte[w * h];
            new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);

            // Blank glyphs (the space) need no room in the atlas.
            if (!coverage.AsSpan().ContainsAnyExcept((byte)0))
            {
                return new GlyphBitmap(0, 0, g.OffsetX, g.OffsetY, g.AdvanceX, []);
            }

            return new GlyphBitmap(w, h, g.OffsetX, g.OffsetY, g.AdvanceX, coverage);
        }
        finally
        {
            Rl.UnloadFontData(glyphs, 1);
        }
    }
}
