/*
 * Checks that preparing a connection has no visible effect: it sends no request, does not throw
 * and does not change how the real request ends. One theory runs this against reachable, refused
 * and malformed targets.
 */
using System.Net;
using System.Net.Sockets;

using Vireo.Web;

using WebRequest = Vireo.Web.WebRequest;

namespace Vireo.Tests.Web;

public sealed class ConnectionPreparationTests : WebTest
{
    public static TheoryData<string> Targets => new()
    {
        "trusted",
        "other authority",
        "wrong name",
        "nothing listening",
        "plain http",
        "not a web address",
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task PreparingSendsNoRequestNeverThrowsAndTheRealRequestStillDecides(string target)
    {
        string url = target switch
        {
            "trusted" => Server.BaseUrl,
            "other authority" => Server.UntrustedBaseUrl,
            "wrong name" => Server.WrongNameBaseUrl,
            "nothing listening" => "https://127.0.0.1:" + FreePort() + "/",
            "plain http" => Server.HttpBaseUrl,
            _ => "file:///etc/passwd",
        };

        // An exception here fails the test, so awaiting it is itself the check that bad targets
        // are tolerated.
        await WebConnections.PrepareAsync(new Uri(url), TimeSpan.FromSeconds(20));

        Assert.Empty(Server.Requests);
        using var request = WebRequest.Get(url + "echo?text=ok");
        Run(request);
        // Only these two may be served; the others must still fail in the real request, even after
        // preparation.
        bool served = target is "trusted" or "plain http";
        Assert.Equal(served ? WebRequestResult.Success : WebRequestResult.ConnectionError, request.Result);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is closed on return, so nothing
    /// answers there.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
