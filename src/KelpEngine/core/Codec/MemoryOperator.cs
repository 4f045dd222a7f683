using System.Text;

namespace KelpEngine.Base;

/// <summary>
/// Little-endian fields of the program's own binary files, read and written in a caller-owned
/// array at a running offset. Every byte touched is checked against the array: a field that runs
/// past either end throws <see cref="IndexOutOfRangeException"/> at that byte and leaves the offset
/// where it was. The array is never grown and fields are not sized in advance, except that a
/// string is refused whole when it does not fit.
/// </summary>
public static class MemoryOperator
{
    /// <summary>Largest UTF-8 byte count a string field can carry: its length is a signed 16-bit count.</summary>
    public const int MaxStringBytes = short.MaxValue;

    // The tick count of 9999-12-31 23:59:59.9999999; it and anything beyond reads as the zero time.
    private const long MaxTicks = 3155378975999999999L;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteShort(short value, byte[] data, ref int offset)
    {
        data[offset] = (byte)value;
        data[offset + 1] = (byte)(value >> 8);
        offset += 2;
    }

    public static void WriteInt(int value, byte[] data, ref int offset)
    {
        data[offset] = (byte)value;
        data[offset + 1] = (byte)(value >> 8);
        data[offset + 2] = (byte)(value >> 16);
        data[offset + 3] = (byte)(value >> 24);
        offset += 4;
    }

    public static byte ReadByte(byte[] data, ref int offset)
    {
        byte value = data[offset];
        offset += 1;
        return value;
    }

    public static short ReadShort(byte[] data, ref int offset)
    {
        short value = (short)(data[offset] | (data[offset + 1] << 8));
        offset += 2;
        return value;
    }

    public static int ReadInt(byte[] data, ref int offset)
    {
        int value = data[offset]
            | (data[offset + 1] << 8)
            | (data[offset + 2] << 16)
            | (data[offset + 3] << 24);
        offset += 4;
        return value;
    }

    /// <summary>
    /// Writes the byte count as a short, then the UTF-8 bytes. A text whose UTF-8 form is longer
    /// than <see cref="MaxStringBytes"/> throws <see cref="ArgumentOutOfRangeException"/>: its count
    /// would not survive the short. Neither failure writes anything.
    /// </summary>
    public static void WriteString(string str, byte[] data, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(data);

        int count = Utf8.GetByteCount(str);
        if (count > MaxStringBytes)
        {
            throw new ArgumentOutOfRangeException(
                nameof(str), count, "MemoryOperator.WriteString : text longer than " + MaxStringBytes + " bytes");
        }

        if (offset < 0 || (long)offset + 2 + count > data.Length)
        {
            throw new IndexOutOfRangeException("MemoryOperator.WriteString : text does not fit in the array");
        }

        int written = Utf8.GetBytes(str, 0, str.Length, data, offset + 2);
        WriteShort((short)written, data, ref offset);
        offset += written;
    }

    /// <summary>Reads a short byte count and decodes that many bytes as UTF-8; a negative count fails.</summary>
    public static string ReadString(byte[] data, ref int offset)
    {
        int start = offset;
        short count = ReadShort(data, ref start);
        if (count < 0 || (long)start + count > data.Length)
        {
            throw new IndexOutOfRangeException("MemoryOperator.ReadString : length " + count + " runs past the array");
        }

        string value = Utf8.GetString(data, start, count);
        offset = start + count;
        return value;
    }

    /// <summary>Stores the time's raw tick count; its kind is not kept.</summary>
    public static void WriteDateTime(DateTime dateTime, byte[] data, ref int offset)
    {
        long ticks = dateTime.Ticks;
        int start = offset;
        WriteInt((int)ticks, data, ref start);
        WriteInt((int)(ticks >> 32), data, ref start);
        offset = start;
    }

    /// <summary>The time of the stored ticks (kind unspecified), or the zero time when they are not above 0 and below the largest time.</summary>
    public static DateTime ReadDateTime(byte[] data, ref int offset)
    {
        int start = offset;
        uint low = (uint)ReadInt(data, ref start);
        long high = ReadInt(data, ref start);
        long ticks = (high << 32) | low;
        offset = start;
        return ticks > 0 && ticks < MaxTicks ? new DateTime(ticks, DateTimeKind.Unspecified) : default;
    }
}
