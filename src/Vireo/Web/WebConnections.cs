using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;


namespace Vireo.Web;

/// <summary>
/// The HTTP client every web request goes through. It is made again when the trusted-root setting
/// changes, so a connection accepted under one set of roots is never reused under another.
/// </summary>
internal static class WebConnections
{
    private static readonly Lock Gate = new();
    private static HttpClient? _client;
    private static string? _clientRootFile;
    private static CertificateTrust? _trust;

    public static HttpClient Client
    {
        get
        {
            string? rootFile = WebSettings.TrustedRootFile;
            if (string.IsNullOrEmpty(rootFile))
            {
                rootFile = null;
            }

            lock (Gate)
            {
                if (_client == null || !string.Equals(_clientRootFile, rootFile, StringComparison.Ordinal))
                {
                    // The old client is left to finish its requests; its idle connections close on their own.
                    _trust = CertificateTrust.FromPemFile(rootFile);
                    _client = Create(_trust);
                    _clientRootFile = rootFile;
                }

                return _client;
            }
        }
    }

    /// <summary>
    /// Prepares what the first request to <paramref name="url"/> would otherwise pay for while the
    /// user waits: the client and its trusted roots, the name look-up, a TLS handshake with the
    /// same certificate checks, whose code is then compiled, and the client's request path (a
    /// round with a loopback socket of its own). Nothing is sent to the host and the connection is
    /// closed again; a failure is silent, since the real request reports its own.
    /// </summary>
    public static Task PrepareAsync(Uri url, TimeSpan limit)
    {
        if (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp)
        {
            return Task.CompletedTask;
        }

        return Task.Run(async () =>
        {
            using var cancel = new CancellationTokenSource(limit);
            _ = Client;
            var trust = CurrentTrust();
            try
            {
                await HandshakeAsync(url, trust, cancel.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (IsConnectionFailure(e))
            {
                // The request that follows meets the same problem and reports it.
            }

            try
            {
                await WarmRequestPathAsync(trust, cancel.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (IsConnectionFailure(e))
            {
                // Only the warm-up is lost; the real request sets its path up itself.
            }
        });
    }

    private static bool IsConnectionFailure(Exception e) =>
        e is SocketException or IOException or OperationCanceledException or AuthenticationException or ObjectDisposedException or HttpRequestException;

    // Connects, and for https handshakes TLS with the real request's checks; the connection is
    // closed again before anything is sent.
    private static async Task HandshakeAsync(Uri url, CertificateTrust trust, CancellationToken cancel)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(url.Host, url.Port, cancel).ConfigureAwait(false);
        if (url.Scheme != Uri.UriSchemeHttps)
        {
            return;
        }

        await using var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false);
        await tls.AuthenticateAsClientAsync(
            new SslClientAuthenticationOptions
            {
                TargetHost = url.IdnHost,
                RemoteCertificateValidationCallback = (_, certificate, chain, errors) => trust.Validate(certificate, chain, errors),
            },
            cancel).ConfigureAwait(false);
    }

    // The client's request path (writing a request, reading its status, headers and body) is set
    // up on its first use; one round between a client made like the real one and a loopback socket
    // of our own pays for that here, where nothing waits. Nothing leaves the machine (the round
    // takes no proxy), and the shared client's connections are not touched.
    private static async Task WarmRequestPathAsync(CertificateTrust trust, CancellationToken cancel)
    {
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        bound.CancelAfter(TimeSpan.FromSeconds(3));
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1);
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var answering = AnswerOnceAsync(listener, bound.Token);
        try
        {
            using var client = Create(trust, useProxy: false);
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"));
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, bound.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStreamAsync(bound.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                var buffer = new byte[64];
                while (await body.ReadAsync(buffer, bound.Token).ConfigureAwait(false) > 0)
                {
                }
            }
        }
        finally
        {
            // The answering side ends with the round, whichever way the round ended.
            await bound.CancelAsync().ConfigureAwait(false);
            try
            {
                await answering.ConfigureAwait(false);
            }
            catch (Exception e) when (IsConnectionFailure(e))
            {
            }
        }
    }

    private static async Task AnswerOnceAsync(TcpListener listener, CancellationToken cancel)
    {
        using var peer = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
        var stream = peer.GetStream();
        var buffer = new byte[4096];
        int seen = 0;
        while (seen < buffer.Length && buffer.AsSpan(0, seen).IndexOf("\r\n\r\n"u8) < 0)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(seen), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }

            seen += read;
        }

        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray(), cancel).ConfigureAwait(false);
    }

    private static CertificateTrust CurrentTrust()
    {
        lock (Gate)
        {
            return _trust ?? CertificateTrust.FromPemFile(null);
        }
    }

    private static HttpClient Create(CertificateTrust trust, bool useProxy = true)
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = useProxy,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = Timeout.InfiniteTimeSpan,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, chain, errors) => trust.Validate(certificate, chain, errors),
            },
        };

        // Time-outs are each request's own (see WebRequest), so the client never cuts one short.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
