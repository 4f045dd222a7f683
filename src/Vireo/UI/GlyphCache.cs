using Vireo.Core;
using Vireo.Media;

namespace Vireo.UI;

/// <summary>A glyph in the atlas: its pixels there and where it sits against the pen.</summary>
internal readonly record struct GlyphEntry(Rect Source, int OffsetX, int OffsetY, int Advance);

/// <summary>
/// The glyph atlas: every glyph drawn so far, at every pixel size, packed in rows into one
/// white texture whose alpha is the glyph's coverage. The atlas grows taller as glyphs come;
/// glyphs already placed keep their place.
/// </summary>
internal static class GlyphCache
{
    /// <summary>
    /// The largest line height handed to the rasteriser: the window library's rasteriser fails
    /// on huge sizes, and one glyph at thousands of pixels would fill the atlas by itself.
    /// </summary>
    public const int MaxPixelHeight = 512;

    private const int AtlasWidth = 1024;
    private const int MaxAtlasHeight = 4096;
    private const int Padding = 1;

    private static readonly Dictionary<long, GlyphEntry> Entries = [];
    private static Texture? _atlas;
    private static int _penX;
    private static int _penY;
    private static int _rowHeight;
    private static bool _reportedNoRasterizer;
    private static bool _reportedTooLarge;

    public static Texture Atlas => _atlas ??= NewAtlas(256);

    public static int Count => Entries.Count;

    public static void Reset()
    {
        Entries.Clear();
        _atlas = null;
        _penX = _penY = _rowHeight = 0;
    }

    /// <summary>The glyph of a code point from a face at a line height; false when no rasteriser is installed.</summary>
    public static bool TryGet(int face, int codePoint, int pixelHeight, out GlyphEntry entry)
    {
        pixelHeight = Math.Clamp(pixelHeight, 1, MaxPixelHeight);
        long key = ((long)face << 48) | ((long)pixelHeight << 32) | (uint)codePoint;
        if (Entries.TryGetValue(key, out entry))
        {
            return true;
        }

        var rasterizer = MediaCodecs.GlyphRasterizer;
        if (rasterizer == null)
        {
            if (!_reportedNoRasterizer)
            {
                _reportedNoRasterizer = true;
                Debug.LogWarning("Text : no glyph rasteriser is installed; text draws nothing");
            }

            return false;
        }

        var glyph = rasterizer.Rasterize(FontLibrary.Faces[face].Data, codePoint, pixelHeight);
        entry = new GlyphEntry(Place(glyph), glyph.OffsetX, glyph.OffsetY, glyph.Advance);
        Entries[key] = entry;
        return true;
    }

    private static Rect Place(GlyphBitmap glyph)
    {
        if (glyph.Width <= 0 || glyph.Height <= 0)
        {
            return default;
        }

        if (glyph.Width + Padding > AtlasWidth || glyph.Height > MaxAtlasHeight || glyph.Coverage.Length < glyph.Width * glyph.Height)
        {
            if (!_reportedTooLarge)
            {
                _reportedTooLarge = true;
                Debug.LogWarning($"Text : a glyph of {glyph.Width}x{glyph.Height} pixels does not fit the glyph atlas; it is skipped");
            }

            return default;
        }

        var atlas = Atlas;
        if (_penX + glyph.Width + Padding > AtlasWidth)
        {
            _penX = 0;
            _penY += _rowHeight + Padding;
            _rowHeight = 0;
        }

        if (_penY + glyph.Height > atlas.Height)
        {
            int height = atlas.Height;
            while (_penY + glyph.Height > height && height < MaxAtlasHeight)
            {
                height *= 2;
            }

            if (_penY + glyph.Height > height)
            {
                // Full: the glyphs placed so far are forgotten and drawn again as they come.
                Debug.LogWarning("Text : the glyph atlas is full; it starts again");
                Entries.Clear();
                _penX = _penY = _rowHeight = 0;
            }

            var pixels = new byte[AtlasWidth * height * 4];
            Array.Copy(atlas.Pixels, pixels, atlas.Pixels.Length);
            WhiteFrom(pixels, atlas.Pixels.Length);
            atlas.Resize(AtlasWidth, height, pixels);
        }

        int x = _penX, y = _penY;
        var target = atlas.Pixels;
        for (int row = 0; row < glyph.Height; row++)
        {
            int to = (((y + row) * AtlasWidth) + x) * 4;
            int from = row * glyph.Width;
            for (int col = 0; col < glyph.Width; col++)
            {
                target[to + (col * 4) + 3] = glyph.Coverage[from + col];
            }
        }

        atlas.Apply();
        _penX += glyph.Width + Padding;
        _rowHeight = Math.Max(_rowHeight, glyph.Height);
        return new Rect(x, y, glyph.Width, glyph.Height);
    }

    private static Texture NewAtlas(int height)
    {
        var atlas = new Texture("GlyphAtlas", AtlasWidth, height);
        WhiteFrom(atlas.Pixels, 0);
        return atlas;
    }

    // White with no alpha, so filtering at a glyph's edge never pulls in black.
    private static void WhiteFrom(byte[] pixels, int start)
    {
        for (int i = start; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = 0;
        }
    }
}
