using System.Diagnostics;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace TestPeers;

/// <summary>
/// A real HTTPS server on 127.0.0.1 for network tests, with a certificate authority made at start.
/// It serves the files of <see cref="RootFolder"/> and a few echo endpoints, misbehaves on request
/// (<see cref="SetFault"/>) and records every request it sees.
/// <list type="bullet">
/// <item><c>GET /echo?text=T</c>: the text T (UTF-8, text/plain).</item>
/// <item><c>POST /echo</c>: the request body with the request's content type.</item>
/// <item><c>/headers</c>: the request headers, one "name: value" line each, sorted by name.</item>
/// <item>anything else: the file of that path under <see cref="RootFolder"/>, or 404.</item>
/// </list>
/// Every answer carries "X-Echo-Method" with the request's method. The same content is served on
/// several endpoints: <see cref="BaseUrl"/> (certificate for 127.0.0.1 and localhost signed by
/// <see cref="Authority"/>), <see cref="UntrustedBaseUrl"/> (signed by another authority),
/// <see cref="WrongNameBaseUrl"/> and <see cref="ExpiredBaseUrl"/> (signed by <see cref="Authority"/>
/// but for another name, or out of date), and <see cref="HttpBaseUrl"/> (plain HTTP).
/// </summary>
public sealed class TestHttpsServer : IDisposable
{
    private static readonly TimeSpan CutPause = TimeSpan.FromMilliseconds(100);

    private readonly WebApplication _app;
    private readonly Dictionary<string, ListenOptions> _listeners = [];
    private readonly Dictionary<string, (Fault Fault, int Used)> _faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _contentTypes = new(StringComparer.Ordinal);
    private readonly List<RequestRecord> _records = [];
    private readonly Lock _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly CancellationTokenSource _stopping = new();
    private readonly string _workFolder;
    private readonly TestCertificateAuthority _otherAuthority;
    private readonly X509Certificate2[] _serverCertificates;
    private int _inFlight;
    private int _maxInFlight;
    private bool _disposed;

    private TestHttpsServer(string? rootFolder)
    {
        _workFolder = Directory.CreateTempSubdirectory("hall-peer-").FullName;
        // A caller's folder is served in place. The path is made absolute because ResolveFile
        // compares full paths against it.
        RootFolder = Path.GetFullPath(rootFolder ?? Directory.CreateDirectory(Path.Combine(_workFolder, "root")).FullName);

        Authority = TestCertificateAuthority.Create("Hall Test Root");
        _otherAuthority = TestCertificateAuthority.Create("Hall Other Root");
        CaPemPath = Path.Combine(_workFolder, "trusted-ca.pem");
        Authority.WritePem(CaPemPath);
        UntrustedCaPemPath = Path.Combine(_workFolder, "other-ca.pem");
        _otherAuthority.WritePem(UntrustedCaPemPath);

        var now = DateTimeOffset.UtcNow;
        var good = Authority.IssueServerCertificate();
        var untrusted = _otherAuthority.IssueServerCertificate();
        // In date and signed by the trusted authority, but without either host name or address
        // that the URLs use, so the name alone is wrong.
        var wrongName = Authority.IssueServerCertificate(["wrong-name.invalid"], [], now.AddHours(-1), now.AddDays(2));
        // Names and address fit, but the validity ended a day ago, so the date alone is wrong.
        var expired = Authority.IssueServerCertificate(["localhost"], [IPAddress.Loopback], now.AddDays(-10), now.AddDays(-1));
        _serverCertificates = [good, untrusted, wrongName, expired];

        // An empty builder brings no server of its own, so Kestrel has to be added explicitly
        // below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = _workFolder });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            // Trickled answers and stalls are deliberate here.
            kestrel.Limits.MinResponseDataRate = null;
            kestrel.Limits.MinRequestBodyDataRate = null;
            kestrel.AddServerHeader = false;
            Listen(kestrel, "trusted", good);
            Listen(kestrel, "untrusted", untrusted);
            Listen(kestrel, "wrong-name", wrongName);
            Listen(kestrel, "expired", expired);
            Listen(kestrel, "http", null);
        });
        _app = builder.Build();
        // This overload only sets the final request handler; it neither starts the host nor
        // blocks.
        _app.Run(HandleAsync);
    }

    /// <summary>
    /// Absolute path. The disk is looked up anew for each request, so files added after the start
    /// are served too.
    /// </summary>
    public string RootFolder { get; }

    /// <summary>The authority that signed the certificates of <see cref="BaseUrl"/>, <see cref="WrongNameBaseUrl"/> and <see cref="ExpiredBaseUrl"/>.</summary>
    public TestCertificateAuthority Authority { get; }

    /// <summary>PEM file of <see cref="Authority"/>, usable as the client's extra trusted root.</summary>
    public string CaPemPath { get; }

    /// <summary>PEM file of the authority behind <see cref="UntrustedBaseUrl"/>.</summary>
    public string UntrustedCaPemPath { get; }

    /// <summary>"https://127.0.0.1:PORT/".</summary>
    public string BaseUrl => "https://127.0.0.1:" + Port("trusted") + "/";

    /// <summary>The same endpoint as <see cref="BaseUrl"/>, named "localhost".</summary>
    public string LocalhostBaseUrl => "https://localhost:" + Port("trusted") + "/";

    public string UntrustedBaseUrl => "https://127.0.0.1:" + Port("untrusted") + "/";

    public string WrongNameBaseUrl => "https://127.0.0.1:" + Port("wrong-name") + "/";

    public string ExpiredBaseUrl => "https://127.0.0.1:" + Port("expired") + "/";

    public string HttpBaseUrl => "http://127.0.0.1:" + Port("http") + "/";

    /// <summary>Requests in progress right now.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The most requests that were in progress at once since start or <see cref="ClearRecords"/>.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>Every request seen since start or <see cref="ClearRecords"/>, in arrival order.</summary>
    public IReadOnlyList<RequestRecord> Requests
    {
        // Gives a copy, so a test can walk the list while further requests are being recorded.
        get
        {
            lock (_gate)
            {
                return [.. _records];
            }
        }
    }

    /// <summary>
    /// Blocks until the host has started, so the ports are known on return. If the start fails, the
    /// half-built server is disposed before the exception goes on to the caller.
    /// </summary>
    public static TestHttpsServer Start(string? rootFolder = null)
    {
        var server = new TestHttpsServer(rootFolder);
        try
        {
            server._app.StartAsync().GetAwaiter().GetResult();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary><see cref="BaseUrl"/> joined with a path.</summary>
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>Writes a file under <see cref="RootFolder"/> and gives its path on the server ("/a/b.bin").</summary>
    public string AddFile(string relativePath, byte[] content)
    {
        // The path must be relative: Path.Combine drops RootFolder when its second part is rooted.
        string full = Path.Combine(RootFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        // Both "a\b.bin" and "a/b.bin" give "/a/b.bin", the form that SetFault and CountOf compare
        // with.
        return "/" + relativePath.Replace('\\', '/').TrimStart('/');
    }

    /// <summary>Serves the file of <paramref name="path"/> (as "/a/b.png") with this content type instead of application/octet-stream.</summary>
    public void SetContentType(string path, string contentType)
    {
        lock (_gate)
        {
            _contentTypes[path] = contentType;
        }
    }

    /// <summary>Makes requests of <paramref name="path"/> (as "/a/b.bin", query excluded) misbehave.</summary>
    public void SetFault(string path, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_gate)
        {
            // Setting a fault again starts its count at zero, so it applies for its full number of
            // times.
            _faults[path] = (fault, 0);
        }
    }

    /// <summary>
    /// A request that already took its fault keeps it, since HandleAsync holds its own reference.
    /// </summary>
    public void ClearFaults()
    {
        lock (_gate)
        {
            _faults.Clear();
        }
    }

    public void ClearRecords()
    {
        lock (_gate)
        {
            _records.Clear();
            // The peak restarts from the requests still running, not from zero: with two in
            // progress it becomes 2.
            _maxInFlight = _inFlight;
        }
    }

    /// <summary>How many requests of <paramref name="path"/> arrived.</summary>
    public int CountOf(string path)
    {
        // The comparison is exact, so "/a" and "/a/" are counted apart.
        lock (_gate)
        {
            return _records.Count(r => r.Path == path);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Cancelled before the stop, so that stalled requests end at once and do not use up the
        // shutdown time.
        _stopping.Cancel();
        try
        {
            // Bounds the stop to two seconds; if they run out, the cancellation is swallowed and
            // the clean-up below still runs.
            using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            _app.StopAsync(quick.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }

        ((IDisposable)_app).Dispose();
        // The listeners use these certificates for their handshakes, so they go only after the
        // host.
        foreach (var certificate in _serverCertificates)
        {
            certificate.Dispose();
        }

        Authority.Dispose();
        _otherAuthority.Dispose();
        _stopping.Dispose();
        try
        {
            // An IOException, for example from a file still open, leaves the folder behind and
            // does not fail the test.
            Directory.Delete(_workFolder, recursive: true);
        }
        catch (IOException)
        {
        }

    }

    /// <summary>
    /// Registers one listener. Port 0 lets the system choose a free port, so several servers can
    /// run side by side. The name is both the key for Port and the label in the request records.
    /// </summary>
    private void Listen(KestrelServerOptions kestrel, string name, X509Certificate2? certificate)
    {
        kestrel.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate != null)
            {
                listen.UseHttps(certificate);
            }

            // Tags the connection, not the request, so all requests on a reused connection get the
            // same label. Added after UseHttps, it runs inside the TLS layer.
            listen.Use(next => connection =>
            {
                connection.Items["endpoint"] = name;
                return next(connection);
            });
            _listeners[name] = listen;
        });
    }

    /// <summary>
    /// Gives the real port only once the server has started; until Kestrel binds, the requested
    /// port is 0.
    /// </summary>
    private int Port(string name)
    {
        var endPoint = _listeners[name].IPEndPoint ?? throw new InvalidOperationException("server not started");
        return endPoint.Port;
    }

    private async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        string endpoint = context.Features.Get<Microsoft.AspNetCore.Connections.Features.IConnectionItemsFeature>()?.Items["endpoint"] as string ?? "?";
        Fault? fault;
        lock (_gate)
        {
            // Counting, recording and taking the fault share one lock, so the record order agrees
            // with the counts. The number includes this request, so a lone one records 1.
            // Recording comes before any fault, so dropped and stalled requests are listed too.
            int inFlight = ++_inFlight;
            _maxInFlight = Math.Max(_maxInFlight, inFlight);
            _records.Add(new RequestRecord(endpoint, context.Request.Method, path, _clock.Elapsed, inFlight));
            fault = null;
            // With Times = 2, Used goes from 0 to 1 to 2 over the first two requests, and the
            // third is answered normally.
            if (_faults.TryGetValue(path, out var entry) && entry.Used < entry.Fault.Times)
            {
                _faults[path] = (entry.Fault, entry.Used + 1);
                fault = entry.Fault;
            }
        }

        // Either the client's leaving or Dispose ends the waits below.
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        var token = cancel.Token;
        try
        {
            // Set before anything is sent, since headers are fixed once the response starts;
            // status faults therefore carry it too.
            context.Response.Headers["X-Echo-Method"] = context.Request.Method;
            if (fault != null && await ApplyHeaderFaultsAsync(context, fault, token).ConfigureAwait(false))
            {
                return;
            }

            await AnswerAsync(context, path, fault, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The headers may be out already, so the answer cannot become an error status; the
            // connection is dropped instead.
            context.Abort();
        }
        catch (IOException)
        {
            // The client went away mid-answer.
            context.Abort();
        }
        finally
        {
            // In the finally block, so that aborted requests are counted down as well.
            lock (_gate)
            {
                _inFlight--;
            }
        }
    }

    /// <summary>True when the fault already answered (or dropped) the request.</summary>
    private static async Task<bool> ApplyHeaderFaultsAsync(HttpContext context, Fault fault, CancellationToken token)
    {
        // Delay and gate come before the reset and the status, so they combine: a delay with Reset
        // gives a late drop.
        if (fault.HeaderDelay > TimeSpan.Zero)
        {
            await Task.Delay(fault.HeaderDelay, token).ConfigureAwait(false);
        }

        if (fault.HeaderGate != null)
        {
            // Has no time limit of its own; it ends with the gate or with the token.
            await fault.HeaderGate.WaitAsync(token).ConfigureAwait(false);
        }

        if (fault.Reset)
        {
            context.Abort();
            return true;
        }

        // Zero means no status fault. Reset was tested first, so it wins when both are set.
        if (fault.Status != 0)
        {
            context.Response.StatusCode = fault.Status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("status " + fault.Status, token).ConfigureAwait(false);
            return true;
        }

        return false;
    }

    private async Task AnswerAsync(HttpContext context, string path, Fault? fault, CancellationToken token)
    {
        var request = context.Request;
        if (path == "/echo" && HttpMethods.IsPost(request.Method))
        {
            using var body = new MemoryStream();
            await request.Body.CopyToAsync(body, token).ConfigureAwait(false);
            context.Response.ContentType = request.ContentType ?? "application/octet-stream";
            await SendAsync(context, body.ToArray(), fault, token).ConfigureAwait(false);
            return;
        }

        if (path == "/echo")
        {
            context.Response.ContentType = "text/plain; charset=utf-8";
            await SendAsync(context, Encoding.UTF8.GetBytes(request.Query["text"].ToString()), fault, token).ConfigureAwait(false);
            return;
        }

        if (path == "/headers")
        {
            var lines = request.Headers.OrderBy(h => h.Key, StringComparer.OrdinalIgnoreCase).Select(h => h.Key + ": " + h.Value);
            context.Response.ContentType = "text/plain; charset=utf-8";
            await SendAsync(context, Encoding.UTF8.GetBytes(string.Join("\n", lines)), fault, token).ConfigureAwait(false);
            return;
        }

        string? file = ResolveFile(path);
        if (file == null || !(HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)))
        {
            context.Response.StatusCode = file == null ? 404 : 405;
            await context.Response.WriteAsync("not here", token).ConfigureAwait(false);
            return;
        }

        string? contentType;
        lock (_gate)
        {
            _contentTypes.TryGetValue(path, out contentType);
        }

        context.Response.ContentType = contentType ?? "application/octet-stream";
        var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        await using (stream.ConfigureAwait(false))
        {
            await SendAsync(context, stream, stream.Length, fault, token).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Gives null for the bare root, for a path that leaves RootFolder and for a file that does not
    /// exist.
    /// </summary>
    private string? ResolveFile(string path)
    {
        string relative = Uri.UnescapeDataString(path).TrimStart('/');
        if (relative.Length == 0)
        {
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(RootFolder, relative));
        // GetFullPath has already resolved any ".." parts. The separator matters: without it
        // "/srv/root2/x" would count as inside "/srv/root".
        bool inside = full.StartsWith(RootFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside && File.Exists(full) ? full : null;
    }

    private static Task SendAsync(HttpContext context, byte[] body, Fault? fault, CancellationToken token)
        => SendAsync(context, new MemoryStream(body), body.Length, fault, token);

    private static async Task SendAsync(HttpContext context, Stream source, long length, Fault? fault, CancellationToken token)
    {
        var response = context.Response;
        // Announces the full length even if the answer will be cut, so the client can tell that
        // bytes are missing.
        if (fault?.OmitLength != true)
        {
            response.ContentLength = length;
        }

        // Sends the headers ahead of the body, so the client sees them even when the body is slow
        // or cut to nothing. A HEAD request ends here.
        await response.StartAsync(token).ConfigureAwait(false);
        await response.Body.FlushAsync(token).ConfigureAwait(false);
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return;
        }

        // A negative CutAfter means no cut, and 0 cuts right after the headers. For a length of
        // 1000, CutAfter 300 gives 300, while 5000 gives 1000 and no abort.
        long limit = fault?.CutAfter >= 0 ? Math.Min(fault.CutAfter, length) : length;
        int piece = fault?.TrickleBytes > 0 ? fault.TrickleBytes : 1 << 16;
        byte[] buffer = new byte[piece];
        long sent = 0;
        while (sent < limit)
        {
            // Never reads past the limit: with a limit of 100 and pieces of 40 it sends 40, 40 and
            // 20.
            int read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(piece, limit - sent)), token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            await response.Body.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            // Flushed piece by piece; otherwise small pieces could collect in the buffer and the
            // trickle would not show.
            await response.Body.FlushAsync(token).ConfigureAwait(false);
            sent += read;
            if (fault?.TrickleInterval > TimeSpan.Zero && sent < limit)
            {
                await Task.Delay(fault.TrickleInterval, token).ConfigureAwait(false);
            }
        }

        // Runs only if something was withheld. Returning normally would, without an announced
        // length, end the body properly and pass the short answer off as complete.
        if (fault?.CutAfter >= 0 && sent < length)
        {
            // A moment for the client to take what was sent: a reset makes its side drop unread data.
            await Task.Delay(CutPause, token).ConfigureAwait(false);
            context.Abort();
        }
    }
}
