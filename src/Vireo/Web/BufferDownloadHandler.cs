using System.Text;


namespace Vireo.Web;

/// <summary>Keeps the whole body in memory; it can be read once the request has succeeded.</summary>
public sealed class BufferDownloadHandler : DownloadHandler
{
    // Bodies that announce more than this are grown as they arrive instead of reserved up front.
    private const long MaxReserve = 16 * 1024 * 1024;

    private MemoryStream? _body;
    private byte[] _data = [];

    /// <summary>The body, or an empty array until the request has succeeded.</summary>
    public byte[] Data => Request?.Result == WebRequestResult.Success ? _data : [];

    /// <summary>The body decoded as UTF-8 (a leading byte-order mark is skipped), or "" until the request has succeeded.</summary>
    public string Text
    {
        get
        {
            var data = Data;
            var bom = Encoding.UTF8.Preamble;
            return data.AsSpan().StartsWith(bom) ? Encoding.UTF8.GetString(data, bom.Length, data.Length - bom.Length) : Encoding.UTF8.GetString(data);
        }
    }

    internal override void BeginBody(long contentLength)
    {
        _body = new MemoryStream(contentLength > 0 ? (int)Math.Min(contentLength, MaxReserve) : 0);
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancellation)
    {
        _body!.Write(data.Span);
        return ValueTask.CompletedTask;
    }

    internal override void EndBody(bool complete)
    {
        // Published to the main thread by the request's completion, which is posted after this.
        _data = complete && _body != null ? _body.ToArray() : [];
        _body = null;
    }
}
