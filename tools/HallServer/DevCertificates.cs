/*
 * Supplies the HTTPS certificate for the local server and keeps the files behind it between
 * starts. LoadOrCreate settles the authority first, because a new server certificate is signed
 * with the authority's key, and then reuses or replaces the stored server certificate. Files that
 * hold a private key are written through WritePrivate.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace HallServer;

/// <summary>
/// A development certificate authority and a certificate for localhost signed by it, kept in the
/// server's data folder and made at the first start. The hall trusts the authority's certificate
/// through its extra-root setting; nothing else on the machine has to trust it.
/// </summary>
internal static class DevCertificates
{
    public const string CaFileName = "dev-ca.pem";
    private const string CaKeyFileName = "dev-ca.key";
    private const string ServerFileName = "localhost.pfx";

    /// <summary>The server certificate, made (with the authority when missing) on first use.</summary>
    public static X509Certificate2 LoadOrCreate(string folder, out string caPath)
    {
        // Does nothing when the folder exists, so each start may call it.
        Directory.CreateDirectory(folder);
        caPath = Path.Combine(folder, CaFileName);
        string keyPath = Path.Combine(folder, CaKeyFileName);
        string serverPath = Path.Combine(folder, ServerFileName);

        // Both files are needed to sign; if either is missing, a new authority is made and both
        // are written again. It is disposed on return, while the returned server certificate
        // belongs to the caller.
        using var ca = File.Exists(caPath) && File.Exists(keyPath) ? LoadCa(caPath, keyPath) : CreateCa(caPath, keyPath);
        if (File.Exists(serverPath))
        {
            var existing = X509CertificateLoader.LoadPkcs12FromFile(serverPath, null);
            // A certificate with five days left is replaced at this start, so that it does not run
            // out during a long session.
            if (existing.NotAfter > DateTime.Now.AddDays(7) && existing.Issuer == ca.Subject)
            {
                return existing;
            }

            existing.Dispose();
        }

        var server = CreateServer(ca);
        WritePrivate(serverPath, server.Export(X509ContentType.Pkcs12));
        return server;
    }

    private static X509Certificate2 CreateCa(string caPath, string keyPath)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Kelp Hall Development CA", key, HashAlgorithmName.SHA256);
        // A path length of 0 lets this authority sign server certificates but no further
        // authorities.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var ca = request.CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddYears(5));
        // The certificate is public and written plainly, for clients to trust; only the key needs
        // WritePrivate.
        File.WriteAllText(caPath, ca.ExportCertificatePem());
        WritePrivate(keyPath, System.Text.Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()));
        return ca;
    }

    /// <summary>
    /// Joins the certificate with its key, without which it could not sign.
    /// </summary>
    private static X509Certificate2 LoadCa(string caPath, string keyPath) =>
        X509Certificate2.CreateFromPemFile(caPath, keyPath);

    private static X509Certificate2 CreateServer(X509Certificate2 ca)
    {
        // An elliptic-curve key like the authority's: signing with an issuer certificate requires
        // both to use the same key algorithm.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients match the host against these names, so the server can be reached as localhost or
        // by the IPv4 loopback address.
        names.AddDnsName("localhost");
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var serial = RandomNumberGenerator.GetBytes(16);
        // A serial number is a signed integer in the encoding; clearing the top bit keeps it
        // positive, as 0xF3 becomes 0x73.
        serial[0] &= 0x7f;
        using var signed = request.Create(ca, DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddYears(1), serial);
        // The signed certificate comes without a private key, so the key is joined here before the
        // export.
        using var withKey = signed.CopyWithPrivateKey(key);

        // Kestrel wants a certificate whose key it can use directly; a PKCS#12 round trip gives that.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>
    /// The file is created empty and limited to its owner before the bytes go in; writing first
    /// would expose the key for a moment under the default mode. On Windows the mode step is
    /// skipped.
    /// </summary>
    private static void WritePrivate(string path, byte[] bytes)
    {
        using (File.Create(path, 1, FileOptions.None))
        {
        }

        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.WriteAllBytes(path, bytes);
    }
}
