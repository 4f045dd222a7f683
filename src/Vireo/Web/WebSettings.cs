using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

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

    /// <summary>
    /// Why the PEM file cannot serve as extra roots (missing, unreadable, no certificate in it),
    /// or null when it can; read as the web requests read it.
    /// </summary>
    public static string? TrustedRootProblem(string path)
    {
        var roots = new X509Certificate2Collection();
        try
        {
            roots.ImportFromPemFile(path);
            return roots.Count == 0 ? "it holds no PEM certificate" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            return e.Message;
        }
        finally
        {
            foreach (var root in roots)
            {
                root.Dispose();
            }
        }
    }
}
