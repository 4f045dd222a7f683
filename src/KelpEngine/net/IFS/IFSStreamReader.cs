using KelpEngine.Base;

namespace KelpEngine.IFS;

/// <summary>
/// Reads an update archive as its bytes arrive: the header section by section, in the named
/// states of <see cref="ParseState"/>, then each record once it is wholly pending, handed to the
/// entry writer. Memory grows to the largest record plus one received piece.
/// </summary>
internal sealed class IFSStreamReader
{
    private const int FieldLength = IFSArchiveLayout.FieldLength;

    private readonly IFSUnpackerTraits _traits;
    private readonly int _totalLength;
    private readonly IFSEntryWriter _writer;
    private readonly IFSPendingBytes _waitToDealBytes;
    private readonly IFSFile _ifsFile = new();
    private ParseState _dealState = ParseState.Signature;
    private int _dealOffset;
    private int _entryNameLength;
    private int _dealEntryDataIndex;

    /// <param name="totalLength">The archive's announced length, which its tables must fit in.</param>
    public IFSStreamReader(IFSUnpackerTraits traits, int totalLength, IFSEntryWriter writer, int bufferSize)
    {
        _traits = traits;
        _totalLength = totalLength;
        _writer = writer;
        _waitToDealBytes = new IFSPendingBytes(bufferSize);
    }

    /// <summary>The compression type, entry count and entries read so far.</summary>
    public IFSFile Header => _ifsFile;

    /// <summary>True once the archive was found broken, or an entry refused or written broken.</summary>
    public bool Failed { get; private set; }

    /// <summary>Takes a received piece and reads as far as the pending bytes go.</summary>
    public void Append(byte[] data, int length)
    {
        _waitToDealBytes.Append(data, length);
        DealData();
        Failed |= _writer.Broken;
    }

    // Formatted here: the log expands formats only once it writes a file, and these lines matter on the console too.
    internal static string Format<T>(string format, T value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value);

    /// <summary>Runs parse steps while they succeed; a step that lacks bytes or fails ends this round.</summary>
    private void DealData()
    {
        while (true)
        {
            bool advanced = _dealState switch
            {
                ParseState.Signature => DealSignatureData(),
                ParseState.CompressType => DealCompressType(),
                ParseState.EntryCount => DealEntryCount(),
                ParseState.NameTableLength => DealEntryNameLength(),
                ParseState.Names => DealEntryNames(),
                ParseState.Positions => DealEntryPositions(),
                _ => DealEntryData(),
            };
            if (!advanced)
            {
                return;
            }
        }
    }

    // Each header step waits for a byte more than it takes: a further section always follows.
    private bool HasMoreThan(int length) => _waitToDealBytes.Count > length;

    private int PeekInt(int offset)
    {
        _dealOffset = _waitToDealBytes.Start + offset;
        return IFSArchiver.ConvertBytesToInt(_waitToDealBytes.Buffer, ref _dealOffset);
    }

    private bool Advance(int taken, ParseState next)
    {
        _waitToDealBytes.Take(taken);
        _dealState = next;
        return true;
    }

    private bool Fail(string message)
    {
        KelpLog.LogE(message);
        Failed = true;
        return false;
    }

    private bool DealSignatureData()
    {
        if (!HasMoreThan(FieldLength))
        {
            return false;
        }

        uint signature = (uint)PeekInt(0);
        if (_traits.SignatureLineBeforeCheck)
        {
            KelpLog.LogD(Format("Get Signature:{0:X}", signature));
        }

        if (signature != IFSArchiveLayout.Signature)
        {
            return Fail(_traits.SignatureError);
        }

        if (!_traits.SignatureLineBeforeCheck)
        {
            KelpLog.LogD(Format("Get Signature:{0:X}", IFSArchiveLayout.Signature));
        }

        _ifsFile.Signature = signature;
        return Advance(FieldLength, ParseState.CompressType);
    }

    private bool DealCompressType()
    {
        if (!HasMoreThan(FieldLength))
        {
            return false;
        }

        _ifsFile.CompressType = (IFSCompressType)PeekInt(0);
        KelpLog.LogD(Format("Get CompressType:{0}", _ifsFile.CompressType));
        return Advance(FieldLength, ParseState.EntryCount);
    }

    private bool DealEntryCount()
    {
        if (!HasMoreThan(FieldLength))
        {
            return false;
        }

        int count = PeekInt(0);
        KelpLog.LogD(Format("Get EntryCount:{0}", count));
        if (count <= 0)
        {
            return Fail("Get Error EntryCount");
        }

        _ifsFile.EntryCount = count;
        return Advance(FieldLength, ParseState.NameTableLength);
    }

    private bool DealEntryNameLength()
    {
        if (!HasMoreThan(FieldLength))
        {
            return false;
        }

        int length = PeekInt(0);
        KelpLog.LogD(Format("Get EntryName Length:{0}", length));
        if (!IFSArchiveLayout.NameTableFits(length, _totalLength))
        {
            return Fail("Get Error EntryName Length");
        }

        int count = _ifsFile.EntryCount;
        if (!IFSArchiveLayout.NameTableCanHold(count, length))
        {
            return Fail("Get Error Entry Name Table");
        }

        if (!IFSArchiveLayout.PositionTableFits(count, length, _totalLength))
        {
            return Fail("Get Error Entry Position Table");
        }

        _entryNameLength = length;
        var entries = new IFSEntry[count];
        for (int i = 0; i < count; i++)
        {
            entries[i] = new IFSEntry();
        }

        _ifsFile.Entrys = entries;
        return Advance(FieldLength, ParseState.Names);
    }

    private bool DealEntryNames()
    {
        int length = _entryNameLength;
        if (!HasMoreThan(length))
        {
            return false;
        }

        byte[] bytes = _waitToDealBytes.Buffer;
        int start = _waitToDealBytes.Start;
        int end = start + length;
        _dealOffset = start;
        foreach (IFSEntry entry in _ifsFile.Entrys)
        {
            if (!IFSArchiveLayout.NameFits(bytes, _dealOffset, end))
            {
                return Fail("Get Error Entry Name Table");
            }

            entry.Name = IFSArchiver.ConvertBytesToString(bytes, ref _dealOffset);
            KelpLog.LogD("Get Entry Name:" + entry.Name);
        }

        return Advance(length, ParseState.Positions);
    }

    private bool DealEntryPositions()
    {
        IFSEntry[] entries = _ifsFile.Entrys;
        int length = FieldLength * entries.Length;
        if (!HasMoreThan(length))
        {
            return false;
        }

        for (int i = 0; i < entries.Length; i++)
        {
            entries[i].DataPos = PeekInt(FieldLength * i);
        }

        _dealEntryDataIndex = 0;
        return Advance(length, ParseState.Records);
    }

    /// <summary>Writes every record that is wholly pending; never advances the state.</summary>
    private bool DealEntryData()
    {
        IFSPendingBytes pending = _waitToDealBytes;
        IFSEntry[] entries = _ifsFile.Entrys;
        while (pending.Count >= FieldLength && _dealEntryDataIndex < entries.Length)
        {
            IFSEntry entry = entries[_dealEntryDataIndex];
            int size = PeekInt(0);
            entry.DataSize = size;
            if (size < 0)
            {
                return Fail("Get Error Entry Data Size:" + entry.Name);
            }

            if (pending.Count - FieldLength < size)
            {
                return false;
            }

            string? refusal = _writer.Write(entry, _ifsFile.CompressType, pending.Slice(FieldLength, size));
            if (refusal != null)
            {
                return Fail(refusal);
            }

            // A broken entry marks the writer broken; the records already here are still written.
            _dealEntryDataIndex++;
            pending.Take(FieldLength + size);
        }

        return false;
    }

    /// <summary>The section of the archive the parse waits for; the header's sections come in this order.</summary>
    private enum ParseState
    {
        Signature,
        CompressType,
        EntryCount,
        NameTableLength,
        Names,
        Positions,

        /// <summary>The records, written as each arrives whole; the parse stays here.</summary>
        Records,
    }
}
