using System.Globalization;
using System.Net;
using KelpEngine.Base;
using KelpEngine.Res;
using Vireo.Core;
using Vireo.Web;
using WebRequest = Vireo.Web.WebRequest;

namespace KelpEngine.Http;

/// <summary>
/// One file download: a GET whose body goes into "&lt;id&gt;.temp" under <see cref="HttpService.TempDir"/>
/// and, once every byte is there, is copied over the destination. The transfer runs on a pool thread
/// and fills a bounded buffer; everything here (the answer's arrival, reading, writing, the calls of
/// <see cref="Handler"/>) happens on the main thread, driven by <see cref="HttpService"/>'s tick.
/// </summary>
public sealed class HttpFileSession
{
    /// <summary>Chunks read and written per tick; with <see cref="BuffLen"/> it bounds a tick's disk work.</summary>
    internal const int ChunksPerTick = 10;

    /// <summary>What the wait counter grows by per tick while no answer is there.</summary>
    internal const int WaitStep = 50;

    private const string TempExtension = ".temp";

    private WebRequest? _request;
    private WebRequest? _response;
    private StreamDownloadHandler? _responseStream;
    private byte[]? _buff;
    private FileStream? _fileStream;
    private long _totalFileLength;
    private long _curDownloadLength;
    private bool _isOver;
    private bool _isError;
    private string _tempDownLoadFilePath = string.Empty;
    private int _waitedAsyn;
    private bool _responded;

    public HttpFileSession(uint id, string url, string downloadFilePath, HttpFileSessionDelegate? handler)
    {
        Id = id;
        Url = url;
        DownloadFilePath = downloadFilePath;
        Handler = handler;
    }

    /// <summary>
    /// Milliseconds: the longest wait for the answer and for each next piece of the body, and the
    /// limit of the wait counter (which grows by 50 per tick, so it ends a silent request after
    /// 6000 ticks). Tests shorten it.
    /// </summary>
    public static int TimeOut { get; internal set; } = 300000;

    /// <summary>Bytes per chunk.</summary>
    public static int BuffLen => 32768;

    public uint Id { get; }

    public string Url { get; }

    public string DownloadFilePath { get; }

    /// <summary>Progress and end; dropped once the end has been reported.</summary>
    public HttpFileSessionDelegate? Handler { get; private set; }

    /// <summary>Finished and its end reported (or unregistered); the service removes it.</summary>
    public bool IsOver { get; private set; }

    /// <summary>The request has been started.</summary>
    public bool IsBegined { get; private set; }

    /// <summary>The temporary file, empty until the session begins.</summary>
    internal string TempFilePath => _tempDownLoadFilePath;

    public void Begin()
    {
        IsBegined = true;
        if (string.IsNullOrEmpty(Url))
        {
            KelpLog.LogE("HttpFileSession Url is Error");
            _isOver = true;
            _isError = true;
            return;
        }

        if (string.IsNullOrEmpty(DownloadFilePath))
        {
            KelpLog.LogE("HttpFileSession DownloadFilePath is Error");
            _isOver = true;
            _isError = true;
            return;
        }

        KelpLog.LogD("HttpFileSession Begin Download Url:" + Url + " , FilePath:" + DownloadFilePath);
        _tempDownLoadFilePath = FileUtil.CombinePath(HttpService.TempDir ?? string.Empty, Id.ToString(CultureInfo.InvariantCulture) + TempExtension);

        // HTTP/1.1 for every scheme (the web requests' own choice): under 1.0 a body cut off by a
        // closed connection would look complete when no length was announced.
        var request = new WebRequest(Url, "GET")
        {
            // The read time-out is a limit on each wait for the network, never on the whole
            // download: a large file on a slow line may take longer than any single wait.
            IdleTimeout = TimeSpan.FromMilliseconds(TimeOut),
            DownloadHandler = new StreamDownloadHandler(ChunksPerTick * BuffLen),
        };
        request.HeadersReceived += OnAsyncRespond;
        request.Completed += OnRequestEnded;
        _request = request;

        _isOver = false;
        _isError = false;
        IsOver = false;
        _waitedAsyn = 0;
        _responded = false;
        request.Send();
    }

    /// <summary>One tick.</summary>
    public void Update()
    {
        if (IsOver)
        {
            return;
        }

        // An answer whose headers are in is taken in this tick, not after the frame's end.
        if (!_responded && !_isError && !_isOver && _request is { ResponseCode: not 0 } request)
        {
            OnAsyncRespond(request);
        }

        if (!_isError)
        {
            if (!_isOver)
            {
                if (_response != null && _responseStream != null && _fileStream != null)
                {
                    WriteChunks();
                    return;
                }

                _waitedAsyn += WaitStep;
                if (_waitedAsyn >= TimeOut)
                {
                    KelpLog.LogD("等待响应超时！SessionID = " + Id.ToString(CultureInfo.InvariantCulture));
                    _isOver = true;
                    _isError = true;
                }

                return;
            }
        }

        Stop();
        var handler = Handler;
        Handler = null;
        IsOver = true;
        if (_isError)
        {
            Notify(handler, true, true, 0f);
        }
        else
        {
            Notify(handler, false, true, 1f);
        }
    }

    /// <summary>Ends the transfer: aborts the request and removes a temporary file that is still open.</summary>
    public void Stop()
    {
        _isOver = true;
        if (_request != null)
        {
            _request.HeadersReceived -= OnAsyncRespond;
            _request.Completed -= OnRequestEnded;
            _request.Dispose();
            _request = null;
        }

        _response = null;
        _responseStream = null;
        if (_fileStream != null)
        {
            _fileStream.Dispose();
            _fileStream = null;
            FileUtil.DeleteFile(_tempDownLoadFilePath);
        }

        _buff = null;
    }

    /// <summary>Stops the session and marks it finished without reporting anything.</summary>
    internal void Abandon()
    {
        Stop();
        Handler = null;
        IsOver = true;
    }

    // Runs on the main thread, from the tick that first sees the answer's status or from the
    // request's headers event, whichever comes first; a session stopped meanwhile never hears of them.
    private void OnAsyncRespond(WebRequest request)
    {
        if (!ReferenceEquals(request, _request) || _isOver || _responded)
        {
            return;
        }

        _responded = true;
        string status = ((HttpStatusCode)request.ResponseCode).ToString();
        KelpLog.LogD("[HttpFileSession] OnAsyncRespond Status = " + status);
        if (request.ResponseCode != (int)HttpStatusCode.OK)
        {
            KelpLog.LogE("HttpFileSession--->Error:" + status);
            Fail();
            return;
        }

        try
        {
            _totalFileLength = request.ContentLength;
            _curDownloadLength = 0;
            _buff = new byte[BuffLen];
            FileUtil.DeleteFile(_tempDownLoadFilePath);
            _fileStream = new FileStream(_tempDownLoadFilePath, FileMode.Create, FileAccess.Write, FileShare.Read);
            _responseStream = (StreamDownloadHandler)request.DownloadHandler;
            _response = request;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            KelpLog.LogE("HttpFileSession Session ID = " + Id.ToString(CultureInfo.InvariantCulture) + "Exception :" + e.Message);
            Fail();
        }
    }

    private void OnRequestEnded(WebRequest request)
    {
        // Success is noticed by the chunk writer once the last byte has been written; a failure
        // already reported (a status other than 200) is not reported twice.
        if (!ReferenceEquals(request, _request) || request.Result == WebRequestResult.Success || _isOver || _isError)
        {
            return;
        }

        KelpLog.LogE("HttpFileSession Session ID = " + Id.ToString(CultureInfo.InvariantCulture) + "Exception :" + request.Error);
        Fail();
    }

    private void Fail()
    {
        _isError = true;
        KelpLog.LogE("HttpFileSession Exception Or Error Finaly:" + Url);
    }

    private void WriteChunks()
    {
        var stream = _responseStream!;
        var file = _fileStream!;
        byte[] buffer = _buff!;
        for (int written = 0; written < ChunksPerTick; written++)
        {
            // Only whole chunks are taken (the last one may be short), so the number of progress
            // calls does not depend on how the network happened to split the body. Nothing more
            // is read once this tick's chunks are written: a read chunk is always written.
            int length = NextChunkLength(stream);
            if (length == 0)
            {
                break;
            }

            int read = stream.Read(buffer, 0, length);
            if (read <= 0)
            {
                break;
            }

            // The chunk is on disk before it is counted and reported, so a handler that fails or
            // stops the session can never leave a counted chunk unwritten.
            try
            {
                file.Write(buffer, 0, read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                KelpLog.LogE("HttpFileSession Session ID = " + Id.ToString(CultureInfo.InvariantCulture) + "Exception :" + e.Message);
                Fail();
                return;
            }

            _curDownloadLength += read;
            float progress = _totalFileLength > 0 ? (float)_curDownloadLength / _totalFileLength : 0f;
            Notify(Handler, false, false, progress);
            if (_fileStream == null || _isError)
            {
                // The handler stopped or failed this session.
                return;
            }
        }

        bool complete = _totalFileLength >= 0
            ? _curDownloadLength >= _totalFileLength
            : _response!.Result == WebRequestResult.Success && stream.Available == 0;
        if (complete)
        {
            Complete();
        }
    }

    private int NextChunkLength(StreamDownloadHandler stream)
    {
        int available = stream.Available;
        if (_totalFileLength >= 0)
        {
            int need = (int)Math.Min(BuffLen, _totalFileLength - _curDownloadLength);
            return need > 0 && available >= need ? need : 0;
        }

        if (available >= BuffLen)
        {
            return BuffLen;
        }

        // Without an announced length only the end of a successful transfer says the rest is all.
        return _response!.Result == WebRequestResult.Success ? available : 0;
    }

    private void Complete()
    {
        _isOver = true;
        _fileStream!.Dispose();
        _fileStream = null;
        // Copied beside the destination and renamed over it, so a failed copy leaves the old file whole.
        string part = DownloadFilePath + "." + Id.ToString(CultureInfo.InvariantCulture) + ".part";
        try
        {
            FileUtil.CopyFile(_tempDownLoadFilePath, part, true);
            File.Move(part, DownloadFilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The destination does not hold the file, so this is no success.
            KelpLog.LogE("HttpFileSession Session ID = " + Id.ToString(CultureInfo.InvariantCulture) + "Exception :" + e.Message);
            if (File.Exists(part))
            {
                FileUtil.DeleteFile(part);
            }

            Fail();
        }

        FileUtil.DeleteFile(_tempDownLoadFilePath);
    }

    /// <summary>Calls a handler; what it throws is reported and the download goes on regardless.</summary>
    private void Notify(HttpFileSessionDelegate? handler, bool isError, bool isEnd, float progress)
    {
        try
        {
            handler?.Invoke(isError, Id, isEnd, progress);
        }
        catch (Exception e)
        {
            Vireo.Core.Debug.LogException(e);
        }
    }
}
