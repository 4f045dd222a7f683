using System.Text;


using Vireo.Routines;

namespace Vireo.Web;

/// <summary>
/// One HTTP GET or POST. Set it up on the main thread, <see cref="Send"/> it, then poll it, wait for it
/// in a routine (<c>yield return request.Send()</c>) or listen to <see cref="Completed"/>. The transfer
/// runs on pool threads; everything this object shows changes only on the main thread. The status and
/// headers show the first time the main thread looks after they have arrived, so a poll never waits
/// for the end of the frame for them; the rest, and every event, comes in work posted through
/// <see cref="MainThread"/>, and stays the same for the rest of a frame once read.
/// HTTPS certificates are always validated (see <see cref="WebSettings.TrustedRootFile"/>).
/// </summary>
public sealed partial class WebRequest : IWait, IDisposable
{
    /// <summary>Default for <see cref="IdleTimeout"/>.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(100);

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private DownloadHandler _downloadHandler = new BufferDownloadHandler();
    private TimeSpan _timeout = System.Threading.Timeout.InfiniteTimeSpan;
    private TimeSpan _idleTimeout = DefaultIdleTimeout;
    private byte[]? _uploadData;
    private string? _uploadContentType;
    private Action<WebRequest>? _completed;
    private int _responseCode;
    private long _contentLength = -1;
    private IReadOnlyDictionary<string, string> _responseHeaders = NoHeaders;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method.ToUpperInvariant();
    }

    /// <summary>Raised once on the main thread when the headers of the answer arrive, before any <see cref="Completed"/>.</summary>
    public event Action<WebRequest>? HeadersReceived;

    /// <summary>
    /// Raised once on the main thread when the request ends, well or not. Not raised after
    /// <see cref="Abort"/>: whoever aborts already knows. A handler added after the end is not called.
    /// </summary>
    public event Action<WebRequest>? Completed
    {
        add => _completed += value;
        remove => _completed -= value;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Where the body goes; a <see cref="BufferDownloadHandler"/> unless replaced before sending.</summary>
    public DownloadHandler DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            EnsureNotSent();
            _downloadHandler = value;
        }
    }

    /// <summary>Limit on the whole request, from sending to the last byte of the body; infinite by default.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            EnsureNotSent();
            _timeout = CheckTimeout(value);
        }
    }

    /// <summary>
    /// Limit on each wait for the network: for the headers, then for every next piece of the body.
    /// Time the transfer spends waiting for a full <see cref="StreamDownloadHandler"/> to be read does not count.
    /// </summary>
    public TimeSpan IdleTimeout
    {
        get => _idleTimeout;
        set
        {
            EnsureNotSent();
            _idleTimeout = CheckTimeout(value);
        }
    }

    /// <summary>True once <see cref="Send"/> or <see cref="SendAndWait"/> was called.</summary>
    public bool IsSent { get; private set; }

    /// <summary>True once the request has ended, well or not (see <see cref="Result"/>).</summary>
    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>What went wrong, or null while running and after success.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's status code; 0 until the headers have arrived. Main thread.</summary>
    public int ResponseCode
    {
        get
        {
            TakeHeaders();
            return _responseCode;
        }
    }

    /// <summary>The body length the answer announced; -1 until the headers arrive or when none was announced. Main thread.</summary>
    public long ContentLength
    {
        get
        {
            TakeHeaders();
            return _contentLength;
        }
    }

    /// <summary>Body bytes received and handed to the download handler so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>Received part of the announced body, 0 to 1; without an announced length 0 until the request succeeds.</summary>
    public float DownloadProgress
    {
        get
        {
            if (ContentLength > 0)
            {
                return (float)Math.Min(1.0, (double)DownloadedBytes / ContentLength);
            }

            return Result == WebRequestResult.Success ? 1f : 0f;
        }
    }

    /// <summary>The answer's headers (content headers included), names without regard to case; empty until they arrive. Main thread.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders
    {
        get
        {
            TakeHeaders();
            return _responseHeaders;
        }
    }

    /// <summary>The body as text when the handler is a <see cref="BufferDownloadHandler"/>; else "".</summary>
    public string Text => (_downloadHandler as BufferDownloadHandler)?.Text ?? string.Empty;

    /// <summary>The body as bytes when the handler is a <see cref="BufferDownloadHandler"/>; else empty.</summary>
    public byte[] Data => (_downloadHandler as BufferDownloadHandler)?.Data ?? [];

    bool IWait.KeepWaiting => IsSent && !IsDone;

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>
    /// Opens and closes a connection to the host of <paramref name="url"/> on a pool thread,
    /// handshaking TLS with the usual checks but sending it nothing, and runs the client's request
    /// path once against a loopback socket of its own, so the first real request there does not pay
    /// for the set-up. An address that is not absolute http(s) is ignored.
    /// </summary>
    public static void PrepareConnection(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            _ = WebConnections.PrepareAsync(uri, TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>A POST of <paramref name="text"/> as UTF-8 bytes.</summary>
    public static WebRequest Post(string url, string text, string contentType = "application/json")
    {
        ArgumentNullException.ThrowIfNull(text);
        return Post(url, Encoding.UTF8.GetBytes(text), contentType);
    }

    public static WebRequest Post(string url, byte[] data, string contentType)
    {
        var request = new WebRequest(url, "POST");
        request.SetUploadData(data, contentType);
        return request;
    }

    /// <summary>The body to send, with its content type (null for none).</summary>
    public void SetUploadData(byte[] data, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(data);
        EnsureNotSent();
        _uploadData = data;
        _uploadContentType = contentType;
    }

    /// <summary>Adds a request header; "Content-Type" and other content headers need upload data.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        EnsureNotSent();
        _requestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the request and returns at once; the answer comes in later frames.</summary>
    public WebRequest Send()
    {
        Start(blocking: false);
        return this;
    }

    /// <summary>
    /// Runs the request and blocks the calling thread until it has ended (up to its time-outs), then
    /// raises <see cref="HeadersReceived"/> and <see cref="Completed"/> before returning. For the few
    /// callers that must have the answer at once; not with a <see cref="StreamDownloadHandler"/>, which
    /// would have no reader while the caller waits.
    /// </summary>
    public void SendAndWait()
    {
        if (_downloadHandler is StreamDownloadHandler)
        {
            throw new InvalidOperationException("a streaming download needs a reader; use Send");
        }

        Start(blocking: true);
        // The one blocking wait: its callers (the blocking text GET) must have the answer before they return.
#pragma warning disable RS0030
        _transfer?.GetAwaiter().GetResult();
#pragma warning restore RS0030
        ApplyHeaders();
        ApplyEnd();
    }

    /// <summary>Stops the transfer. The request ends at once as <see cref="WebRequestResult.Aborted"/>, without <see cref="Completed"/>.</summary>
    public void Abort()
    {
        CancelTransfer();
        if (!IsSent || IsDone)
        {
            return;
        }

        IsDone = true;
        Result = WebRequestResult.Aborted;
        Error = "Request aborted";
        _completed = null;
        HeadersReceived = null;
    }

    /// <summary>Aborts a running request and lets go of what it holds.</summary>
    public void Dispose()
    {
        Abort();
        _abort?.Dispose();
        _abort = null;
    }

    private static TimeSpan CheckTimeout(TimeSpan value)
    {
        if (value != System.Threading.Timeout.InfiniteTimeSpan && value <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(value), "a time-out is positive or infinite");
        }

        return value;
    }

    private void EnsureNotSent()
    {
        if (IsSent)
        {
            throw new InvalidOperationException("the request has already been sent");
        }
    }
}
