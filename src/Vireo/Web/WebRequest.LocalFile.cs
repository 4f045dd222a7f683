namespace Vireo.Web;

// Local files ("file://" + absolute path, as the packaged files are addressed) are read on a pool
// thread and reach the download handler exactly as a body from the network would: headers with
// status 200 and the file's length, the data in pieces, then the end. Only GET reads them. A URL
// with a ".." part, another host, a query or a fragment is refused, so a file URL names one file
// and cannot climb out of the folder its builder meant.
public sealed partial class WebRequest
{
    private const string LocalFileScheme = "file://";

    /// <summary>True for a send that blocks its caller; such requests publish nothing to the main thread.</summary>
    internal bool IsBlocking => _blocking;

    private static bool IsLocalFileUrl(string url) => url.StartsWith(LocalFileScheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>The file a "file://" URL names; throws with "Invalid URL" when it is refused.</summary>
    private static string LocalFilePath(string url)
    {
        string rest = url[LocalFileScheme.Length..];
        string unescaped = Uri.UnescapeDataString(rest);
        foreach (string part in unescaped.Split('/', '\\'))
        {
            if (part == "..")
            {
                throw new InvalidOperationException("Invalid URL: " + url);
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile || uri.IsUnc
            || !(uri.Host.Length == 0 || string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new InvalidOperationException("Invalid URL: " + url);
        }

        return uri.LocalPath;
    }

    /// <summary>True while a download handler may still hand data to its owner.</summary>
    internal bool AcceptsHandlerDelivery() => !(IsDone && Result != WebRequestResult.Success) && BelongsToRunningEngine();

    /// <summary>
    /// Main thread: the download handler cannot go on. The transfer is stopped and the request ends
    /// now as a connection error with <paramref name="error"/>, raising <see cref="Completed"/>.
    /// </summary>
    internal void FailFromHandler(string error)
    {
        CancelTransfer();
        if (!IsSent || IsDone)
        {
            return;
        }

        ApplyHeaders();
        DownloadedBytes = Interlocked.Read(ref _wReceived);
        IsDone = true;
        Result = WebRequestResult.ConnectionError;
        Error = error;
        var handlers = _completed;
        _completed = null;
        HeadersReceived = null;
        handlers?.Invoke(this);
    }

    private Task StartTransfer(CancellationToken token)
    {
        if (IsLocalFileUrl(Url))
        {
            return Task.Run(() => ReadLocalFileAsync(token), CancellationToken.None);
        }

        var client = WebConnections.Client;
        return Task.Run(() => TransferAsync(client, token), CancellationToken.None);
    }

    private async Task ReadLocalFileAsync(CancellationToken abort)
    {
        using var whole = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, whole.Token);
        var token = linked.Token;
        if (_timeout != System.Threading.Timeout.InfiniteTimeSpan)
        {
            whole.CancelAfter(_timeout);
        }

        bool bodyOpen = false;
        try
        {
            string path = LocalFilePath(Url);
            if (Method != "GET")
            {
                throw new InvalidOperationException("Only GET reads a local file: " + Url);
            }

            var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            await using (file.ConfigureAwait(false))
            {
                long length = file.Length;
                _wStatus = 200;
                _wLength = length;
                _wHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
                {
                    ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
                };
                _wHeadersKnown = true;
                Publish(ApplyHeadersWork);

                _downloadHandler.BeginBody(length);
                bodyOpen = true;
                var chunk = new byte[(int)Math.Clamp(length, 1, ReadSize)];

                // A file that shrank while it was read is no whole body either.
                long received = await PumpBodyAsync(file, chunk, null, token).ConfigureAwait(false);
                bodyOpen = false;
                EndBody(received, length);
            }
        }
        catch (Exception e)
        {
            if (bodyOpen)
            {
                _downloadHandler.EndBody(false);
            }

            if (!abort.IsCancellationRequested)
            {
                End(WebRequestResult.ConnectionError, DescribeFailure(e, whole.IsCancellationRequested, false));
            }
        }
    }
}
