namespace Vireo.Web;

/// <summary>Settings every web request shares.</summary>
public static class WebSettings
{
    /// <summary>Environment variable that names the extra trusted root when no value was set in code.</summary>
    public const string TrustedRootVariable = "HALL_TRUST_CA";

    private static string? _trustedRootFile;

    /// <summary>
    /// PEM file of an extra root certificate that HTTPS servers may chain to, on top of the system's
    /// trusted roots. Null reads <see cref="TrustedRootVariable"/>; the empty text means none. The
    /// server's name, dates and chain are still checked in full; only the set of roots grows.
    /// </summary>
    public static string? TrustedRootFile
    {
        get => _trustedRootFile ?? Environment.GetEnvironmentVariable(TrustedRootVariable);
        set => _trustedRootFile = value;
    }
}
