/*
 * Makes one damaged copy of a seed per call, in the way the caller picks. For the two field-based
 * ways, LengthFields or SizeFields walks the format to list offsets and widths, and Lie overwrites
 * one of them. Checksum repair comes last, since it must cover the damaged bytes. The random draws
 * come from the generator passed in, so equal seeds and an equal order of calls give equal output.
 * The walkers run on whole seeds, but the repair runs on damaged data and has to stop at the end
 * of the array.
 */
using System.Buffers.Binary;

namespace Hall.Bench.Media;

/// <summary>
/// Damages a seed file the ways outside files come damaged or crafted: cut short, bits flipped,
/// header bytes scrambled, a length field lying, a picture or clip claiming a huge size. Ogg pages
/// get their checksums made right again for most inputs, so the damage reaches the Vorbis decoder
/// instead of stopping at the page check.
/// </summary>
internal sealed class Mutator(Random random)
{
    /// <summary>
    /// Must match the switch in Mutate: callers take way modulo this number, and its default arm
    /// stands for way 4.
    /// </summary>
    public const int Ways = 5;

    public byte[] Mutate(byte[] seed, string kind, int way)
    {
        var bytes = (byte[])seed.Clone();
        switch (way)
        {
            case 0:
                // Keeps 0 to length - 1 bytes, so at least one byte is lost and the result may be
                // empty.
                bytes = bytes[..random.Next(bytes.Length)];
                break;
            case 1:
                // Flips 1 to 16 bits. Bit 19, for example, is bit 3 of byte 2; a bit drawn twice
                // is restored.
                for (int i = random.Next(1, 17); i > 0; i--)
                {
                    int bit = random.Next(bytes.Length * 8);
                    bytes[bit / 8] ^= (byte)(1 << (bit % 8));
                }

                break;
            case 2:
                // Each of the first 96 bytes has a chance of one in eight, so about 12 are
                // redrawn.
                for (int i = 0; i < Math.Min(96, bytes.Length); i++)
                {
                    if (random.Next(8) == 0)
                    {
                        bytes[i] = (byte)random.Next(256);
                    }
                }

                break;
            case 3:
                Lie(bytes, LengthFields(bytes, kind), kind);
                break;
            default:
                Lie(bytes, SizeFields(bytes, kind), kind);
                break;
        }

        // Three in four Ogg inputs are repaired, and half of the PNG ones below; the rest keep
        // stale checksums and so test the decoder's own check.
        if (kind == MediaSamples.Ogg && random.Next(4) != 0)
        {
            FixOggChecksums(bytes);
        }

        if (kind == MediaSamples.Png && random.Next(2) == 0)
        {
            FixPngChecksums(bytes);
        }

        return bytes;
    }

    /// <summary>Writes a lie into one of the fields: all ones, a power of two, just past the data, or anything.</summary>
    private void Lie(byte[] bytes, List<(int At, int Width)> fields, string kind)
    {
        // With no field to lie in, one byte is inverted, so the input still differs from its seed.
        if (fields.Count == 0)
        {
            bytes[random.Next(bytes.Length)] ^= 0xFF;
            return;
        }

        var (at, width) = fields[random.Next(fields.Count)];
        // The field lists may hold offsets past the end, as some are fixed or only partly checked;
        // the copy then stays as it was.
        if (at + width > bytes.Length)
        {
            return;
        }

        ulong max = width == 1 ? 0xFFUL : width == 2 ? 0xFFFFUL : 0xFFFFFFFFUL;
        // The four kinds of lie are equally likely. In a 300-byte file the third gives 300 to 363,
        // which a one-byte field caps at 255.
        ulong value = random.Next(4) switch
        {
            0 => max,
            1 => Math.Min(max, 1UL << random.Next(width * 8)),
            2 => Math.Min(max, (ulong)bytes.Length + (ulong)random.Next(64)),
            _ => (ulong)random.NextInt64() & max,
        };
        // PNG and JPEG store numbers with the high byte first, WAV and Ogg with the low byte
        // first.
        bool bigEndian = kind is MediaSamples.Png or MediaSamples.Jpeg;
        var field = bytes.AsSpan(at, width);
        switch (width)
        {
            case 1:
                field[0] = (byte)value;
                break;
            case 2 when bigEndian:
                BinaryPrimitives.WriteUInt16BigEndian(field, (ushort)value);
                break;
            case 2:
                BinaryPrimitives.WriteUInt16LittleEndian(field, (ushort)value);
                break;
            case 4 when bigEndian:
                BinaryPrimitives.WriteUInt32BigEndian(field, (uint)value);
                break;
            default:
                BinaryPrimitives.WriteUInt32LittleEndian(field, (uint)value);
                break;
        }
    }

    /// <summary>Where the file says how long its parts are.</summary>
    private static List<(int, int)> LengthFields(byte[] b, string kind)
    {
        var fields = new List<(int, int)>();
        switch (kind)
        {
            case MediaSamples.Png:
                // Chunks follow the 8-byte signature, each with 12 bytes around its data: a first
                // chunk of 13 bytes puts the next at 8 + 12 + 13 = 33. The cap keeps a huge length
                // from turning negative in the cast.
                for (int at = 8; at + 8 <= b.Length; at += 12 + (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at)), int.MaxValue / 2))
                {
                    fields.Add((at, 4));
                }

                break;
            case MediaSamples.Jpeg:
                // A segment's length counts its own two bytes but not the marker: length 16 at
                // offset 2 leads to offset 20. The walk stops at 0xDA, the start of scan, which
                // compressed data follows.
                for (int at = 2; at + 4 <= b.Length && b[at] == 0xFF && b[at + 1] != 0xDA; at += 2 + BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at + 2)))
                {
                    fields.Add((at + 2, 2));
                }

                break;
            case MediaSamples.Wav:
                fields.Add((4, 4));
                // The position is a long because adding a 32-bit chunk size could overflow an int.
                for (long at = 12; at + 8 <= b.Length; at += 8 + BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at + 4)))
                {
                    fields.Add(((int)at + 4, 4));
                }

                break;
            default:
                foreach (int page in OggPages(b))
                {
                    // Byte 26 of a page counts its segments; the table from byte 27 holds one
                    // length byte for each.
                    fields.Add((page + 26, 1));
                    for (int i = 0; i < b[page + 26] && page + 27 + i < b.Length; i++)
                    {
                        fields.Add((page + 27 + i, 1));
                    }
                }

                // The comment header's vendor length and count, which the decoder reads as lengths.
                int comments = b.AsSpan().IndexOf("\u0003vorbis"u8);
                if (comments > 0)
                {
                    fields.Add((comments + 7, 4));
                }

                break;
        }

        return fields;
    }

    /// <summary>Where the file says how big the picture or clip is.</summary>
    private static List<(int, int)> SizeFields(byte[] b, string kind)
    {
        var fields = new List<(int, int)>();
        switch (kind)
        {
            case MediaSamples.Png:
                // The header chunk comes first in a PNG, so its places are fixed: width at 16,
                // height at 20, bit depth at 24, colour type at 25.
                fields.AddRange([(16, 4), (20, 4), (24, 1), (25, 1)]);
                break;
            case MediaSamples.Jpeg:
                for (int at = 2; at + 9 <= b.Length && b[at] == 0xFF; at += 2 + BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at + 2)))
                {
                    // The baseline, extended and progressive frame headers, which hold height,
                    // width and component count at these offsets from the marker.
                    if (b[at + 1] is 0xC0 or 0xC1 or 0xC2)
                    {
                        fields.AddRange([(at + 5, 2), (at + 7, 2), (at + 9, 1)]);
                    }
                }

                break;
            case MediaSamples.Wav:
                int fmt = b.AsSpan().IndexOf("fmt "u8);
                if (fmt > 0)
                {
                    // Counted from the chunk's name: channels, sample rate, block size and bits
                    // per sample.
                    fields.AddRange([(fmt + 10, 2), (fmt + 12, 4), (fmt + 20, 2), (fmt + 22, 2)]);
                }

                break;
            default:
                // Granule positions say how many frames the stream holds; the identification header its channels and rate.
                foreach (int page in OggPages(b))
                {
                    // The granule position is 64 bits wide, so it is listed as two halves, each of
                    // which can be changed alone.
                    fields.AddRange([(page + 6, 4), (page + 10, 4)]);
                }

                int id = b.AsSpan().IndexOf("\u0001vorbis"u8);
                if (id > 0)
                {
                    fields.AddRange([(id + 11, 1), (id + 12, 4), (id + 28, 1)]);
                }

                break;
        }

        return fields;
    }

    /// <summary>
    /// Lists page starts until one lacks the "OggS" mark. A page spans 27 bytes, its segment table
    /// and the sum of that table: one segment of 30 bytes makes 58. The last page listed may run
    /// past the end, so callers check that.
    /// </summary>
    private static List<int> OggPages(byte[] b)
    {
        var pages = new List<int>();
        int at = 0;
        while (at + 27 <= b.Length && b.AsSpan(at, 4).SequenceEqual("OggS"u8))
        {
            pages.Add(at);
            int length = 27 + b[at + 26];
            for (int i = 0; i < b[at + 26] && at + 27 + i < b.Length; i++)
            {
                length += b[at + 27 + i];
            }

            at += length;
        }

        return pages;
    }

    private static void FixOggChecksums(byte[] b)
    {
        foreach (int page in OggPages(b))
        {
            int length = 27 + b[page + 26];
            for (int i = 0; i < b[page + 26] && page + 27 + i < b.Length; i++)
            {
                length += b[page + 27 + i];
            }

            if (page + length > b.Length)
            {
                return;
            }

            // The Ogg checksum is computed with its own field set to zero, so the old value must
            // go first.
            b.AsSpan(page + 22, 4).Clear();
            uint crc = 0;
            for (int i = 0; i < length; i++)
            {
                // Ogg feeds the high bit first, from a start of zero and with no final inversion,
                // so the CRC-32 used for PNG would not fit here.
                crc ^= (uint)b[page + i] << 24;
                for (int bit = 0; bit < 8; bit++)
                {
                    crc = (crc & 0x80000000u) != 0 ? (crc << 1) ^ 0x04C11DB7u : crc << 1;
                }
            }

            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(page + 22), crc);
        }
    }

    private static void FixPngChecksums(byte[] b)
    {
        for (int at = 8; at + 12 <= b.Length;)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
            // A chunk reaching past the end has no place for its checksum, so the repair stops.
            // Passing this test also means the length fits the int casts below.
            if (length > b.Length - at - 12)
            {
                return;
            }

            // The checksum covers the type and data but not the length field. For 13 bytes at
            // offset 8, it hashes the 17 bytes from 12 and is written at 29.
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at + 8 + (int)length), System.IO.Hashing.Crc32.HashToUInt32(b.AsSpan(at + 4, 4 + (int)length)));
            at += 12 + (int)length;
        }
    }
}
