namespace Vireo.Raylib;

/// <summary>
/// Checks that an Ogg file is made of whole pages whose checksums hold. Raylib's Vorbis decoder
/// trusts what it reads and can crash the process on a damaged file; a damaged page fails its
/// checksum here first, so such a file is refused with a message instead.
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

            offset += length;
            pages++;
        }

        // A Vorbis stream has its three header packets before any audio, so at least two pages.
        return pages < 2 ? "the file holds no Vorbis stream" : null;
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
