using System.Collections;
using KelpEngine.Base;

using Vireo.Web;

namespace KelpEngine.IFS;

/// <summary>
/// Fetches one update archive and writes its entries into a folder while the bytes arrive, so
/// the archive is never held whole. The two unpackers, <see cref="IFSProxy"/> and its twin
/// <see cref="IFSFileDownloader"/>, share all of this and differ only in the points their
/// <see cref="IFSUnpackerTraits"/> name. Main thread only: the receiver's callbacks come at the
/// end of a frame.
/// <para>
/// This is the routine: the request, its callbacks and the progress. The bytes go to an
/// <see cref="IFSStreamReader"/>, which reads the archive in named states and hands each whole
/// record to an <see cref="IFSEntryWriter"/>; a refused or broken entry fails the unpack.
/// </para>
/// </summary>
public abstract class IFSStreamUnpacker : IFSFileDownloaderInterface
{
    /// <summary>Size of the receive buffer handed to the web request.</summary>
    public const int DownloadBufferSize = 1024 * 1024;

    /// <summary>An announced length below this cannot hold an archive.</summary>
    public const int MinimumLength = IFSArchiveLayout.MinimumLength;

    private readonly IFSUnpackerTraits _traits;

    private string _fileUrl = string.Empty;
    private string _unarchiveDir = string.Empty;
    private bool _isDone;
    private float _progress;
    private bool _isError;
    private WebRequest? _www;
    private ScriptDownloadHandler? _downloadHandler;
    private byte[]? _downloadBuffer;
    private int _totalLength;
    private int _receivedLength;
    private bool _isBegined;
    private IFSStreamReader? _reader;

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
    internal IFSFile? ArchiveHeader => _reader?.Header;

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
        KelpLog.LogD(IFSStreamReader.Format(_traits.LengthLine, contentLength));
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
        _receivedLength = 0;
        _totalLength = (int)contentLength;
        _reader = new IFSStreamReader(_traits, _totalLength, new IFSEntryWriter(_unarchiveDir), DownloadBufferSize);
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
        if (_reader == null)
        {
            KelpLog.LogE(_traits.DataBeforeLengthError);
            _isError = true;
            return false;
        }

        _receivedLength += dataLength;
        _progress = Math.Clamp((float)_receivedLength / _totalLength, 0f, 1f);
        _reader.Append(data, dataLength);
        _isError |= _reader.Failed;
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
        IFSEntryWriter.SweepTemporaryFiles(_unarchiveDir);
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

        _reader = null;
        _downloadBuffer = null;
    }

}
