using System.Buffers.Binary;

namespace Vireo.Raylib;

/// <summary>
/// Makes a WAV file's data chunk claim no more bytes than the file holds. Raylib's wave loader
/// sizes a clip by what the chunk claims, so a file cut short (a broken download) would leave
/// the missing samples as whatever memory held, and a damaged size could ask for gigabytes.
/// </summary>
internal static class WavChunks
{
    /// <summary>The bytes with the data chunk's size mended, the same array when nothing needs mending; null when there is no data chunk to find.</summary>
    public static byte[]? Mend(byte[] file)
    {
        if (file.Length < 12 || !file.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !file.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return null;
        }

        int blockAlign = 0;
        long offset = 12;
        while (offset + 8 <= file.Length)
        {
            var id = file.AsSpan((int)offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)offset + 4, 4));
            long body = offset + 8;
            long present = Math.Min(size, file.Length - body);
            if (id.SequenceEqual("fmt "u8) && present >= 14)
            {
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan((int)body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                long whole = blockAlign > 0 ? present / blockAlign * blockAlign : present;
                if (whole == size)
                {
                    return file;
                }

                var mended = (byte[])file.Clone();
                BinaryPrimitives.WriteUInt32LittleEndian(mended.AsSpan((int)offset + 4, 4), (uint)whole);
                return mended;
            }

            offset = body + size + (size & 1);
        }

        return null;
    }
}
