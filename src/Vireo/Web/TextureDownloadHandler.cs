using Vireo.Core;
using Vireo.Media;

namespace Vireo.Web;

/// <summary>
/// Keeps the body of a picture download: its raw bytes and, decoded on first asking, the texture.
/// Pictures come from addresses nobody here controls, so the body is capped (an announced length
/// past the cap is refused before a byte is read, a body that grows past it stops the transfer),
/// only web addresses are taken (a local file is not a web picture), and the decoder's own size
/// limits apply. The texture belongs to whoever reads it: the handler never destroys it.
/// </summary>
public sealed class TextureDownloadHandler : DownloadHandler
{
    /// <summary>Default for the byte cap: 8 MiB, far beyond any avatar or banner.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private readonly long _maxBytes;
    private MemoryStream? _body;
    private byte[] _data = [];
    private bool _decoded;
    private Texture? _texture;

    public TextureDownloadHandler(long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        _maxBytes = maxBytes;
    }

    /// <summary>The byte cap of the body.</summary>
    public long MaxBytes => _maxBytes;

    /// <summary>The raw body, or an empty array until the request has succeeded.</summary>
    public byte[] Data => Request?.Result == WebRequestResult.Success ? _data : [];

    /// <summary>
    /// Main thread: the picture of a successful body, decoded the first time it is asked for (the
    /// same texture afterwards); null before success and, with one error line, when the body is no
    /// picture the decoder takes.
    /// </summary>
    public Texture? Texture
    {
        get
        {
            if (_decoded || Request?.Result != WebRequestResult.Success)
            {
                return _decoded ? _texture : null;
            }

            _decoded = true;
            _texture = Media.Texture.Decode(Request.Url, _data, Request.Url);
            return _texture;
        }
    }

    /// <summary>True for an address a picture may be fetched from: http and https only.</summary>
    public static bool IsWebUrl(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>A GET of a picture at <paramref name="url"/> with this handler and a time-out on the whole request.</summary>
    public static WebRequest Get(string url, TimeSpan timeout, long maxBytes = DefaultMaxBytes)
    {
        var request = WebRequest.Get(url);
        request.DownloadHandler = new TextureDownloadHandler(maxBytes);
        request.Timeout = timeout;
        return request;
    }

    internal override void BeginBody(long contentLength)
    {
        if (Request != null && !IsWebUrl(Request.Url))
        {
            throw new InvalidOperationException("Invalid URL: a picture is fetched over http or https only");
        }

        if (contentLength > _maxBytes)
        {
            throw new InvalidDataException(TooLarge());
        }

        _body = new MemoryStream(contentLength > 0 ? (int)contentLength : 0);
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancellation)
    {
        if (_body!.Length + data.Length > _maxBytes)
        {
            throw new InvalidDataException(TooLarge());
        }

        _body.Write(data.Span);
        return ValueTask.CompletedTask;
    }

    internal override void EndBody(bool complete)
    {
        _data = complete && _body != null ? _body.ToArray() : [];
        _body = null;
    }

    private string TooLarge() => $"Picture too large: more than {_maxBytes} bytes";
}
