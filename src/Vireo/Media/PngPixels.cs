/*
 * Pulls filtered rows from a stream that inflates as it is read, and stores finished pixels in one
 * picture-sized array. Fill drives the work: for each row of each pass, ReadRow fills a buffer,
 * Unfilter restores its bytes in place, and Convert takes samples out with Sample, scales them
 * with Eight and stores them. The two row buffers trade places after each row, which keeps the
 * restored row for the next one's filter. The header must have passed its Check beforehand,
 * because its sizes, depth and colour type are used as given.
 */
namespace Vireo.Media;

/// <summary>
/// Turns a PNG's inflated pixel data into 8-bit RGBA a row at a time: undoes each row's filter
/// against the row above, then widens grey, palette and 16-bit samples and applies the
/// transparency chunk. With interlacing, each pass's rows are spread over the picture.
/// </summary>
internal sealed class PngPixels(PngReader.Header header, byte[] palette, byte[] paletteAlpha, int[]? key)
{
    /// <summary>
    /// The product is taken in unsigned 32-bit arithmetic, so it holds only while the picture has
    /// fewer than 2^30 pixels; the header's pixel limit is checked before this object is made.
    /// </summary>
    public byte[] Rgba { get; } = new byte[header.Width * header.Height * 4];

    /// <summary>Reads the inflated rows from <paramref name="rows"/>; null when every row decoded, else what is wrong.</summary>
    public string? Fill(Stream rows)
    {
        // No pass is wider than the picture, so buffers for a full row and its filter byte serve
        // them all. Five 1-bit pixels need (5 + 7) / 8 = 1 byte, plus 1.
        int widest = (int)header.RowBytes((int)header.Width) + 1;
        var current = new byte[widest];
        var previous = new byte[widest];
        for (int pass = 0; pass < (header.Interlaced ? 7 : 1); pass++)
        {
            var (w, h) = header.PassSize(pass);
            // An empty pass has no bytes in the stream, not even filter bytes, so reading a row
            // for it would shift all later rows. A picture 1 pixel wide has (1 - 4 + 7) / 8 = 0
            // columns in the second pass.
            if (w <= 0 || h <= 0)
            {
                continue;
            }

            int rowBytes = (int)header.RowBytes(w);
            // Filters look back one whole pixel in bytes, or one byte when pixels are smaller:
            // 16-bit RGB gives 48 / 8 = 6, 1-bit grey gives 1.
            int step = Math.Max(1, header.BitsPerPixel / 8);
            for (int row = 0; row < h; row++)
            {
                if (!ReadRow(rows, current.AsSpan(0, rowBytes + 1)))
                {
                    return "the PNG image is damaged: its pixel data is cut short";
                }

                byte filter = current[0];
                var line = current.AsSpan(1, rowBytes);
                // Each pass is filtered as a picture of its own, so its first row must not see the
                // last row of the pass before, which is still in the buffer.
                if (!Unfilter(filter, line, row == 0 ? Span<byte>.Empty : previous.AsSpan(1, rowBytes), step))
                {
                    return $"the PNG image is damaged: row {row} has filter {filter}, which no PNG has";
                }

                // In the fourth pass (index 3), row 1 lands on picture row 0 + 1 * 4 = 4, at x =
                // 2, 6, 10 and so on.
                int x0 = header.Interlaced ? PngReader.PassX[pass] : 0, dx = header.Interlaced ? PngReader.PassDx[pass] : 1;
                int y = header.Interlaced ? PngReader.PassY[pass] + (row * PngReader.PassDy[pass]) : row;
                if (Convert(line, w, x0, dx, y) is { } bad)
                {
                    return bad;
                }

                (current, previous) = (previous, current);
            }
        }

        return null;
    }

    private static bool ReadRow(Stream rows, Span<byte> row)
    {
        // A single Read may return less than asked, so it repeats until the row is full; 0 means
        // the data ended first.
        while (!row.IsEmpty)
        {
            int read = rows.Read(row);
            if (read == 0)
            {
                return false;
            }

            row = row[read..];
        }

        return true;
    }

    /// <summary>
    /// Works left to right in place, so the bytes to the left are already restored when they are
    /// added. Sums keep their low eight bits: 250 + 10 gives 4. An empty previous row counts as
    /// zeros.
    /// </summary>
    private static bool Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> previous, int step)
    {
        bool first = previous.IsEmpty;
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (int i = step; i < line.Length; i++)
                {
                    line[i] += line[i - step];
                }

                return true;
            case 2:
                if (!first)
                {
                    for (int i = 0; i < line.Length; i++)
                    {
                        line[i] += previous[i];
                    }
                }

                return true;
            case 3:
                for (int i = 0; i < line.Length; i++)
                {
                    int left = i >= step ? line[i - step] : 0;
                    int up = first ? 0 : previous[i];
                    // The average is taken as int before narrowing, so 200 and 101 give 150
                    // without losing the carry.
                    line[i] += (byte)((left + up) >> 1);
                }

                return true;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= step ? line[i - step] : 0;
                    int b = first ? 0 : previous[i];
                    int c = i >= step && !first ? previous[i - step] : 0;
                    int p = a + b - c;
                    int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Adds whichever of left, up and upper left is nearest to a + b - c; ties go
                    // to left, then up, and that order must stay. With a = 10, b = 20, c = 12, p
                    // is 18, the distances are 8, 2 and 6, and 20 is added.
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>Writes one row of <paramref name="count"/> pixels at x = x0, x0 + dx, ... of picture row <paramref name="y"/>.</summary>
    private string? Convert(ReadOnlySpan<byte> line, int count, int x0, int dx, int y)
    {
        var output = Rgba.AsSpan((int)((long)y * header.Width * 4));
        int depth = header.Depth;

        // The common case, 8-bit colour with alpha and no interlacing, is the row as it stands.
        if (header.ColourType == 6 && depth == 8 && dx == 1)
        {
            // The last interlacing pass comes here too: it starts at x = 0 with step 1, so its
            // rows are also full width.
            line.CopyTo(output);
            return null;
        }

        for (int i = 0; i < count; i++)
        {
            int o = (x0 + (i * dx)) * 4;
            switch (header.ColourType)
            {
                case 0:
                    {
                        int v = Sample(line, i, 0, 1);
                        byte g = Eight(v);
                        output[o] = output[o + 1] = output[o + 2] = g;
                        // The key is compared with the unscaled sample, as 16-bit values that
                        // differ can become the same byte.
                        output[o + 3] = key != null && key[0] == v ? (byte)0 : (byte)255;
                        break;
                    }

                case 2:
                    {
                        int r = Sample(line, i, 0, 3), g = Sample(line, i, 1, 3), b = Sample(line, i, 2, 3);
                        (output[o], output[o + 1], output[o + 2]) = (Eight(r), Eight(g), Eight(b));
                        output[o + 3] = key != null && key[0] == r && key[1] == g && key[2] == b ? (byte)0 : (byte)255;
                        break;
                    }

                case 3:
                    {
                        int index = Sample(line, i, 0, 1);
                        // An index is checked before use because the palette may hold fewer
                        // colours than the depth can number: with 4 colours, index 4 gives 12 >=
                        // 12 and fails.
                        if (index * 3 >= palette.Length)
                        {
                            return $"the PNG image is damaged: colour {index} is not in its palette of {palette.Length / 3}";
                        }

                        (output[o], output[o + 1], output[o + 2]) = (palette[index * 3], palette[(index * 3) + 1], palette[(index * 3) + 2]);
                        // The transparency list may be shorter than the palette; colours past its
                        // end are opaque.
                        output[o + 3] = index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                    }

                case 4:
                    {
                        byte g = Eight(Sample(line, i, 0, 2));
                        output[o] = output[o + 1] = output[o + 2] = g;
                        output[o + 3] = Eight(Sample(line, i, 1, 2));
                        break;
                    }

                default:
                    for (int c = 0; c < 4; c++)
                    {
                        output[o + c] = Eight(Sample(line, i, c, 4));
                    }

                    break;
            }
        }

        return null;
    }

    /// <summary>Channel <paramref name="channel"/> of pixel <paramref name="pixel"/> at the picture's bit depth, unscaled.</summary>
    private int Sample(ReadOnlySpan<byte> line, int pixel, int channel, int channels)
    {
        int depth = header.Depth;
        int index = (pixel * channels) + channel;
        switch (depth)
        {
            case 8:
                return line[index];
            case 16:
                return (line[index * 2] << 8) | line[(index * 2) + 1];
            // Samples under 8 bits are packed from the high bits down and never straddle bytes. At
            // depth 2, sample 5 starts at bit 10: byte 1, shifted right by 8 - 2 - 2 = 4, masked
            // with 3.
            default:
                int bit = index * depth;
                return (line[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
        }
    }

    /// <summary>A sample scaled to 8 bits: low depths spread over 0..255, 16 bits rounded to the nearest.</summary>
    private byte Eight(int value) => header.Depth switch
    {
        8 => (byte)value,
        16 => (byte)(((value * 255) + 32767) / 65535),
        _ when header.ColourType == 3 => (byte)value,
        _ => (byte)(value * 255 / ((1 << header.Depth) - 1)),
    };
}
