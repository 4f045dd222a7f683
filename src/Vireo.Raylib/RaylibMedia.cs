using Raylib_cs;
using Vireo.Media;
using Rl = Raylib_cs.Raylib;

namespace Vireo.Raylib;

/// <summary>
/// Raylib's font loader as the engine's glyph rasteriser. It runs on the CPU and needs no
/// window, so headless programs and tests that lay out text install it too. Only the hall's own
/// font files reach it; pictures and clips from outside are decoded by the engine's managed
/// decoders.
/// </summary>
public static class RaylibMedia
{
    private static readonly RaylibGlyphRasterizer Rasterizer = new();

    /// <summary>Makes the engine rasterise glyphs with Raylib.</summary>
    public static void Install()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        MediaCodecs.GlyphRasterizer = Rasterizer;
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
