using System.Net;
using System.Net.Security;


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
                    _client = Create(CertificateTrust.FromPemFile(rootFile));
                    _clientRootFile = rootFile;
                }

                return _client;
            }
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
