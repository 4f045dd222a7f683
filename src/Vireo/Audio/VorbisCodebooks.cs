namespace Vireo.Audio;

/// <summary>
/// Reads the codebook sizes of a Vorbis setup header before the decoder builds its tables. A
/// codebook's entry count and dimensions are free 24- and 16-bit fields, and an "ordered"
/// codebook states a huge entry count in a few bits, so a header of a few hundred bytes could ask
/// the decoder for gigabytes of tables. Real encoders write codebooks of some thousands of values.
/// </summary>
internal static class VorbisCodebooks
{
    /// <summary>Entries and lookup values of all codebooks together, far above what encoders write.</summary>
    public const long MaxValues = 1L << 22;

    /// <summary>Null when the codebooks are of a size the decoder may build, else what is wrong.</summary>
    public static string? Check(byte[] packet)
    {
        if (packet.Length < 8 || packet[0] != 5 || !packet.AsSpan(1, 6).SequenceEqual("vorbis"u8))
        {
            return "the third packet is not a Vorbis setup header";
        }

        var bits = new BitReader(packet, 7);
        int count = (int)bits.Read(8) + 1;
        long values = 0;
        for (int book = 0; book < count; book++)
        {
            if (bits.Read(24) != 0x564342)
            {
                return $"codebook {book} of the Vorbis setup header is damaged";
            }

            long dimensions = bits.Read(16);
            long entries = bits.Read(24);
            values += entries;
            if (values > MaxValues)
            {
                return $"the Vorbis setup header's codebooks are larger than this engine decodes";
            }

            if (bits.Read(1) == 1)
            {
                // Ordered: runs of entries per length, each run's size in as few bits as it needs.
                bits.Read(5);
                for (long entry = 0; entry < entries && !bits.Ended;)
                {
                    entry += bits.Read(Log2(entries - entry));
                    if (entry > entries)
                    {
                        return $"codebook {book} of the Vorbis setup header is damaged";
                    }
                }
            }
            else
            {
                bool sparse = bits.Read(1) == 1;
                for (long entry = 0; entry < entries && !bits.Ended; entry++)
                {
                    if (!sparse || bits.Read(1) == 1)
                    {
                        bits.Read(5);
                    }
                }
            }

            long lookup = bits.Read(4);
            if (lookup is 1 or 2)
            {
                bits.Read(32);
                bits.Read(32);
                int valueBits = (int)bits.Read(4) + 1;
                bits.Read(1);
                long lookupValues = lookup == 1 ? LookupValues(entries, dimensions) : entries * dimensions;

                // The decoder may unpack every entry's vector: entries × dimensions values.
                values += lookupValues + (entries * dimensions);
                if (values > MaxValues)
                {
                    return $"the Vorbis setup header's codebooks are larger than this engine decodes";
                }

                bits.Skip(lookupValues * valueBits);
            }
            else if (lookup != 0)
            {
                return $"codebook {book} of the Vorbis setup header is damaged";
            }

            if (bits.Ended)
            {
                return "the Vorbis setup header runs past its packet";
            }
        }

        return null;
    }

    private static int Log2(long value)
    {
        int bits = 0;
        for (; value > 0; value >>= 1)
        {
            bits++;
        }

        return bits;
    }

    /// <summary>The greatest r with r^dimensions ≤ entries, the lookup values of a type-1 codebook.</summary>
    private static long LookupValues(long entries, long dimensions)
    {
        if (dimensions == 0)
        {
            return 0;
        }

        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (r > 0 && Math.Pow(r, dimensions) > entries)
        {
            r--;
        }

        while (Math.Pow(r + 1, dimensions) <= entries)
        {
            r++;
        }

        return r;
    }

    /// <summary>Vorbis packs fields from the lowest bit of each byte up.</summary>
    private struct BitReader(byte[] data, int offset)
    {
        private long _bit = (long)offset * 8;

        public readonly bool Ended => _bit > (long)data.Length * 8;

        public long Read(int count)
        {
            long value = 0;
            for (int i = 0; i < count; i++, _bit++)
            {
                long at = _bit >> 3;
                if (at < data.Length && ((data[at] >> (int)(_bit & 7)) & 1) == 1)
                {
                    value |= 1L << i;
                }
            }

            if (_bit > (long)data.Length * 8)
            {
                _bit = ((long)data.Length * 8) + 1;
            }

            return value;
        }

        public void Skip(long count) => _bit = Math.Min(_bit + count, ((long)data.Length * 8) + 1);
    }
}
