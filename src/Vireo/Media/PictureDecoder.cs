using StbImageSharp;
using Vireo.Core;

namespace Vireo.Media;

/// <summary>
/// PNG and JPEG pictures decoded by managed code, told apart by their first bytes (a picture
/// from a web address may have any name): PNG by our own reader on the runtime's inflater, JPEG
/// by a managed port of a JPEG decoder once its segments are checked. The header's size is
/// compared with <see cref="DecodeLimits.MaxPixels"/> before a pixel is allocated.
/// </summary>
public sealed class PictureDecoder : IImageDecoder
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        string? kind = data.StartsWith(PngSignature) ? "PNG" : data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? "JPEG" : null;
        if (kind == null)
        {
            error = "not a PNG or JPEG image";
            return false;
        }

        if (kind == "PNG")
        {
            return PngReader.TryDecode(data, out width, out height, out rgba, out error);
        }

        if (JpegSegments.Check(data) is { } cut)
        {
            error = cut;
            return false;
        }

        var bytes = data.ToArray();
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
        }
        catch (Exception e)
        {
            error = $"the {kind} image is damaged: {e.Message}";
            return false;
        }

        if (info is not { Width: > 0, Height: > 0 } header)
        {
            error = $"the {kind} image is damaged";
            return false;
        }

        if ((long)header.Width * header.Height > DecodeLimits.MaxPixels)
        {
            error = TooBig(kind, (uint)header.Width, (uint)header.Height);
            return false;
        }

        if (header.Width > DecodeLimits.MaxSide || header.Height > DecodeLimits.MaxSide)
        {
            error = $"the {kind} image is {header.Width}x{header.Height}, wider or taller than the {DecodeLimits.MaxSide} pixels this engine decodes";
            return false;
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            // The decoder stops on damage with an exception of its own kind and a short reason.
            error = $"the {kind} image is damaged: {e.Message}";
            return false;
        }

        if (image.Width != header.Width || image.Height != header.Height || image.Data.Length != (long)image.Width * image.Height * 4)
        {
            error = $"the {kind} image is damaged";
            return false;
        }

        width = image.Width;
        height = image.Height;
        rgba = image.Data;
        error = string.Empty;
        return true;
    }

    private static string TooBig(string kind, uint width, uint height) =>
        $"the {kind} image is {width}x{height}, more than the {DecodeLimits.MaxPixels} pixels this engine decodes";
}
