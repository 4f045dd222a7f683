using System.Buffers.Binary;

namespace KelpEngine.IFS;

/// <summary>
/// The layout of an update archive, shared by its readers and its writer. Little-endian
/// throughout: four 32-bit header fields (signature, compression type, entry count, name-table
/// length N), N bytes of names (16-bit byte length + UTF-8 each), one 32-bit record position per
/// entry, then the records (32-bit payload size + payload) back to back.
/// <para>
/// The checks take the sizes as read, before anything is made for them, so a forged count or
/// length never makes a reader build millions of entries or wait for bytes the archive cannot hold.
/// Each reader runs them in its own order and names a failure in its own words.
/// </para>
/// </summary>
public static class IFSArchiveLayout
{
    public const uint Signature = 0x9966AABB;

    /// <summary>Length of a header field, a record position and a record's size field.</summary>
    public const int FieldLength = 4;

    public const int HeaderLength = 4 * FieldLength;

    /// <summary>An archive shorter than the header and one field behind it is refused at once.</summary>
    public const int MinimumLength = HeaderLength + FieldLength;

    /// <summary>Length of the byte-length field in front of each name.</summary>
    public const int NameLengthFieldLength = 2;

    /// <summary>The most UTF-8 bytes a name's length field can state.</summary>
    public const int MaxNameByteCount = ushort.MaxValue;

    /// <summary>Room a name of <paramref name="byteCount"/> UTF-8 bytes takes in the name table.</summary>
    public static int NameRecordLength(int byteCount) => NameLengthFieldLength + byteCount;

    /// <summary>Where the records begin: behind the header, the name table and the position table.</summary>
    public static long TablesEnd(int nameTableLength, int entryCount) => HeaderLength + (long)nameTableLength + ((long)FieldLength * entryCount);

    /// <summary>True when a non-empty name table of this length fits behind the header of an archive of <paramref name="archiveLength"/> bytes.</summary>
    public static bool NameTableFits(int nameTableLength, long archiveLength) =>
        nameTableLength >= 1 && nameTableLength <= archiveLength - HeaderLength;

    /// <summary>True when a name table of this length has room for the length fields of <paramref name="entryCount"/> names.</summary>
    public static bool NameTableCanHold(int entryCount, int nameTableLength) =>
        entryCount <= nameTableLength / NameLengthFieldLength;

    /// <summary>True when the positions of <paramref name="entryCount"/> entries fit between a name table that fits and the archive's end.</summary>
    public static bool PositionTableFits(int entryCount, int nameTableLength, long archiveLength) =>
        (long)FieldLength * entryCount <= archiveLength - HeaderLength - nameTableLength;

    /// <summary>
    /// True when a whole name, its length field and the bytes it states, lies between
    /// <paramref name="offset"/> and <paramref name="tableEnd"/> of <paramref name="bytes"/>.
    /// </summary>
    public static bool NameFits(ReadOnlySpan<byte> bytes, int offset, int tableEnd)
    {
        int room = tableEnd - offset;
        return room >= NameLengthFieldLength
            && room - NameLengthFieldLength >= BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(offset, NameLengthFieldLength));
    }
}
