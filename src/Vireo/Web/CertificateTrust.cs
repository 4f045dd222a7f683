using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

using Vireo.Core;

namespace Vireo.Web;

/// <summary>
/// Decides whether an HTTPS server's certificate is accepted. The system's verdict stands when it
/// accepts; when it refuses only because the chain ends in a root it does not know, the chain is
/// built again with the extra roots as the trust anchors, checking dates, usage and signatures
/// just as strictly. A name mismatch or a missing certificate is never forgiven.
/// </summary>
internal sealed class CertificateTrust
{
    private const string ServerAuthenticationOid = "1.3.6.1.5.5.7.3.1";

    private readonly X509Certificate2Collection _extraRoots;

    public CertificateTrust(X509Certificate2Collection extraRoots)
    {
        _extraRoots = extraRoots;
    }

    public int ExtraRootCount => _extraRoots.Count;

    /// <summary>Reads every certificate of a PEM file; an unreadable file gives none and a log line.</summary>
    public static CertificateTrust FromPemFile(string? path)
    {
        var roots = new X509Certificate2Collection();
        if (string.IsNullOrEmpty(path))
        {
            return new CertificateTrust(roots);
        }

        try
        {
            roots.ImportFromPemFile(path);
            if (roots.Count == 0)
            {
                Debug.LogError("WebRequest: no certificate in trusted root file " + path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Debug.LogError("WebRequest: cannot read trusted root file " + path + ": " + e.Message);
            roots.Clear();
        }

        return new CertificateTrust(roots);
    }

    public bool Validate(X509Certificate? certificate, X509Chain? systemChain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || _extraRoots.Count == 0 || certificate is not X509Certificate2 leaf)
        {
            return false;
        }

        using var chain = new X509Chain();
        var policy = chain.ChainPolicy;
        policy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        policy.CustomTrustStore.AddRange(_extraRoots);
        policy.RevocationMode = X509RevocationMode.NoCheck;
        policy.VerificationFlags = X509VerificationFlags.NoFlag;
        // A certificate's validity is a matter of the wall clock, not of the engine's frame time.
#pragma warning disable RS0030
        policy.VerificationTime = DateTime.Now;
#pragma warning restore RS0030
        policy.ApplicationPolicy.Add(new Oid(ServerAuthenticationOid));
        if (systemChain != null)
        {
            // Intermediates the server sent along; they may link the leaf to the extra root.
            policy.ExtraStore.AddRange(systemChain.ChainPolicy.ExtraStore);
        }

        try
        {
            return chain.Build(leaf);
        }
        finally
        {
            // The chain's elements are copies made for it.
            foreach (var element in chain.ChainElements)
            {
                element.Certificate.Dispose();
            }
        }
    }
}
