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
    /// user waits: the client and its trusted roots, the name look-up, and a TLS handshake with the
    /// same certificate checks, whose code is then compiled. Nothing is sent and the connection is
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
            try
            {
                _ = Client;
                var trust = CurrentTrust();
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(url.Host, url.Port, cancel.Token).ConfigureAwait(false);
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
                    cancel.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or AuthenticationException or ObjectDisposedException)
            {
                // The request that follows meets the same problem and reports it.
            }
        });
    }

    private static CertificateTrust CurrentTrust()
    {
        lock (Gate)
        {
            return _trust ?? CertificateTrust.FromPemFile(null);
        }
    }

    private static HttpClient Create(CertificateTrust trust)
    {
        var handler = new SocketsHttpHandler
        {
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
