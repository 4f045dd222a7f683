namespace Vireo.Audio;

/// <summary>
/// Checks that an Ogg file is made of whole pages whose checksums hold, that its first two
/// Vorbis headers keep within their packets, and that the codebooks of the third are of a size
/// the decoder may build. A broken download or a damaged file is refused here
/// with a message that says where, before the Vorbis decoder sees a byte of it; the decoder
/// would skip such pages and play what is left, hiding the damage.
/// </summary>
internal static class OggPages
{
    private const int HeaderLength = 27;

    private static readonly uint[] Table = MakeTable();

    /// <summary>Null when the file is whole, else what is wrong with it.</summary>
    public static string? Check(ReadOnlySpan<byte> file)
    {
        if (file.Length == 0)
        {
            return "the file is empty";
        }

        int offset = 0;
        int pages = 0;
        var packets = new List<List<byte>> { new() };
        while (offset < file.Length)
        {
            var rest = file[offset..];
            if (rest.Length < HeaderLength || !rest.StartsWith("OggS"u8))
            {
                return $"no Ogg page at byte {offset}";
            }

            if (rest[4] != 0)
            {
                return $"the page at byte {offset} has an unknown version";
            }

            int segments = rest[26];
            if (rest.Length < HeaderLength + segments)
            {
                return $"the page at byte {offset} is cut short";
            }

            int body = 0;
            for (int i = 0; i < segments; i++)
            {
                body += rest[HeaderLength + i];
            }

            int length = HeaderLength + segments + body;
            if (rest.Length < length)
            {
                return $"the page at byte {offset} is cut short";
            }

            uint stored = (uint)(rest[22] | (rest[23] << 8) | (rest[24] << 16) | (rest[25] << 24));
            if (Crc(rest[..length]) != stored)
            {
                return $"the page at byte {offset} fails its checksum";
            }

            // The header packets come first; a lacing value below 255 ends a packet.
            int at = HeaderLength + segments;
            for (int i = 0; i < segments && packets.Count <= 3; i++)
            {
                int lace = rest[HeaderLength + i];
                packets[^1].AddRange(rest.Slice(at, lace));
                at += lace;
                if (lace < 255)
                {
                    packets.Add([]);
                }
            }

            offset += length;
            pages++;
        }

        // A Vorbis stream has its three header packets before any audio, so at least two pages.
        if (pages < 2 || packets.Count < 3)
        {
            return "the file holds no Vorbis stream";
        }

        return CheckIdentification([.. packets[0]]) ?? CheckComments([.. packets[1]])
            ?? (packets.Count < 4 ? "the file holds no Vorbis setup header" : VorbisCodebooks.Check([.. packets[2]]));
    }

    private static string? CheckIdentification(byte[] packet)
    {
        if (packet.Length < 30 || packet[0] != 1 || !packet.AsSpan(1, 6).SequenceEqual("vorbis"u8))
        {
            return "the first packet is not a Vorbis identification header";
        }

        int channels = packet[11];
        uint rate = BitConverter.ToUInt32(packet, 12);
        int small = packet[28] & 15;
        int large = packet[28] >> 4;
        if (BitConverter.ToUInt32(packet, 7) != 0 || channels == 0 || rate == 0 || small < 6 || large > 13 || small > large || (packet[29] & 1) == 0)
        {
            return "the Vorbis identification header is damaged";
        }

        return null;
    }

    private static string? CheckComments(byte[] packet)
    {
        if (packet.Length < 7 || packet[0] != 3 || !packet.AsSpan(1, 6).SequenceEqual("vorbis"u8))
        {
            return "the second packet is not a Vorbis comment header";
        }

        long at = 7;
        if (!Skip(packet, ref at) || at + 4 > packet.Length)
        {
            return "the Vorbis comment header runs past its packet";
        }

        uint count = BitConverter.ToUInt32(packet, (int)at);
        at += 4;
        for (uint i = 0; i < count; i++)
        {
            if (!Skip(packet, ref at))
            {
                return "the Vorbis comment header runs past its packet";
            }
        }

        return at < packet.Length && (packet[at] & 1) == 1 ? null : "the Vorbis comment header is damaged";
    }

    /// <summary>Steps over a length-prefixed text; false when it runs past the packet.</summary>
    private static bool Skip(byte[] packet, ref long at)
    {
        if (at + 4 > packet.Length)
        {
            return false;
        }

        at += 4 + (long)BitConverter.ToUInt32(packet, (int)at);
        return at <= packet.Length;
    }

    /// <summary>The page checksum: CRC-32 of polynomial 0x04C11DB7, not reflected, over the page with its checksum field as zeros.</summary>
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ Table[(byte)(crc >> 24) ^ b];
        }

        return crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int j = 0; j < 8; j++)
            {
                r = (r & 0x80000000u) != 0 ? (r << 1) ^ 0x04C11DB7u : r << 1;
            }

            table[i] = r;
        }

        return table;
    }
}
