using KelpEngine.Native;
using TestPeers;
using Vireo.Device;

namespace KelpEngine.Tests.Services.Native;

public sealed class PublicAddressTests : NativeServiceTest
{
    private readonly TestHttpsServer _server = TestHttpsServer.Start();
    /// <summary>
    /// The variable belongs to the whole process, so its earlier value is kept and put back in
    /// Dispose.
    /// </summary>
    private readonly string? _savedUrl = Environment.GetEnvironmentVariable(BuildSettings.IpUrlVariable);

    public PublicAddressTests()
    {
        Environment.SetEnvironmentVariable(BuildSettings.IpUrlVariable, _server.HttpBaseUrl);
        Reachability.ServiceAddress = "https://127.0.0.1:8443/";

        // What start-up hands the service: the setting, read at each lookup.
        NativeService.IpServiceAddress = static () => BuildSettings.IpUrl;
    }

    public static TheoryData<string, string> Answers => new()
    {
        { "var returnCitySN = {\"cip\": \"203.0.113.7\", \"cid\": \"110000\", \"cname\": \"北京市\"};", "203.0.113.7" },
        { "{\"cip\":\"2001:db8::1\"}", "2001:db8::1" },
        { "var returnCitySN = {\"cip\": \"203.0.113.7\"", "0.0.0.0" },
        { "} var returnCitySN = {\"cip\": \"203.0.113.7\"};", "0.0.0.0" },
        { "error", "0.0.0.0" },
        { "", "0.0.0.0" },
        { "12345", "0.0.0.0" },
        { "{\"cip\": 12345}", "0.0.0.0" },
        { "{\"cip\": null}", "0.0.0.0" },
        { "{\"cid\": \"110000\"}", "0.0.0.0" },
        { "[{\"cip\": \"203.0.113.7\"}]", "203.0.113.7" },
        { "{\"where\": {\"cip\": \"203.0.113.7\"}}", "0.0.0.0" },
        { new string('{', 100_000) + "\"cip\":\"1.2.3.4\"" + new string('}', 100_000), "0.0.0.0" },
        { "{\"a\":" + new string('[', 100_000) + "}", "0.0.0.0" },
        { "{\"cip\": \"203.0.113.7\", oops}", "0.0.0.0" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheAddressIsTheCipTextOfTheAnswersFirstObject(string answer, string expected)
    {
        _server.AddFile("cityjson", System.Text.Encoding.UTF8.GetBytes(answer));

        Assert.Equal(expected, Service.GetIPAddress());
        var request = Assert.Single(_server.Requests);
        Assert.Equal(("http", "GET", "/cityjson"), (request.Endpoint, request.Method, request.Path));
    }

    /// <summary>
    /// The server has no such file here: the request is made once, not repeated.
    /// </summary>
    [Fact]
    public void AMissingAnswerGivesNoAddress()
    {
        Assert.Equal("0.0.0.0", Service.GetIPAddress());
        Assert.Single(_server.Requests);
    }

    /// <summary>
    /// The first two rows lack a usable web address, the third has one but no reachable internet. A
    /// good answer is waiting each time, so only the missing request explains the result.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("ftp://127.0.0.1/", true)]
    [InlineData("SERVER", false)]
    public void WithoutAServiceAddressOrReachableInternetNoRequestIsMade(string? url, bool reachable)
    {
        _server.AddFile("cityjson", "{\"cip\":\"203.0.113.7\"}"u8.ToArray());
        Environment.SetEnvironmentVariable(BuildSettings.IpUrlVariable, url == "SERVER" ? _server.HttpBaseUrl : url);
        Reachability.ServiceAddress = reachable ? "https://127.0.0.1:8443/" : "https://updates.example.org/";

        Assert.Equal("0.0.0.0", Service.GetIPAddress());
        Assert.Empty(_server.Requests);
    }

    public override void Dispose()
    {
        Environment.SetEnvironmentVariable(BuildSettings.IpUrlVariable, _savedUrl);
        NativeService.IpServiceAddress = static () => string.Empty;
        _server.Dispose();
        base.Dispose();
    }
}
