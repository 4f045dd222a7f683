using System.Buffers.Binary;
using System.Text;
using KelpEngine.IFS;

namespace HallPack;

/// <summary>
/// Writes an update archive as <see cref="IFSArchiveLayout"/> lays it out, the records in entry
/// order, which is what the streaming unpacker relies on. LZMA payloads are "alone" data with the true unpacked size in the header.
/// Payloads wait in a scratch file until <see cref="WriteTo"/>, since the positions in front of
/// them are known only once every payload has been encoded.
/// </summary>
public sealed class IFSArchiveWriter : IDisposable
{
    private const int LzmaPreset = 6;

    private readonly FileStream _records;
    private readonly List<byte[]> _names = [];
    private readonly List<long> _recordOffsets = [];
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private int _nameTableLength;

    public IFSArchiveWriter(IFSCompressType compressType)
    {
        if (compressType is not (IFSCompressType.None or IFSCompressType.LZMA))
        {
            throw new ArgumentOutOfRangeException(nameof(compressType), compressType, "only plain and LZMA archives can be written");
        }

        CompressType = compressType;
        string scratch = Path.Combine(Path.GetTempPath(), "hallpack-records-" + Guid.NewGuid().ToString("N"));
        _records = new FileStream(scratch, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 81920, FileOptions.DeleteOnClose);
    }

    public IFSCompressType CompressType { get; }

    public int Count => _names.Count;

    /// <summary>Adds an entry; its content is encoded at once. Names must be unique and fit the 16-bit length field.</summary>
    public void Add(string name, ReadOnlySpan<byte> content)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        byte[] encodedName = Encoding.UTF8.GetBytes(name);
        if (encodedName.Length > IFSArchiveLayout.MaxNameByteCount)
        {
            throw new ArgumentException("entry name is longer than " + IFSArchiveLayout.MaxNameByteCount + " bytes of UTF-8: " + name, nameof(name));
        }

        if (!_seen.Add(name))
        {
            throw new ArgumentException("entry name is already in the archive: " + name, nameof(name));
        }

        byte[]? packed = CompressType == IFSCompressType.LZMA ? LzmaAlone.Encode(content, LzmaPreset) : null;
        ReadOnlySpan<byte> payload = packed ?? content;
        long offset = _records.Length;
        Span<byte> size = stackalloc byte[IFSArchiveLayout.FieldLength];
        BinaryPrimitives.WriteInt32LittleEndian(size, payload.Length);
        _records.Seek(0, SeekOrigin.End);
        _records.Write(size);
        _records.Write(payload);

        _names.Add(encodedName);
        _recordOffsets.Add(offset);
        _nameTableLength += IFSArchiveLayout.NameRecordLength(encodedName.Length);
    }

    /// <summary>Writes the whole archive. Every position must fit the signed 32-bit field.</summary>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (_names.Count == 0)
        {
            throw new InvalidOperationException("an archive holds at least one entry");
        }

        long tablesEnd = IFSArchiveLayout.TablesEnd(_nameTableLength, _names.Count);
        if (tablesEnd + _records.Length > int.MaxValue)
        {
            throw new InvalidOperationException("archive of " + (tablesEnd + _records.Length) + " bytes is too large: record positions are signed 32-bit values");
        }

        var head = new byte[tablesEnd];
        var span = head.AsSpan();
        const int field = IFSArchiveLayout.FieldLength;
        BinaryPrimitives.WriteUInt32LittleEndian(span, IFSArchiveLayout.Signature);
        BinaryPrimitives.WriteInt32LittleEndian(span[field..], (int)CompressType);
        BinaryPrimitives.WriteInt32LittleEndian(span[(2 * field)..], _names.Count);
        BinaryPrimitives.WriteInt32LittleEndian(span[(3 * field)..], _nameTableLength);
        int at = IFSArchiveLayout.HeaderLength;
        foreach (byte[] name in _names)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)name.Length);
            name.CopyTo(span[(at + IFSArchiveLayout.NameLengthFieldLength)..]);
            at += IFSArchiveLayout.NameRecordLength(name.Length);
        }

        foreach (long offset in _recordOffsets)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], (int)(tablesEnd + offset));
            at += IFSArchiveLayout.FieldLength;
        }

        output.Write(head);
        _records.Seek(0, SeekOrigin.Begin);
        _records.CopyTo(output);
    }

    public void Dispose() => _records.Dispose();
}
