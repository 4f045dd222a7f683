using KelpEngine.Base;

namespace KelpEngine.IFS;

/// <summary>
/// An update archive held in memory as the caller's byte array, unpacked one entry at a time on
/// demand; <see cref="IFSArchiveLayout"/> describes the layout. Every position and size is checked
/// against the data before it is used, so a damaged archive is refused with an error line instead
/// of read past its end.
/// </summary>
public class IFSFile
{
    public const uint IFSSignature = IFSArchiveLayout.Signature;

    public uint Signature = IFSSignature;
    public IFSCompressType CompressType;
    public int EntryCount;
    public IFSEntry[] Entrys = [];

    private readonly Dictionary<string, IFSEntry> _entryDic = new(StringComparer.Ordinal);
    private MemoryStream? _stream;

    /// <summary>
    /// Reads the header and the two tables of <paramref name="data"/>, which the file then reads in
    /// place; the caller must leave the array unchanged until <see cref="Close"/>.
    /// </summary>
    public bool InitWithData(byte[]? data)
    {
        if (data == null)
        {
            return false;
        }

        Close();
        EntryCount = 0;
        _stream = new MemoryStream(data, 0, data.Length, writable: false, publiclyVisible: true);
        return Init();
    }

    /// <summary>
    /// The unpacked content of the first entry named <paramref name="name"/>, or null. Content is
    /// kept, so a later call returns the same array; a failed read keeps nothing and is tried again next time.
    /// </summary>
    public byte[]? GetEntryData(string name)
    {
        if (EntryCount < 1 || _stream == null)
        {
            KelpLog.LogE("IFSFile GetEntryData Error No Init");
            return null;
        }

        if (name == null || !_entryDic.TryGetValue(name, out IFSEntry? entry))
        {
            KelpLog.LogE("IFSFile GetEntryData Error No Entry :" + name);
            return null;
        }

        if (entry.Data != null)
        {
            return entry.Data;
        }

        ArraySegment<byte> archive = Archive();
        int length = archive.Count;
        int position = entry.DataPos;
        if (position < 0 || position > length - IFSArchiveLayout.FieldLength)
        {
            KelpLog.LogE("IFSFile GetEntryData Error Entry Position:" + name);
            return null;
        }

        int offset = archive.Offset + position;
        int size = IFSArchiver.ConvertBytesToInt(archive.Array!, ref offset);
        entry.DataSize = size;
        if (size == 0)
        {
            KelpLog.LogE("IFSFile GetEntryData Error No Entry Data:" + name);
            return null;
        }

        if (size < 0 || size > length - position - IFSArchiveLayout.FieldLength)
        {
            KelpLog.LogE("IFSFile GetEntryData Error Entry Size:" + name);
            return null;
        }

        ReadOnlySpan<byte> payload = archive.AsSpan(position + IFSArchiveLayout.FieldLength, size);
        byte[] content;
        if (CompressType == IFSCompressType.None)
        {
            content = payload.ToArray();
        }
        else if (!LzmaAlone.TryDecode(payload, out content, out string error))
        {
            KelpLog.LogE("IFSFile GetEntryData Un LZMA Data Failed:" + name + " , error:" + error);
            return null;
        }

        entry.Data = content;
        return content;
    }

    /// <summary>Releases the archive and every kept content; later reads fail as not initialised.</summary>
    public void Close()
    {
        _stream?.Dispose();
        _stream = null;
        foreach (IFSEntry entry in Entrys)
        {
            entry.Data = null;
        }

        Entrys = [];
        _entryDic.Clear();
    }

    private bool Init()
    {
        ArraySegment<byte> archive = Archive();
        int length = archive.Count;
        if (length < IFSArchiveLayout.MinimumLength)
        {
            KelpLog.LogE("IFSFile InitWithData Error IFS File Length");
            return false;
        }

        byte[] bytes = archive.Array!;
        int offset = archive.Offset;
        uint signature = (uint)IFSArchiver.ConvertBytesToInt(bytes, ref offset);
        if (signature != IFSSignature)
        {
            KelpLog.LogE("IFSFile InitWithData Error Signature ");
            return false;
        }

        Signature = signature;
        CompressType = (IFSCompressType)IFSArchiver.ConvertBytesToInt(bytes, ref offset);
        EntryCount = IFSArchiver.ConvertBytesToInt(bytes, ref offset);
        int nameTableLength = IFSArchiver.ConvertBytesToInt(bytes, ref offset);
        if (EntryCount <= 0)
        {
            KelpLog.LogE("IFSFile InitWithData Error  EntryCount");
            return false;
        }

        if (!IFSArchiveLayout.NameTableFits(nameTableLength, length))
        {
            return Refuse("IFSFile InitWithData Error Name Table Length");
        }

        if (!IFSArchiveLayout.PositionTableFits(EntryCount, nameTableLength, length))
        {
            return Refuse("IFSFile InitWithData Error Position Table");
        }

        if (!IFSArchiveLayout.NameTableCanHold(EntryCount, nameTableLength))
        {
            return Refuse("IFSFile InitWithData Error Name Table");
        }

        Entrys = new IFSEntry[EntryCount];
        _entryDic.EnsureCapacity(EntryCount);
        int namesEnd = offset + nameTableLength;
        for (int i = 0; i < EntryCount; i++)
        {
            if (!IFSArchiveLayout.NameFits(bytes, offset, namesEnd))
            {
                return Refuse("IFSFile InitWithData Error Name Table");
            }

            string name = IFSArchiver.ConvertBytesToString(bytes, ref offset);
            var entry = new IFSEntry { Name = name };
            Entrys[i] = entry;
            if (!_entryDic.TryAdd(name, entry))
            {
                KelpLog.LogE("IFSFile Repeat Entry:" + name);
            }
        }

        offset = namesEnd;
        for (int i = 0; i < EntryCount; i++)
        {
            Entrys[i].DataPos = IFSArchiver.ConvertBytesToInt(bytes, ref offset);
        }

        return true;
    }

    /// <summary>Logs the refusal and leaves the file uninitialised, so that reads fail as such.</summary>
    private bool Refuse(string message)
    {
        KelpLog.LogE(message);
        EntryCount = 0;
        Entrys = [];
        _entryDic.Clear();
        return false;
    }

    private ArraySegment<byte> Archive() => _stream!.TryGetBuffer(out ArraySegment<byte> buffer) ? buffer : throw new InvalidOperationException("archive stream is not readable in place");
}
