using System.Buffers.Binary;

namespace Vireo.Media;

/// <summary>
/// Checks a JPEG file's segments before the picture decoder sees it: from the start marker to
/// the end marker every segment must lie inside the file. The decoder trusts segment lengths
/// and, fed one that runs past the end, waits for bytes that never come; and a file cut short
/// would decode with its missing part filled grey, as if it were whole.
/// </summary>
internal static class JpegSegments
{
    /// <summary>Null when the segments hold together, else what is wrong.</summary>
    public static string? Check(ReadOnlySpan<byte> file)
    {
        int at = 2;
        while (true)
        {
            if (file.Length - at < 2)
            {
                return "the JPEG image is cut short";
            }

            if (file[at] != 0xFF)
            {
                return $"the JPEG image is damaged: no marker at byte {at}";
            }

            byte marker = file[at + 1];
            if (marker == 0xFF)
            {
                // A marker may be preceded by any number of fill bytes.
                at++;
                continue;
            }

            if (marker == 0xD9)
            {
                return null;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }

            if (file.Length - at < 4)
            {
                return "the JPEG image is cut short";
            }

            int length = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 2)..]);
            if (length < 2)
            {
                return $"the JPEG image is damaged: the segment at byte {at} has no length";
            }

            if (length > file.Length - at - 2)
            {
                return $"the JPEG image is cut short: its segment at byte {at} runs past the end";
            }

            at += 2 + length;
            if (marker == 0xDA)
            {
                at = EndOfScan(file, at);
            }
        }
    }

    /// <summary>Where the entropy-coded data after a scan header ends: at the next marker, or the file's end.</summary>
    private static int EndOfScan(ReadOnlySpan<byte> file, int at)
    {
        while (at + 1 < file.Length)
        {
            // In the coded data a 0xFF is followed by a stuffed zero or a restart marker.
            if (file[at] == 0xFF && file[at + 1] != 0 && file[at + 1] is not (>= 0xD0 and <= 0xD7))
            {
                return file[at + 1] == 0xFF ? at + 1 : at;
            }

            at++;
        }

        return file.Length;
    }
}
