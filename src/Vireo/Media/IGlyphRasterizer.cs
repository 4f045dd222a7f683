namespace Vireo.Media;

/// <summary>
/// One glyph drawn at a pixel size: an 8-bit coverage bitmap, where it sits against the pen
/// (x from the pen, y from the top of the line) and how far the pen moves on.
/// </summary>
public readonly record struct GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Coverage);

/// <summary>
/// Rasterises glyphs of a font file. Both backends use the same one, so text lays out the
/// same headless and in the window.
/// </summary>
public interface IGlyphRasterizer
{
    /// <summary>
    /// The glyph of <paramref name="codePoint"/> from <paramref name="fontData"/> at a line height
    /// of <paramref name="pixelHeight"/> pixels (ascent to descent).
    /// </summary>
    GlyphBitmap Rasterize(byte[] fontData, int codePoint, int pixelHeight);
}
