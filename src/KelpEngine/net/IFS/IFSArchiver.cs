using System.Buffers.Binary;
using System.Text;

namespace KelpEngine.IFS;

/// <summary>
/// Little-endian field readers of the update archive over a byte array and a running offset.
/// Reading past the end of the array throws; callers check the room first.
/// </summary>
public static class IFSArchiver
{
    /// <summary>Unsigned 16-bit value; the offset advances by 2.</summary>
    public static int ConvertBytesToShort(byte[] bytes, ref int offset)
    {
        int value = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset, 2));
        offset += 2;
        return value;
    }

    /// <summary>Signed 32-bit value; the offset advances by 4.</summary>
    public static int ConvertBytesToInt(byte[] bytes, ref int offset)
    {
        int value = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset, 4));
        offset += 4;
        return value;
    }

    /// <summary>A 16-bit byte length, then that many bytes of UTF-8; the offset advances past both.</summary>
    public static string ConvertBytesToString(byte[] bytes, ref int offset)
    {
        int length = ConvertBytesToShort(bytes, ref offset);
        string value = Encoding.UTF8.GetString(bytes.AsSpan(offset, length));
        offset += length;
        return value;
    }
}
