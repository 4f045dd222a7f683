using System.Buffers.Binary;
using System.IO.Compression;
using Vireo.Core;

namespace Vireo.Media;

/// <summary>
/// PNG pictures to 8-bit RGBA: every colour type and bit depth, palettes with transparency,
/// transparent colour keys, and interlacing. Every chunk must lie inside the file, from the
/// header to the end chunk; the pixel data inflates a row at a time into the picture the header
/// sizes (checked against <see cref="DecodeLimits.MaxPixels"/> first), so a lying length or a
/// pixel stream that inflates without end cannot make it allocate more than that picture.
/// Gamma and colour-space chunks are not applied, as picture decoders for games do not.
/// </summary>
internal static class PngReader
{
    private const int SignatureLength = 8;

    // Where each of the seven interlacing passes starts and how far it steps, across and down.
    internal static readonly int[] PassX = [0, 4, 0, 2, 0, 1, 0];
    internal static readonly int[] PassY = [0, 0, 4, 0, 2, 0, 1];
    internal static readonly int[] PassDx = [8, 8, 4, 4, 2, 2, 1];
    internal static readonly int[] PassDy = [8, 8, 8, 4, 4, 2, 2];

    /// <summary>Decodes the file; false with one line saying why it cannot.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        var header = default(Header);
        byte[] palette = [];
        byte[] paletteAlpha = [];
        int[]? key = null;
        var data = new MemoryStream();
        int at = SignatureLength;
        while (true)
        {
            if (file.Length - at < 12)
            {
                error = "the PNG image is cut short";
                return false;
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            var type = file.Slice(at + 4, 4);
            if (length > (uint)(file.Length - at - 12))
            {
                error = $"the PNG image is cut short: its chunk at byte {at} runs past the end";
                return false;
            }

            var body = file.Slice(at + 8, (int)length);
            if (at == SignatureLength)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    error = "the PNG image is damaged: it does not start with its header";
                    return false;
                }

                header = new Header(BinaryPrimitives.ReadUInt32BigEndian(body), BinaryPrimitives.ReadUInt32BigEndian(body[4..]), body[8], body[9], body[12] == 1);
                if (header.Check(body) is { } problem)
                {
                    error = problem;
                    return false;
                }
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = body[..(Math.Min(body.Length / 3, 256) * 3)].ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (header.ColourType == 3)
                {
                    paletteAlpha = body[..Math.Min(body.Length, 256)].ToArray();
                }
                else if (header.ColourType is 0 or 2 && body.Length >= header.Channels * 2)
                {
                    key = new int[header.Channels];
                    for (int c = 0; c < key.Length; c++)
                    {
                        key[c] = BinaryPrimitives.ReadUInt16BigEndian(body[(c * 2)..]);
                    }
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                data.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            at += 12 + (int)length;
        }

        if (header.ColourType == 3 && palette.Length == 0)
        {
            error = "the PNG image is damaged: it has no palette";
            return false;
        }

        var pixels = new PngPixels(header, palette, paletteAlpha, key);
        data.Position = 0;
        try
        {
            using var zlib = new ZLibStream(data, CompressionMode.Decompress);
            if (pixels.Fill(zlib) is { } bad)
            {
                error = bad;
                return false;
            }
        }
        catch (InvalidDataException)
        {
            // The inflater's own message speaks of archive entries, which would only mislead here.
            error = "the PNG image is damaged: its pixel data does not inflate";
            return false;
        }

        (width, height, rgba) = ((int)header.Width, (int)header.Height, pixels.Rgba);
        error = string.Empty;
        return true;
    }

    internal readonly record struct Header(uint Width, uint Height, int Depth, int ColourType, bool Interlaced)
    {
        public int Channels => ColourType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };

        public int BitsPerPixel => Depth * Channels;

        public string? Check(ReadOnlySpan<byte> body)
        {
            if (Width == 0 || Height == 0 || Width > int.MaxValue || Height > int.MaxValue)
            {
                return "the PNG image is damaged: its header gives no size";
            }

            if ((long)Width * Height > DecodeLimits.MaxPixels)
            {
                return $"the PNG image is {Width}x{Height}, more than the {DecodeLimits.MaxPixels} pixels this engine decodes";
            }

            if (Width > DecodeLimits.MaxSide || Height > DecodeLimits.MaxSide)
            {
                return $"the PNG image is {Width}x{Height}, wider or taller than the {DecodeLimits.MaxSide} pixels this engine decodes";
            }

            bool known = ColourType switch
            {
                0 => Depth is 1 or 2 or 4 or 8 or 16,
                3 => Depth is 1 or 2 or 4 or 8,
                2 or 4 or 6 => Depth is 8 or 16,
                _ => false,
            };
            if (!known || body[10] != 0 || body[11] != 0 || body[12] > 1)
            {
                return $"the PNG image is damaged: its header gives colour type {ColourType} at {Depth} bits, which no PNG has";
            }

            return null;
        }

        public (int Width, int Height) PassSize(int pass) => Interlaced
            ? ((int)((Width - PassX[pass] + PassDx[pass] - 1) / PassDx[pass]), (int)((Height - PassY[pass] + PassDy[pass] - 1) / PassDy[pass]))
            : ((int)Width, (int)Height);

        public long RowBytes(int width) => (((long)width * BitsPerPixel) + 7) / 8;
    }
}
