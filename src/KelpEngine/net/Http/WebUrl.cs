namespace KelpEngine.Http;

/// <summary>
/// The one test for an address a script hands to the network side: absolute, and http or https.
/// The engine's requests would also read a "file://" address from disk, which is for the host's
/// own packaged files and never for an address that came from a script.
/// </summary>
public static class WebUrl
{
    public static bool IsWeb(string? url) =>
        !string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !url.TrimStart().StartsWith("file:", StringComparison.OrdinalIgnoreCase);
}
