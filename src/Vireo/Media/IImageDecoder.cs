namespace Vireo.Media;

/// <summary>Turns an encoded image file (PNG or JPEG) into 8-bit RGBA pixels, CPU side, with or without a window.</summary>
public interface IImageDecoder
{
    /// <summary>
    /// Decodes <paramref name="data"/>; rows run from the top of the image, four bytes a pixel.
    /// False with a short reason when the data is no image the decoder reads.
    /// </summary>
    bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error);
}

/// <summary>
/// The decoders the engine uses. Pictures are decoded by the engine's own managed decoder from
/// the start, with or without a window; glyphs need the window backend's rasteriser, which the
/// program and the tests that lay out text install.
/// </summary>
public static class MediaCodecs
{
    public static IImageDecoder? ImageDecoder { get; set; } = new PictureDecoder();

    public static IGlyphRasterizer? GlyphRasterizer { get; set; }

    /// <summary>Set by a backend that has a graphics device, while it is open.</summary>
    public static IShaderCompiler? ShaderCompiler { get; set; }
}
