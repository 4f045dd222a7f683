/*
 * Checks what the battery and network classes report, and when. Tree.Supply and Tree.Link write
 * power supplies and network links into the test's system tree, and the values are read back
 * through CallStatic. The listening tests put receivers on objects named after the bridges, change
 * the tree and step the engine with long frames, so that polls come round and their messages
 * arrive. Reachability is tested on its own, from route tables and the service address.
 */
using Vireo.Device;

namespace Vireo.Tests.Device;

public sealed class PowerAndNetworkTests : DeviceTest
{
    private const string Battery = "com.kelp.plugin.BatteryBridge";
    private const string NetEnv = "com.kelp.plugin.NetEnvBridge";

    /// <summary>
    /// Without a usable battery the answer is 100 and not connected, even with the mains online. A
    /// capacity that is missing, not a number or outside 0 to 100 also gives 100. Charging, Full or
    /// any online supply counts as connected, whatever the order of the entries. With two batteries
    /// only the first counts: BAT0 at 30 hides the charging BAT1.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(57, false, "BAT0 Battery capacity=57 status=Discharging")]
    [InlineData(80, true, "BAT0 Battery capacity=80 status=Charging")]
    [InlineData(100, true, "BAT0 Battery capacity=100 status=Full")]
    [InlineData(40, true, "AC Mains online=1", "BAT0 Battery capacity=40 status=Discharging")]
    [InlineData(40, false, "AC Mains online=0", "BAT0 Battery capacity=40 status=Discharging")]
    [InlineData(40, true, "BAT0 Battery capacity=40 status=Discharging", "usb0 USB online=1")]
    [InlineData(100, false, "AC Mains online=1")]
    [InlineData(100, false, "BAT0 Battery capacity=abc status=???")]
    [InlineData(100, false, "BAT0 Battery capacity=150")]
    [InlineData(100, false, "BAT0 Battery capacity=-5")]
    [InlineData(100, false, "BAT0 Battery status=Discharging")]
    [InlineData(100, false, "BAT0 - capacity=30 status=Charging")]
    [InlineData(30, false, "BAT0 Battery capacity=30", "BAT1 Battery capacity=90 status=Charging")]
    public void TheBatteryIsTheFirstOneWithTheChargerFromAnyOnlineSupply(int percent, bool connected, params string[] supplies)
    {
        foreach (string supply in supplies)
        {
            Tree.Supply(supply);
        }

        var cls = DevicePlugin.FindClass(Battery)!;
        Assert.Equal(percent, cls.CallStatic<int>("VireoGetBatteryPercent"));
        Assert.Equal(connected, cls.CallStatic<bool>("VireoGetBatteryConnected"));
    }

    /// <summary>
    /// The loopback link never counts, even when it is up, and a link without operstate counts as
    /// down; both leave -1. Among links that are up, eth0 (1) goes before wwan0 (6), and wwan0
    /// before tun0 (0). An unreadable type on a link that is up gives 0, not an error.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-1, "lo operstate=unknown type=772")]
    [InlineData(-1, "lo operstate=up type=772")]
    [InlineData(1, "lo operstate=unknown type=772", "eth0 operstate=up type=1")]
    [InlineData(1, "wlan0 operstate=up type=1 wireless")]
    [InlineData(6, "wwan0 operstate=up type=1")]
    [InlineData(-1, "eth0 operstate=down type=1")]
    [InlineData(0, "tun0 operstate=up type=65534")]
    [InlineData(6, "tun0 operstate=up type=65534", "wwan0 operstate=up type=65534")]
    [InlineData(1, "eth0 operstate=up type=1", "wwan0 operstate=up type=1")]
    [InlineData(-1, "eth0 type=1")]
    [InlineData(0, "eth0 operstate=up type=garbage")]
    public void TheNetworkKindFollowsTheLinksThatAreUp(int expected, params string[] links)
    {
        foreach (string link in links)
        {
            Tree.Link(link);
        }

        Assert.Equal(expected, DevicePlugin.FindClass(NetEnv)!.CallStatic<int>("VireoGetNetEnvType"));
    }

    /// <summary>
    /// Each row holds an IPv4 route, an IPv6 route, a service address and the expected answer. A
    /// route counts when its destination is all zeros and the lowest flag bit, "up", is set: flags
    /// 0003 pass and 0002 fail. The IPv6 row on lo has flags 00200200, where that bit is clear.
    /// Without a route, only a service on this machine counts as reachable; a remote host or
    /// unreadable text gives false without throwing.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool> Routes => new()
    {
        { null, null, null, false },
        { "eth0\t00000000\t0102A8C0\t0003\t0\t0\t100\t00000000\t0\t0\t0", null, null, true },
        { "eth0\t0002A8C0\t00000000\t0001\t0\t0\t100\t00FFFFFF\t0\t0\t0", null, null, false },
        { "eth0\t00000000\t0102A8C0\t0002\t0\t0\t100\t00000000\t0\t0\t0", null, null, false },
        { "garbage line", "also garbage", null, false },
        { null, "00000000000000000000000000000000 00 00000000000000000000000000000000 00 fe800000000000000000000000000001 00000400 00000001 00000000 00000003 eth0", null, true },
        { null, "00000000000000000000000000000000 00 00000000000000000000000000000000 00 00000000000000000000000000000000 ffffffff 00000001 00000000 00200200       lo", null, false },
        { null, null, "https://127.0.0.1:8443/", true },
        { null, null, "https://localhost/", true },
        { null, null, "http://[::1]:9000/", true },
        { null, null, "https://updates.example.org/", false },
        { null, null, "not an address", false },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void TheInternetIsReachableThroughADefaultRouteOrALocalService(string? route, string? ipv6Route, string? service, bool expected)
    {
        if (route != null)
        {
            // The kernel's IPv4 table starts with a heading line, which must not be read as a
            // route; the IPv6 table has none.
            Tree.Write("/proc/net/route", "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n" + route + "\n");
        }

        if (ipv6Route != null)
        {
            Tree.Write("/proc/net/ipv6_route", ipv6Route + "\n");
        }

        Reachability.ServiceAddress = service;
        Assert.Equal(expected, Reachability.InternetReachable);
    }

    [Fact]
    public void ListeningReportsAtStartAndOncePerChangeUntilStopped()
    {
        var battery = Receiver("BatteryBridge");
        var net = Receiver("NetEnvBridge");
        Tree.Supply("BAT0 Battery capacity=57 status=Discharging");
        Tree.Link("eth0 operstate=up type=1");

        DevicePlugin.FindClass(Battery)!.CallStatic<int>("VireoStartBatteryListen");
        DevicePlugin.FindClass(NetEnv)!.CallStatic<int>("VireoStartNetEnvListen");
        Step();
        // Starting to listen reports the current state once, the level before the charger.
        Assert.Equal(["OnDeviceBatteryChanged 57", "OnDeviceBatteryConnected DisConnected"], battery.Seen);
        Assert.Equal(["OnNetStatusChanged 1"], net.Seen);

        // Nothing changes: the polls send nothing.
        Step(3, 1.1f);
        Assert.Equal(2, battery.Seen.Count);
        Assert.Single(net.Seen);

        // Level and charger change together, so the battery must send two messages and the network
        // one.
        Tree.Supply("BAT0 Battery capacity=58 status=Charging");
        Tree.Link("eth0 operstate=down type=1");
        Step(1, 1.1f);
        // Three more frames without a change would reveal a message that is sent twice.
        Step(3, 1.1f);
        Assert.Equal(["OnDeviceBatteryChanged 57", "OnDeviceBatteryConnected DisConnected", "OnDeviceBatteryChanged 58", "OnDeviceBatteryConnected Connected"], battery.Seen);
        Assert.Equal(["OnNetStatusChanged 1", "OnNetStatusChanged -1"], net.Seen);

        DevicePlugin.FindClass(Battery)!.CallStatic("VireoStopBatteryListen");
        DevicePlugin.FindClass(NetEnv)!.CallStatic<int>("VireoStopNetEnvListen");
        // Both values change again after the stop; the counts of 4 and 2 must stay as they were.
        Tree.Supply("BAT0 Battery capacity=20 status=Discharging");
        Tree.Link("wwan0 operstate=up type=1");
        Step(3, 1.1f);
        Assert.Equal(4, battery.Seen.Count);
        Assert.Equal(2, net.Seen.Count);
    }

    [Fact]
    public void ANetworkChangeWhileOnlyTheBatteryIsListenedToIsNotReported()
    {
        var net = Receiver("NetEnvBridge");
        Receiver("BatteryBridge");
        // This starts polling for the battery alone. The link that comes up next would be reported
        // as 1 if the same poll also served the network.
        DevicePlugin.FindClass(Battery)!.CallStatic<int>("VireoStartBatteryListen");
        Tree.Link("eth0 operstate=up type=1");
        Step(3, 1.1f);
        Assert.Empty(net.Seen);
    }
}
