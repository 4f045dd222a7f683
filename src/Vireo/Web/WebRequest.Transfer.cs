/*
 * Runs a request on a pool thread and carries its outcome to the main thread. Start launches the
 * transfer; TransferAsync builds and sends the message, publishes the headers, pumps the body into
 * the download handler and finishes through End. A posted send has ApplyHeaders, ApplyProgress and
 * ApplyEnd queued as main-thread work, while a blocking send queues nothing and its caller applies
 * the result after the wait. Reading a local file shares the pump and the ending steps, so both
 * kinds of transfer obey the same length check.
 */
using System.Buffers;
using System.Net;
using System.Text;

using Vireo.Core;

namespace Vireo.Web;

// The pool-thread half of a request. The transfer writes only the fields prefixed "_w"; each group
// is complete before the work that copies it onto the main thread is posted, and the main thread
// never reads them at any other time.
public sealed partial class WebRequest
{
    /// <summary>
    /// Upper bound in bytes of one read, and so of one piece given to the download handler. A local
    /// file shorter than this gets a buffer of its own length, but at least 1 byte.
    /// </summary>
    private const int ReadSize = 32 * 1024;

    private static readonly Action<WebRequest> ApplyHeadersWork = static r => r.ApplyHeaders();
    private static readonly Action<WebRequest> ApplyProgressWork = static r => r.ApplyProgress();
    private static readonly Action<WebRequest> ApplyEndWork = static r => r.ApplyEnd();

    private CancellationTokenSource? _abort;
    private Task? _transfer;
    private int _engineGeneration;
    private bool _blocking;
    /// <summary>
    /// Two flags, because a poll may copy the headers before the posted work runs: _headersTaken
    /// means the values are copied, _headersApplied that the event's turn has come.
    /// </summary>
    private bool _headersApplied;
    private bool _headersTaken;

    /// <summary>
    /// Written after the status, length and headers; being volatile, a reader that sees true also
    /// sees those three. _wEnded guards the result and error the same way.
    /// </summary>
    private volatile bool _wHeadersKnown;
    private int _wStatus;
    private long _wLength = -1;
    private IReadOnlyDictionary<string, string> _wHeaders = NoHeaders;
    private long _wReceived;
    private int _progressPosted;
    private volatile bool _wEnded;
    private WebRequestResult _wResult;
    private string? _wError;

    /// <summary>
    /// The mode, engine generation and abort source must be set before StartTransfer, since the
    /// pool thread may publish at once and reads _blocking to decide whether to post.
    /// </summary>
    private void Start(bool blocking)
    {
        EnsureNotSent();
        _downloadHandler.Attach(this);
        IsSent = true;
        _blocking = blocking;
        _engineGeneration = Application.EngineGeneration;
        _abort = new CancellationTokenSource();
        _transfer = StartTransfer(_abort.Token);
    }

    private async Task TransferAsync(HttpClient client, CancellationToken abort)
    {
        // Three separate sources feed one token, so the catch block can ask each which of them
        // fired: the abort, the whole limit or the idle limit.
        using var whole = new CancellationTokenSource();
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, whole.Token, idle.Token);
        var token = linked.Token;
        if (_timeout != System.Threading.Timeout.InfiniteTimeSpan)
        {
            whole.CancelAfter(_timeout);
        }

        HttpResponseMessage? response = null;
        byte[]? chunk = null;
        bool bodyOpen = false;
        try
        {
            // Built inside the try, so a bad URL or header ends the request as a ConnectionError
            // instead of throwing out of Send.
            using var message = BuildMessage();
            ArmIdle(idle);
            // Returns as soon as the headers are in, leaving the body to be read piece by piece
            // under its own idle limit.
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            DisarmIdle(idle);

            _wStatus = (int)response.StatusCode;
            _wLength = response.Content.Headers.ContentLength ?? -1;
            _wHeaders = CollectHeaders(response);
            _wHeadersKnown = true;
            Publish(ApplyHeadersWork);
            // The handler never sees an error body, as BeginBody has not run yet. A 404 gives
            // "HTTP/1.1 404 Not Found"; with an empty reason phrase TrimEnd drops the trailing
            // space.
            if (_wStatus >= 400)
            {
                End(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {_wStatus} {response.ReasonPhrase}".TrimEnd());
                return;
            }

            _downloadHandler.BeginBody(_wLength);
            bodyOpen = true;
            var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                chunk = ArrayPool<byte>.Shared.Rent(ReadSize);
                long received = await PumpBodyAsync(body, chunk.AsMemory(0, ReadSize), idle, token).ConfigureAwait(false);
                // Cleared first because EndBody closes the handler itself; an exception from it
                // must not make the catch block close it again.
                bodyOpen = false;
                EndBody(received, _wLength);
            }
        }
        catch (Exception e)
        {
            if (bodyOpen)
            {
                bodyOpen = false;
                _downloadHandler.EndBody(false);
            }

            // After an abort nothing is published: whoever cancelled has already set the outcome
            // or dropped the request.
            if (!abort.IsCancellationRequested)
            {
                End(WebRequestResult.ConnectionError, DescribeFailure(e, whole.IsCancellationRequested, idle.IsCancellationRequested));
            }
        }
        finally
        {
            response?.Dispose();
            if (chunk != null)
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new InvalidOperationException("Invalid URL: " + Url);
        }

        var message = new HttpRequestMessage(new HttpMethod(Method), uri)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        try
        {
            if (_uploadData != null)
            {
                message.Content = new ByteArrayContent(_uploadData);
                if (_uploadContentType != null)
                {
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", _uploadContentType);
                }
            }

            foreach (var (name, value) in _requestHeaders)
            {
                // Content headers such as Content-Type are refused here and go to the content
                // below. A name set twice among the plain request headers keeps both values.
                if (message.Headers.TryAddWithoutValidation(name, value))
                {
                    continue;
                }

                if (message.Content == null)
                {
                    throw new InvalidOperationException("Header " + name + " needs upload data");
                }

                // The caller's header replaces the one from the upload data: "application/json"
                // there and "text/plain" here sends only "text/plain".
                message.Content.Headers.Remove(name);
                if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                {
                    throw new InvalidOperationException("Invalid header " + name);
                }
            }

            return message;
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Values are taken as received, without parsing, and several values of one name become one
    /// string. Content headers are written second, so they win over an equal name.
    /// </summary>
    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated)
        {
            headers[name] = values.ToString();
        }

        foreach (var (name, values) in response.Content.Headers.NonValidated)
        {
            headers[name] = values.ToString();
        }

        return headers;
    }

    /// <summary>
    /// The time-outs are checked first because a cancelled wait throws an exception that does not
    /// tell which limit ran out; the whole limit wins when both did.
    /// </summary>
    private string DescribeFailure(Exception e, bool wholeTimedOut, bool idleTimedOut)
    {
        if (wholeTimedOut)
        {
            return "Request timeout";
        }

        if (idleTimedOut)
        {
            return $"Request timeout: no data for {(long)_idleTimeout.TotalMilliseconds} ms";
        }

        // The chain of messages, without the pointers to inner exceptions and without repeats.
        var text = new StringBuilder();
        for (var current = e; current != null; current = current.InnerException)
        {
            // "Connect failed, see inner exception." around "Refused." becomes "Connect failed ->
            // Refused."; a message already contained in the text is skipped.
            string message = current.Message.Replace(", see inner exception.", string.Empty, StringComparison.Ordinal).Trim();
            if (message.Length == 0 || text.ToString().Contains(message.TrimEnd('.'), StringComparison.Ordinal))
            {
                continue;
            }

            text.Append(text.Length == 0 ? string.Empty : " -> ").Append(message);
        }

        return text.ToString();
    }

    /// <summary>Copies a body into the download handler; gives the number of bytes it held.</summary>
    private async Task<long> PumpBodyAsync(Stream body, Memory<byte> chunk, CancellationTokenSource? idle, CancellationToken token)
    {
        long received = 0;
        while (true)
        {
            // The idle clock runs only during the read. It is stopped before WriteAsync, so a
            // handler that makes the transfer wait uses up the whole limit but not this one.
            if (idle != null)
            {
                ArmIdle(idle);
            }

            int read = await body.ReadAsync(chunk, token).ConfigureAwait(false);
            if (idle != null)
            {
                DisarmIdle(idle);
            }

            if (read == 0)
            {
                return received;
            }

            await _downloadHandler.WriteAsync(chunk[..read], token).ConfigureAwait(false);
            // Counted after the write, so the published number covers only bytes the handler has
            // accepted.
            received += read;
            Interlocked.Exchange(ref _wReceived, received);
            PublishProgress();
        }
    }

    /// <summary>Ends a body that was read to its end: a success only when it holds its whole length.</summary>
    private void EndBody(long received, long length)
    {
        // A body that stops short of its announced length is broken, never complete.
        if (length >= 0 && received != length)
        {
            // With 600 of 1000 announced bytes the handler is told the body failed. A length of -1
            // means none was announced, and any count then passes. In both outcomes the handler is
            // closed before End, so it is finished by the time Completed is raised.
            _downloadHandler.EndBody(false);
            End(WebRequestResult.ConnectionError, $"Body ended after {received} of {length} bytes");
            return;
        }

        _downloadHandler.EndBody(true);
        End(WebRequestResult.Success, null);
    }

    private void ArmIdle(CancellationTokenSource idle)
    {
        if (_idleTimeout != System.Threading.Timeout.InfiniteTimeSpan)
        {
            idle.CancelAfter(_idleTimeout);
        }
    }

    private void DisarmIdle(CancellationTokenSource idle)
    {
        if (_idleTimeout != System.Threading.Timeout.InfiniteTimeSpan)
        {
            // An infinite delay stops the timer, and the next ArmIdle starts a full period again;
            // a source that has already fired stays cancelled.
            idle.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);
        }
    }

    private void End(WebRequestResult result, string? error)
    {
        _wResult = result;
        _wError = error;
        _wEnded = true;
        Publish(ApplyEndWork);
    }

    private void Publish(Action<WebRequest> work)
    {
        // A blocking send copies everything itself once the transfer is over.
        if (!_blocking)
        {
            MainThread.Post(work, this);
        }
    }

    private void PublishProgress()
    {
        // One progress update waits in the queue at a time; it reads the newest count when it runs.
        if (!_blocking && Interlocked.Exchange(ref _progressPosted, 1) == 0)
        {
            MainThread.Post(ApplyProgressWork, this);
        }
    }

    /// <summary>
    /// Does nothing before the send or after Dispose, when there is no source to cancel.
    /// </summary>
    private void CancelTransfer()
    {
        try
        {
            _abort?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>False when the engine that sent this request is gone; the late answer is then dropped.</summary>
    private bool BelongsToRunningEngine()
    {
        // A blocking send is applied by the caller that waited for it, so the generation is not
        // compared.
        if (_blocking || _engineGeneration == Application.EngineGeneration)
        {
            return true;
        }

        CancelTransfer();
        return false;
    }

    /// <summary>
    /// Reached from posted work, ApplyEnd, FailFromHandler and SendAndWait; the flag lets only the
    /// first call that passes the checks raise the event.
    /// </summary>
    private void ApplyHeaders()
    {
        if (IsDone || _headersApplied || !_wHeadersKnown || !BelongsToRunningEngine())
        {
            return;
        }

        _headersApplied = true;
        TakeHeaders();
        var handlers = HeadersReceived;
        HeadersReceived = null;
        handlers?.Invoke(this);
    }

    /// <summary>
    /// Main thread: copies the status and headers once the transfer has them, without waiting for the
    /// posted work; <see cref="HeadersReceived"/> is still raised by that work. An ended request (an
    /// abort) or an answer to an engine that is gone shows none.
    /// </summary>
    private void TakeHeaders()
    {
        if (_headersTaken || !_wHeadersKnown || IsDone || !BelongsToRunningEngine())
        {
            return;
        }

        _headersTaken = true;
        _responseCode = _wStatus;
        _contentLength = _wLength;
        _responseHeaders = _wHeaders;
    }

    private void ApplyProgress()
    {
        // Cleared before the count is read, so a piece that arrives after the read posts a new
        // update and its bytes are not missed.
        Interlocked.Exchange(ref _progressPosted, 0);
        if (!IsDone && BelongsToRunningEngine())
        {
            DownloadedBytes = Interlocked.Read(ref _wReceived);
        }
    }

    private void ApplyEnd()
    {
        if (IsDone || !_wEnded || !BelongsToRunningEngine())
        {
            return;
        }

        // Must come before IsDone is set, since ApplyHeaders and TakeHeaders both turn away a
        // finished request.
        ApplyHeaders();
        DownloadedBytes = Interlocked.Read(ref _wReceived);
        IsDone = true;
        Result = _wResult;
        Error = _wError;
        // Handlers run last and see the final state; clearing the fields first releases them and
        // keeps them from being called twice.
        var handlers = _completed;
        _completed = null;
        HeadersReceived = null;
        handlers?.Invoke(this);
    }
}
