/*
 * Reads the metrics and character coverage out of one font's bytes, all through big-endian helpers
 * that check bounds. Load and Read lead to Parse, which finds the tables by their directory
 * records, takes the metrics and hands the cmap table to ReadCmap. That gathers code point ranges
 * from a single Unicode subtable, sorts them and has Merge join them. HasGlyph then searches the
 * finished array by halves, which works only because the ranges are sorted and never overlap.
 */
using System.Buffers.Binary;

namespace Vireo.Media;

/// <summary>
/// A TrueType or OpenType font file: its bytes for the rasteriser, and what layout needs from
/// its tables (units per em, ascent, descent, line gap, which code points it maps).
/// Collections (".ttc") are not read.
/// </summary>
public sealed class FontFile
{
    // Code point ranges mapped to a glyph other than the missing glyph, sorted by start.
    private readonly (int Start, int End)[] _ranges;

    private FontFile(string path, byte[] data, int unitsPerEm, int ascent, int descent, int lineGap, (int, int)[] ranges)
    {
        Path = path;
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        _ranges = ranges;
    }

    public string Path { get; }

    /// <summary>
    /// The very array given to Read, not a copy. Metrics and ranges were taken from it at load, so
    /// later writes to it don't reach them.
    /// </summary>
    public byte[] Data { get; }

    /// <summary>
    /// From 1 to 65535: Parse refuses 0, so LineHeightForEm can divide by it.
    /// </summary>
    public int UnitsPerEm { get; }

    /// <summary>Ascent above the baseline, in font units.</summary>
    public int Ascent { get; }

    /// <summary>Descent below the baseline, in font units (negative or zero).</summary>
    public int Descent { get; }

    /// <summary>
    /// Extra space between lines in font units, signed; LineHeightForEm leaves it out.
    /// </summary>
    public int LineGap { get; }

    /// <summary>The line height (ascent to descent) in pixels of a font drawn at an em of <paramref name="emPixels"/>.</summary>
    public float LineHeightForEm(float emPixels) => emPixels * (Ascent - Descent) / UnitsPerEm;

    public static FontFile Load(string path) => Read(path, File.ReadAllBytes(path));

    /// <summary>Reads the tables; an <see cref="InvalidDataException"/> says what is wrong.</summary>
    public static FontFile Read(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            // Parse does no length checks of its own: a read past the end, or at a negative
            // offset, throws from Slice and becomes the one error below.
            return Parse(path, data);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("the font file is cut short");
        }
    }

    /// <summary>True when the font maps the code point to a glyph.</summary>
    public bool HasGlyph(int codePoint)
    {
        int lo = 0;
        // With no ranges hi starts at -1, so the loop is skipped and the answer is false. With
        // (32,126) and (160,255), code point 130 moves lo to 1, then hi to 0, and the search ends
        // without a match.
        int hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var (start, end) = _ranges[mid];
            if (codePoint < start)
            {
                hi = mid - 1;
            }
            else if (codePoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    private static FontFile Parse(string path, byte[] data)
    {
        var span = data.AsSpan();
        uint tag = U32(span, 0);
        // Tested ahead of the general signature check so that a collection gets its own message.
        if (tag == 0x74746366)
        {
            throw new InvalidDataException("font collections (.ttc) are not read");
        }

        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
        {
            throw new InvalidDataException("not a TrueType or OpenType font");
        }

        int tables = U16(span, 4);
        int head = -1, hhea = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // Records of 16 bytes follow a 12-byte header, so the third (i = 2) starts at 44. The
            // table's offset, 8 bytes in, counts from the start of the file.
            int record = 12 + (i * 16);
            uint name = U32(span, record);
            int offset = (int)U32(span, record + 8);
            switch (name)
            {
                case 0x68656164: head = offset; break;
                case 0x68686561: hhea = offset; break;
                case 0x636D6170: cmap = offset; break;
            }
        }

        if (head < 0 || hhea < 0 || cmap < 0)
        {
            throw new InvalidDataException("the font lacks a head, hhea or cmap table");
        }

        int unitsPerEm = U16(span, head + 18);
        if (unitsPerEm == 0)
        {
            throw new InvalidDataException("the font has 0 units per em");
        }

        int ascent = S16(span, hhea + 4);
        int descent = S16(span, hhea + 6);
        int lineGap = S16(span, hhea + 8);
        return new FontFile(path, data, unitsPerEm, ascent, descent, lineGap, ReadCmap(span, cmap));
    }

    // The Unicode subtable: format 12 (full range) preferred over format 4 (basic plane).
    private static (int, int)[] ReadCmap(ReadOnlySpan<byte> span, int cmap)
    {
        int count = U16(span, cmap + 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + (i * 8);
            int platform = U16(span, record);
            int encoding = U16(span, record + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int offset = cmap + (int)U32(span, record + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }

            int format = U16(span, offset);
            if (format == 12)
            {
                // A later format 12 subtable replaces an earlier one, while the first format 4 is
                // kept. Other formats are passed over.
                format12 = offset;
            }
            else if (format == 4 && format4 < 0)
            {
                format4 = offset;
            }
        }

        var ranges = new List<(int, int)>();
        if (format12 >= 0)
        {
            int groups = (int)U32(span, format12 + 12);
            for (int g = 0; g < groups; g++)
            {
                int at = format12 + 16 + (g * 12);
                int start = (int)U32(span, at);
                int end = (int)U32(span, at + 4);
                int glyph = (int)U32(span, at + 8);
                if (glyph == 0 && start == end)
                {
                    continue;
                }

                // Glyph numbers rise by one along a group, so when it begins at glyph 0 only its
                // first code point is unmapped: 32 to 126 from glyph 0 is added as 33 to 126.
                ranges.Add((glyph == 0 ? start + 1 : start, end));
            }
        }
        else if (format4 >= 0)
        {
            ReadFormat4(span, format4, ranges);
        }
        else
        {
            throw new InvalidDataException("the font has no Unicode character map");
        }

        // Merge compares each range only with the last one it kept, so the order by start must be
        // settled first.
        ranges.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return Merge(ranges);
    }

    private static void ReadFormat4(ReadOnlySpan<byte> span, int at, List<(int, int)> ranges)
    {
        int segments = U16(span, at + 6) / 2;
        int ends = at + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        int starts = ends + (segments * 2) + 2;
        int deltas = starts + (segments * 2);
        int rangeOffsets = deltas + (segments * 2);
        for (int s = 0; s < segments; s++)
        {
            int end = U16(span, ends + (s * 2));
            int start = U16(span, starts + (s * 2));
            int delta = S16(span, deltas + (s * 2));
            int rangeOffsetAt = rangeOffsets + (s * 2);
            int rangeOffset = U16(span, rangeOffsetAt);
            // The closing segment that ends the format 4 list starts at 0xFFFF and maps no
            // character.
            if (start == 0xFFFF)
            {
                continue;
            }

            int runStart = -1;
            // An int counter can step past an end of 0xFFFF; a 16-bit one would wrap to 0 and
            // never finish.
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum is taken modulo 65536: code 40000 with delta 25540 gives 65540,
                    // which is glyph 4.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts in bytes from its own position in the file: an entry
                    // at 1000 holding 20 puts the fourth character's glyph at 1026.
                    int glyphAt = rangeOffsetAt + rangeOffset + ((c - start) * 2);
                    glyph = U16(span, glyphAt);
                    // A stored 0 means missing and must stay 0; adding the delta would make it
                    // look mapped.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0 && runStart < 0)
                {
                    runStart = c;
                }
                else if (glyph == 0 && runStart >= 0)
                {
                    // A gap closes the run before it: segment 65 to 70 with no glyph for 68 gives
                    // (65,67) and (69,70).
                    ranges.Add((runStart, c - 1));
                    runStart = -1;
                }
            }

            if (runStart >= 0)
            {
                ranges.Add((runStart, end));
            }
        }
    }

    private static (int, int)[] Merge(List<(int Start, int End)> sorted)
    {
        var merged = new List<(int, int)>(sorted.Count);
        foreach (var (start, end) in sorted)
        {
            // The + 1 also joins ranges that merely touch: (32,126) and (127,160) become (32,160).
            if (merged.Count > 0 && start <= merged[^1].Item2 + 1)
            {
                // The larger end is kept because a range may lie inside the one before: (10,50)
                // then (20,30) stays (10,50).
                merged[^1] = (merged[^1].Item1, Math.Max(merged[^1].Item2, end));
            }
            else
            {
                merged.Add((start, end));
            }
        }

        return [.. merged];
    }

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));

    /// <summary>
    /// Signed, as descents and deltas can be negative: 0xFF38 reads as -200, where U16 would give
    /// 65336.
    /// </summary>
    private static int S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
}
