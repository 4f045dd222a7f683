namespace Vireo.Web;

/// <summary>
/// Where the body of a web request goes. The request's transfer runs on a pool thread and feeds the
/// handler through the internal members below; what a handler offers the main thread is its own.
/// One handler serves one request.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>The request this handler is attached to, once it has been sent.</summary>
    public WebRequest? Request { get; private set; }

    internal void Attach(WebRequest request)
    {
        if (Request != null && !ReferenceEquals(Request, request))
        {
            throw new InvalidOperationException("a download handler serves only one request");
        }

        Request = request;
    }

    /// <summary>Pool thread: the headers of a successful response arrived; -1 when no length was announced.</summary>
    internal abstract void BeginBody(long contentLength);

    /// <summary>Pool thread: the next piece of the body; the task ends when the handler has taken all of it.</summary>
    internal abstract ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancellation);

    /// <summary>Pool thread: the transfer ended; <paramref name="complete"/> is true only when every byte arrived.</summary>
    internal abstract void EndBody(bool complete);
}
