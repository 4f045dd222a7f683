/*
 * Checks when a web request accepts the test server's certificate, with the extra trusted root as
 * the main variable. The base constructor has already pointed WebSettings at the server's own
 * authority, so a test touches that static setting only to change or drop it. Each request is
 * driven to its end through Run, and a refused certificate must show as ConnectionError.
 */
using Vireo.Templates;
using Vireo.Web;

namespace Vireo.Tests.Web;

public sealed class WebTrustTests : WebTest
{
    public static TheoryData<string, bool> Roots => new()
    {
        { "trusted", true },
        { "none", false },
        { "other authority", false },
        { "missing file", false },
        { "not a certificate", false },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void TheServerIsAcceptedOnlyWithItsAuthorityAsTheExtraRoot(string root, bool accepted)
    {
        // A name is made for every row, even those that don't use the file, so the finally block
        // can delete it unconditionally.
        string notCertificate = Path.Combine(Path.GetTempPath(), "hall-not-a-cert-" + Guid.NewGuid() + ".pem");
        // The PEM markers are present but the body is unusable, so this row tests bad content,
        // unlike the row whose path does not exist.
        File.WriteAllText(notCertificate, "-----BEGIN CERTIFICATE-----\nnot base64 at all\n-----END CERTIFICATE-----\n");
        try
        {
            // A new row in Roots needs its own arm here, because an unmatched name gets the same
            // value as "none".
            WebSettings.TrustedRootFile = root switch
            {
                "trusted" => Server.CaPemPath,
                "other authority" => Server.UntrustedCaPemPath,
                "missing file" => Path.Combine(Path.GetTempPath(), "hall-no-such-root.pem"),
                "not a certificate" => notCertificate,
                _ => string.Empty,
            };
            using var request = WebRequest.Get(Server.Url("/echo?text=ok"));

            Run(request);

            Assert.Equal(accepted ? WebRequestResult.Success : WebRequestResult.ConnectionError, request.Result);
            Assert.Equal(accepted ? "ok" : string.Empty, request.Text);
        }
        finally
        {
            File.Delete(notCertificate);
        }
    }

    [Fact]
    public void TheSameServerIsRefusedAgainOnceTheRootIsDropped()
    {
        // An accepted connection must not be reused after the trust it was accepted under is gone.
        using (var first = WebRequest.Get(Server.Url("/echo?text=a")))
        {
            Run(first);
            Assert.Equal(WebRequestResult.Success, first.Result);
        }

        // The first request is complete and disposed by now, so only something kept beyond it
        // could let the second one through.
        WebSettings.TrustedRootFile = string.Empty;
        using var second = WebRequest.Get(Server.Url("/echo?text=b"));
        Run(second);

        Assert.Equal(WebRequestResult.ConnectionError, second.Result);
    }

    [Theory]
    [InlineData("wrong name")]
    [InlineData("expired")]
    [InlineData("other authority")]
    public void TheExtraRootDoesNotExcuseOtherFaultsOfTheCertificate(string endpoint)
    {
        string url = endpoint switch
        {
            "wrong name" => Server.WrongNameBaseUrl,
            "expired" => Server.ExpiredBaseUrl,
            _ => Server.UntrustedBaseUrl,
        };
        // The base URLs must end in a slash, since the path is appended without one.
        using var request = WebRequest.Get(url + "echo?text=x");

        Assert.Equal(1, Run(request));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // A code of 0 shows that the failure came before any HTTP status was received.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void TheHostNameFormOfTheServerIsAcceptedToo()
    {
        using var request = WebRequest.Get(Server.LocalhostBaseUrl + "echo?text=named");

        Run(request);

        Assert.Equal("named", request.Text);
    }

    [Fact]
    public void WithoutAValueInCodeTheEnvironmentNamesTheRoot()
    {
        // Environment variables belong to the whole process, so the finally block puts this value
        // back; a null here removes the variable again.
        string? before = Environment.GetEnvironmentVariable(WebSettings.TrustedRootVariable);
        try
        {
            // Removes the value set by the base constructor, which would otherwise keep the
            // environment from being consulted.
            WebSettings.TrustedRootFile = null;
            Environment.SetEnvironmentVariable(WebSettings.TrustedRootVariable, Server.CaPemPath);
            using var accepted = WebRequest.Get(Server.Url("/echo?text=env"));
            Run(accepted);

            // Null deletes the variable, and with TrustedRootFile still null neither source names
            // a root for the second request.
            Environment.SetEnvironmentVariable(WebSettings.TrustedRootVariable, null);
            using var refused = WebRequest.Get(Server.Url("/echo?text=env"));
            Run(refused);

            Assert.Equal(WebRequestResult.Success, accepted.Result);
            Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        }
        finally
        {
            Environment.SetEnvironmentVariable(WebSettings.TrustedRootVariable, before);
        }
    }
}
