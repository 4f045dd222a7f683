using System.Buffers.Binary;
using System.IO.Compression;

namespace Vireo.Media;

/// <summary>
/// Checks a PNG file's chunks before the picture decoder sees it. The decoder sizes its buffers
/// by what the file claims: a chunk length past the file's end, or compressed pixel data that
/// inflates far beyond the picture's size, would make it allocate gigabytes for a file of a few
/// bytes. Here every chunk must lie inside the file, from the header to the end chunk, and the
/// pixel data is inflated once into a small scratch buffer, counting, to see that it holds no
/// more than the header's size needs.
/// </summary>
internal static class PngChunks
{
    private const int SignatureLength = 8;

    /// <summary>Null when the chunks hold together, else what is wrong.</summary>
    public static string? Check(ReadOnlySpan<byte> file)
    {
        int at = SignatureLength;
        long width = 0, height = 0, bitsPerPixel = 0;
        bool interlaced = false;
        var data = new MemoryStream();
        while (true)
        {
            if (file.Length - at < 12)
            {
                return "the PNG image is cut short";
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            var type = file.Slice(at + 4, 4);
            if (length > (uint)(file.Length - at - 12))
            {
                return $"the PNG image is cut short: its chunk at byte {at} runs past the end";
            }

            var body = file.Slice(at + 8, (int)length);
            if (at == SignatureLength)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    return "the PNG image is damaged: it does not start with its header";
                }

                width = BinaryPrimitives.ReadUInt32BigEndian(body);
                height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                bitsPerPixel = body[8] * (body[9] switch { 0 or 3 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 });
                interlaced = body[12] == 1;
                if (width == 0 || height == 0 || bitsPerPixel == 0 || body[8] > 16)
                {
                    return "the PNG image is damaged: its header gives no size or colour type it can have";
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

        // Each row is a filter byte and its pixels; interlacing adds at most one more partial row
        // to every pass and its filter bytes.
        long rowBytes = ((width * bitsPerPixel) + 7) / 8;
        long expected = height * (rowBytes + 1);
        if (interlaced)
        {
            expected += 7 * (height + rowBytes + 2);
        }

        return Inflates(data, expected);
    }

    private static string? Inflates(MemoryStream data, long expected)
    {
        data.Position = 0;
        using var zlib = new ZLibStream(data, CompressionMode.Decompress);
        Span<byte> scratch = stackalloc byte[16384];
        long total = 0;
        try
        {
            for (int read; (read = zlib.Read(scratch)) > 0;)
            {
                total += read;
                if (total > expected)
                {
                    return "the PNG image is damaged: its pixel data is larger than its size";
                }
            }
        }
        catch (InvalidDataException)
        {
            // The inflater's own message speaks of archive entries, which would only mislead here.
            return "the PNG image is damaged: its pixel data does not inflate";
        }

        return null;
    }
}
