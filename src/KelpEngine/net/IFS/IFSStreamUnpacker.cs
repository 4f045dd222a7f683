using System.Collections;
using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Web;

namespace KelpEngine.IFS;

/// <summary>
/// Fetches one update archive and writes its entries into a folder while the bytes arrive, so
/// the archive is never held whole. The two unpackers, <see cref="IFSProxy"/> and its twin
/// <see cref="IFSFileDownloader"/>, share all of this and differ only in the points their
/// <see cref="IFSUnpackerTraits"/> name. Main thread only: the receiver's callbacks come at the
/// end of a frame.
/// <para>
/// The header is parsed section by section as it arrives; an entry is written once its whole
/// record is pending, so memory grows to the largest record plus one received piece. LZMA
/// entries are decoded straight into their file. Every entry is written to a temporary file
/// beside its path and renamed over it, so a crash never leaves half a file (the file list among
/// them) under an entry's name. A name that is absolute or has a ".." part is refused and fails
/// the unpack; nothing is ever written outside the target folder.
/// </para>
/// </summary>
public abstract class IFSStreamUnpacker : IFSFileDownloaderInterface
{
    /// <summary>Size of the receive buffer handed to the web request.</summary>
    public const int DownloadBufferSize = 1024 * 1024;

    /// <summary>An announced length below this cannot hold an archive.</summary>
    public const int MinimumLength = IFSArchiveLayout.MinimumLength;

    private const int FieldLength = IFSArchiveLayout.FieldLength;
    private const int DecodeBufferSize = 64 * 1024;

    private readonly IFSUnpackerTraits _traits;

    private string _fileUrl = string.Empty;
    private string _unarchiveDir = string.Empty;
    private bool _isDone;
    private float _progress;
    private bool _isError;
    private WebRequest? _www;
    private ScriptDownloadHandler? _downloadHandler;
    private byte[]? _downloadBuffer;
    private IFSFile? _ifsFile;
    private int _totalLength;
    private int _receivedLength;
    private bool _isBegined;
    private IFSPendingBytes? _waitToDealBytes;
    private ParseState _dealState;
    private int _dealOffset;
    private int _entryNameLength;
    private int _dealEntryDataIndex;
    private byte[]? _decodeBuffer;

    private protected IFSStreamUnpacker(IFSUnpackerTraits traits)
    {
        _traits = traits;
        RequestTimeout = TimeSpan.FromSeconds(traits.TimeoutSeconds);
    }

    /// <summary>The request while one is held; for tests and diagnostics.</summary>
    internal WebRequest? Request => _www;

    /// <summary>The whole-request time-out given to the web request; tests shorten it.</summary>
    internal TimeSpan RequestTimeout { get; set; }

    /// <summary>The compression type, entry count and entries read so far; null before a length was accepted.</summary>
    internal IFSFile? ArchiveHeader => _ifsFile;

    public bool DoInit(string url, string folder)
    {
        _fileUrl = url ?? string.Empty;
        _unarchiveDir = folder ?? string.Empty;
        return true;
    }

    public bool GetIsDone() => _isDone;

    public bool GetIsError() => _isError;

    public bool DoDispose()
    {
        Dispose();
        return true;
    }

    public float GetProgress() => _progress;

    public IEnumerator Begin()
    {
        var sent = StartRequest();
        if (sent != null && _traits.BeginWaitsForRequest)
        {
            yield return sent;
        }
        else
        {
            yield return null;
        }
    }

    public IEnumerator Update()
    {
        Check();
        yield return null;
    }

    /// <summary>The receiver's length callback.</summary>
    public void ReceiveContentLength(long contentLength)
    {
        KelpLog.LogD(Format(_traits.LengthLine, contentLength));
        if (_isBegined && !_traits.RestartOnNewLength)
        {
            return;
        }

        if (contentLength < MinimumLength || contentLength > int.MaxValue)
        {
            KelpLog.LogE(_traits.LengthError);
            _isError = true;
            Abort();
            return;
        }

        _isBegined = true;
        _ifsFile = new IFSFile();
        _waitToDealBytes = new IFSPendingBytes(DownloadBufferSize);
        _receivedLength = 0;
        _dealState = ParseState.Signature;
        _dealOffset = 0;
        _entryNameLength = 0;
        _dealEntryDataIndex = 0;
        _totalLength = (int)contentLength;
    }

    /// <summary>The receiver's data callback; false tells the request to stop. A failed plain write throws out of it.</summary>
    public bool ReceiveData(byte[] data, int dataLength)
    {
        if ((_isError || _isDone) && !_traits.AcceptsDataAfterEnd)
        {
            return false;
        }

        if (dataLength <= 0)
        {
            return true;
        }

        // Without an accepted length there is nothing to parse into and no total to measure against.
        if (_waitToDealBytes == null)
        {
            KelpLog.LogE(_traits.DataBeforeLengthError);
            _isError = true;
            return false;
        }

        _receivedLength += dataLength;
        _progress = Math.Clamp((float)_receivedLength / _totalLength, 0f, 1f);
        _waitToDealBytes.Append(data, dataLength);
        DealData();
        return true;
    }

    /// <summary>The receiver's completion callback. It does not check that every entry was written.</summary>
    public void CompleteContent()
    {
        KelpLog.LogD(_traits.CompleteLine);
        _isDone = true;
        _progress = 1f;
    }

    /// <summary>Aborts and releases the request and drops the receiver, the pending bytes, the buffer and the header.</summary>
    public bool Abort()
    {
        Release(abort: true);
        return true;
    }

    /// <summary>As <see cref="Abort"/>, for a request that is left to end by being released.</summary>
    public bool Dispose()
    {
        Release(abort: false);
        return true;
    }

    private protected abstract ScriptDownloadHandler CreateReceiver(byte[] buffer);

    private protected abstract void DetachReceiver(ScriptDownloadHandler receiver);

    private WebRequest? StartRequest()
    {
        if (string.IsNullOrEmpty(_fileUrl))
        {
            KelpLog.LogE(_traits.FileUrlError);
            return null;
        }

        if (_www != null)
        {
            KelpLog.LogE(_traits.DuplicateBeginError);
            return null;
        }

        KelpLog.LogD(_traits.BeginLine + _fileUrl);
        SweepTemporaryFiles(_unarchiveDir);
        _progress = 0f;
        var request = WebRequest.Get(_fileUrl);
        _downloadBuffer = new byte[DownloadBufferSize];
        _downloadHandler = CreateReceiver(_downloadBuffer);
        request.DownloadHandler = _downloadHandler;
        request.Timeout = RequestTimeout;

        // The time-out is the whole request's, as long pauses between pieces are part of it.
        request.IdleTimeout = RequestTimeout;
        _www = request;
        request.Send();
        return request;
    }

    private void Check()
    {
        if (_www == null)
        {
            // Once done, a released request is the normal end, not a missing one.
            if (!_isDone)
            {
                KelpLog.LogE("IFSFileDownloader Error Session");
                _isError = true;
                _isDone = true;
                Abort();
            }

            return;
        }

        _ = _traits.RequestErrorCheckedFirst ? CheckRequestError() || CheckEnded() : CheckEnded() || CheckRequestError();
    }

    private bool CheckRequestError()
    {
        if (_www!.Result is not (WebRequestResult.ConnectionError or WebRequestResult.ProtocolError))
        {
            return false;
        }

        KelpLog.LogE(_traits.NetError + _www.Error);
        _isError = true;
        _isDone = true;
        Abort();
        return true;
    }

    private bool CheckEnded()
    {
        if (!_isError && !_isDone)
        {
            return false;
        }

        _isDone = true;
        Abort();
        return true;
    }

    private void Release(bool abort)
    {
        if (_www != null)
        {
            if (abort)
            {
                _www.Abort();
            }

            _www.Dispose();
            _www = null;
        }

        if (_downloadHandler != null)
        {
            DetachReceiver(_downloadHandler);
            _downloadHandler = null;
        }

        _waitToDealBytes = null;
        _downloadBuffer = null;
        _decodeBuffer = null;
        _ifsFile = null;
    }

    /// <summary>Runs parse steps while they succeed; a step that lacks bytes or fails ends this round.</summary>
    private void DealData()
    {
        while (_waitToDealBytes != null)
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
    private bool HasMoreThan(int length) => _waitToDealBytes!.Count > length;

    private int PeekInt(int offset)
    {
        _dealOffset = _waitToDealBytes!.Start + offset;
        return IFSArchiver.ConvertBytesToInt(_waitToDealBytes.Buffer, ref _dealOffset);
    }

    private bool Advance(int taken, ParseState next)
    {
        _waitToDealBytes!.Take(taken);
        _dealState = next;
        return true;
    }

    private bool Fail(string message)
    {
        KelpLog.LogE(message);
        _isError = true;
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

        _ifsFile!.Signature = signature;
        return Advance(FieldLength, ParseState.CompressType);
    }

    private bool DealCompressType()
    {
        if (!HasMoreThan(FieldLength))
        {
            return false;
        }

        _ifsFile!.CompressType = (IFSCompressType)PeekInt(0);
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

        _ifsFile!.EntryCount = count;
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

        int count = _ifsFile!.EntryCount;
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

        byte[] bytes = _waitToDealBytes!.Buffer;
        int start = _waitToDealBytes.Start;
        int end = start + length;
        _dealOffset = start;
        foreach (IFSEntry entry in _ifsFile!.Entrys)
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
        IFSEntry[] entries = _ifsFile!.Entrys;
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
        IFSPendingBytes pending = _waitToDealBytes!;
        IFSEntry[] entries = _ifsFile!.Entrys;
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

            // Without a folder a name would land in the working directory.
            if (string.IsNullOrEmpty(_unarchiveDir))
            {
                return Fail("Refuse Entry Name:" + entry.Name + " (no target folder), nothing written");
            }

            if (!SafePath.TryCombine(_unarchiveDir, entry.Name, out string path))
            {
                return Fail("Refuse Entry Name:" + entry.Name + " (absolute or with a .. part), nothing written");
            }

            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                FileUtil.CreateDirectory(folder);
            }

            ReadOnlySpan<byte> payload = pending.Slice(FieldLength, size);
            switch (_ifsFile.CompressType)
            {
                case IFSCompressType.None:
                    // A failure here leaves the record pending and reaches the request, which then fails.
                    WritePlain(path, payload);
                    break;
                case IFSCompressType.LZMA:
                    UnLzmaDataToFile(path, payload);
                    break;
            }

            // A broken entry has set the error flag; the records already here are still written.
            _dealEntryDataIndex++;
            pending.Take(FieldLength + size);
        }

        return false;
    }

    // Formatted here: the log expands formats only once it writes a file, and these lines matter on the console too.
    private static string Format<T>(string format, T value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value);

    // A short name of its own in the same folder, so the rename stays on one file system and an
    // entry whose name is already as long as a name may be still gets a temporary file.
    private static string TemporaryBeside(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, ".ifs-" + Random.Shared.Next().ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + ".part");

    /// <summary>Removes temporary entry files that an unpack cut short by a crash left behind.</summary>
    private static void SweepTemporaryFiles(string folder)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (string stale in Directory.EnumerateFiles(folder, ".ifs-*.part", SearchOption.AllDirectories))
            {
                File.Delete(stale);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover that cannot go is harmless: it is never listed and never read.
            KelpLog.LogW("IFSProxy could not remove a leftover temporary file: " + e.Message);
        }
    }

    private static void WritePlain(string path, ReadOnlySpan<byte> payload)
    {
        string temporary = TemporaryBeside(path);
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(payload);
                file.Flush();
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Decodes an LZMA "alone" payload into the file at <paramref name="path"/> through a small
    /// buffer. A failure sets the error flag and leaves the part decoded so far under the path.
    /// </summary>
    private bool UnLzmaDataToFile(string path, ReadOnlySpan<byte> payload)
    {
        string temporary = TemporaryBeside(path);
        string? failure;
        try
        {
            using var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            failure = DecodeInto(file, payload);
            file.Flush();
        }
        catch (Exception e)
        {
            failure = e.Message;
        }

        // A broken entry leaves what was decoded of it, as any other cut-off file would be left.
        try
        {
            if (File.Exists(temporary))
            {
                File.Move(temporary, path, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            failure ??= e.Message;
        }

        if (failure == null)
        {
            return true;
        }

        _isError = true;
        KelpLog.LogE("Un LZMA Data Failed:" + path + "---" + failure);
        return false;
    }

    /// <summary>Null when the whole stated content was written, else why not.</summary>
    private string? DecodeInto(FileStream file, ReadOnlySpan<byte> payload)
    {
        using LzmaAloneDecoder? decoder = LzmaAloneDecoder.Create(payload, out string error);
        if (decoder == null)
        {
            return error;
        }

        long size = decoder.UnpackedSize;
        ReadOnlySpan<byte> stream = payload[LzmaAloneDecoder.HeaderSize..];
        byte[] output = _decodeBuffer ??= new byte[DecodeBufferSize];
        long written = 0;
        int read = 0;
        while (true)
        {
            // Once the content is complete the decoder still gets a byte of room, to reach its
            // end marker; any byte it puts there is content beyond the stated size.
            int room = (int)Math.Max(1, Math.Min(output.Length, size - written));
            LzmaCodeResult result = decoder.Decode(stream[read..], output.AsSpan(0, room), true, out int consumed, out int produced);
            read += consumed;
            if (written == size && produced > 0)
            {
                return "stream goes on beyond its stated size of " + size + " bytes";
            }

            file.Write(output, 0, produced);
            written += produced;
            if (result == LzmaCodeResult.End)
            {
                break;
            }

            if (result == LzmaCodeResult.Error)
            {
                return decoder.Error + " after " + written + " of " + size + " bytes";
            }

            if (consumed == 0 && produced == 0)
            {
                return written == size
                    ? "stream is cut short after its " + size + " bytes of content"
                    : "stream ends after " + written + " of " + size + " bytes";
            }
        }

        return written == size ? null : "stream ends after " + written + " of " + size + " bytes";
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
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
