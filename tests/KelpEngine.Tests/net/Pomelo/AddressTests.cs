/*
 * Checks two edge cases of connecting: PickAddress keeps the resolver's order whether IPv4 or IPv6
 * comes first and gives null for an empty list, and initClient turns an empty host into a state
 * change.
 */
using System.Net;
using KelpEngine.Pomelo;

namespace KelpEngine.Tests.Net.Pomelo;

public sealed class AddressTests : EngineTest
{
    public static TheoryData<string[], string?> Resolved() => new()
    {
        { ["::1", "127.0.0.1"], "::1" },
        { ["10.1.2.3", "fe80::1"], "10.1.2.3" },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(Resolved))]
    public void TheFirstAddressOfEitherFamilyInResolverOrderIsTaken(string[] addresses, string? taken)
    {
        Assert.Equal(taken, PomeloClient.PickAddress([.. addresses.Select(IPAddress.Parse)])?.ToString());
    }

    [Fact]
    public void AnEmptyHostIsReportedNotThrown()
    {
        var client = new PomeloClient();
        var states = new List<NetWorkState>();
        client.NetWorkStateChangedHandler = states.Add;

        client.initClient("", 1, null);

        Assert.Equal(NetWorkState.CONNECTING, states[0]);
        // Read straight after initClient returns, so the error must be reported before that.
        Assert.Equal(NetWorkState.ERROR, states[^1]);
    }
}
