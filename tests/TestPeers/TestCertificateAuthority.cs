using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace TestPeers;

/// <summary>
/// A certificate authority made at test time, and the server certificates it signs. Nothing here
/// touches the machine's trust store: tests hand the authority's PEM file to the client instead.
/// </summary>
public sealed class TestCertificateAuthority : IDisposable
{
    private const string ServerAuthenticationOid = "1.3.6.1.5.5.7.3.1";

    private TestCertificateAuthority(X509Certificate2 certificate)
    {
        Certificate = certificate;
    }

    /// <summary>The authority's own certificate, with its private key; valid from 30 days ago for 60 days.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>The authority's certificate as PEM text (no key).</summary>
    public string Pem => Certificate.ExportCertificatePem();

    public static TestCertificateAuthority Create(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddDays(-30), now.AddDays(30));
        return new TestCertificateAuthority(Reload(made));
    }

    /// <summary>Writes <see cref="Pem"/> to <paramref name="path"/>.</summary>
    public void WritePem(string path) => File.WriteAllText(path, Pem);

    /// <summary>A server certificate for 127.0.0.1 and localhost, valid from an hour ago for two days.</summary>
    public X509Certificate2 IssueServerCertificate()
    {
        var now = DateTimeOffset.UtcNow;
        return IssueServerCertificate(["localhost"], [IPAddress.Loopback], now.AddHours(-1), now.AddDays(2));
    }

    /// <summary>A server certificate with its private key for the given names, valid in the given span.</summary>
    public X509Certificate2 IssueServerCertificate(IReadOnlyList<string> dnsNames, IReadOnlyList<IPAddress> addresses, DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string commonName = dnsNames.Count > 0 ? dnsNames[0] : addresses[0].ToString();
        var request = new CertificateRequest("CN=" + commonName, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        foreach (var dns in dnsNames)
        {
            names.AddDnsName(dns);
        }

        foreach (var address in addresses)
        {
            names.AddIpAddress(address);
        }

        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid(ServerAuthenticationOid)], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(Certificate, true, false));
        byte[] serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        using var signed = request.Create(Certificate, notBefore, notAfter, serial);
        using var withKey = signed.CopyWithPrivateKey(key);
        return Reload(withKey);
    }

    public void Dispose() => Certificate.Dispose();

    // A round trip through PKCS#12 gives a certificate whose key the TLS stack can use on every platform.
    private static X509Certificate2 Reload(X509Certificate2 certificate)
    {
        byte[] pfx = certificate.Export(X509ContentType.Pfx);
        return X509CertificateLoader.LoadPkcs12(pfx, null, X509KeyStorageFlags.Exportable);
    }
}
