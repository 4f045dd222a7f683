/*
 * Exercises the traffic between the device plugin and the service in both directions: messages
 * sent up through named bridges, and service calls that go down to plugin classes. The base class
 * has already built Service and the written system tree, so a test arranges those, sends or calls,
 * and pumps with Step before it reads Reports. Other tests take away a plugin class or the bridges
 * and check the default that is left. Removed classes and the service instance are shared beyond a
 * single test, which is why the base class resets the plugin when it is disposed.
 */
using KelpEngine.Base;
using KelpEngine.Native;
using KelpEngine.Res;
using Vireo.Core;
using Vireo.Device;

namespace KelpEngine.Tests.Services.Native;

public sealed class DevicePluginCallTests : NativeServiceTest
{
    /// <summary>
    /// The expected tuple follows the field order of Reports, and a field the message does not fill
    /// keeps its default. Text that is not a number reads as 0, so "abc" gives (1, 0, ...) where
    /// "85" gives (1, 85, ...). The connection text must match "Connected" exactly: "connected" and
    /// the empty text both count as not connected.
    /// </summary>
    public static TheoryData<string, string, string, (int, int, string?, int, bool)> Messages => new()
    {
        { "BatteryBridge", "OnDeviceBatteryChanged", "85", (1, 85, null, 0, false) },
        { "BatteryBridge", "OnDeviceBatteryChanged", "abc", (1, 0, null, 0, false) },
        { "BatteryBridge", "OnDeviceBatteryConnected", "Connected", (4, 0, null, 0, true) },
        { "BatteryBridge", "OnDeviceBatteryConnected", "DisConnected", (4, 0, null, 0, false) },
        { "BatteryBridge", "OnDeviceBatteryConnected", "", (4, 0, null, 0, false) },
        { "BatteryBridge", "OnDeviceBatteryConnected", "connected", (4, 0, null, 0, false) },
        { "NetEnvBridge", "OnNetStatusChanged", "1", (2, 0, null, 1, false) },
        { "NetEnvBridge", "OnNetStatusChanged", "x", (2, 0, null, 0, false) },
        { "NetEnvBridge", "OnNetStatusChanged", "-1", (2, 0, null, -1, false) },
        { "LocationBridge", "OnNativeLocation", "{\"lat\":31.2}", (3, 0, "{\"lat\":31.2}", 0, false) },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void EachPluginMessageReachesEveryHandlerAsItsRecord(string bridge, string message, string text, (int, int, string?, int, bool) expected)
    {
        RecordReports();
        var second = new List<int>();
        // A second handler is registered after the recording one, so the test also shows that
        // registering adds a handler and does not replace the earlier one.
        Service.RegisterBaseHandler(r => second.Add(r.returnType));

        DevicePlugin.SendMessage(bridge, message, text);
        Step();

        Assert.Equal([expected], Reports);
        Assert.Equal([expected.Item1], second);
    }

    [Fact]
    public void MessagesKeepTheirOrderAndWithoutAHandlerAreDropped()
    {
        // The 10 is sent and pumped while no handler is registered. It must not be kept for later,
        // so Reports has to begin with the 6 sent after recording starts.
        DevicePlugin.SendMessage("BatteryBridge", "OnDeviceBatteryChanged", "10");
        Step();
        RecordReports();
        DevicePlugin.SendMessage("NetEnvBridge", "OnNetStatusChanged", "6");
        DevicePlugin.SendMessage("BatteryBridge", "OnDeviceBatteryConnected", "Connected");
        DevicePlugin.SendMessage("BatteryBridge", "OnDeviceBatteryChanged", "11");
        Step();

        // The order is that of sending (2, 4, 1), across two different bridges, not an order by
        // return type or by bridge.
        Assert.Equal([(2, 0, null, 6, false), (4, 0, null, 0, true), (1, 11, null, 0, false)], Reports);
        Assert.DoesNotContain(Console, e => e.Severity >= LogSeverity.Error);
    }

    [Fact]
    public void TheBridgesLiveUnderTheSharedObjectNamedAsTheirClass()
    {
        var root = SingletonManager.TiroSingletonGo.Transform;
        foreach (string name in new[] { "NetEnvBridge", "BatteryBridge", "LocationBridge", "SysCallBridge", "ScreenBridge" })
        {
            Assert.NotNull(root.Find(name));
        }

        // With the five names found above, a count of five also proves that the shared object
        // holds no other child.
        Assert.Equal(5, root.ChildCount);
        NativeService.DestroyInstance();
        // The children are counted only after a frame has passed, so that the destroyed bridges
        // have had time to leave their parent.
        Step();
        Assert.Equal(0, root.ChildCount);
    }

    /// <summary>Each call with its plugin class missing, and with the bridges gone.</summary>
    public static TheoryData<string, string, object?, object?> WithoutClass => new()
    {
        { "BatteryBridge", nameof(NativeService.GetBatteryPercent), 100, 0 },
        { "BatteryBridge", nameof(NativeService.GetBatteryConnected), false, false },
        { "NetEnvBridge", nameof(NativeService.GetNetType), 0, 0 },
        { "SysCallBridge", nameof(NativeService.DoCheckIsInstalledApp), false, false },
        { "SysCallBridge", nameof(NativeService.DoLaunchOtherApp), false, false },
        { "SysCallBridge", nameof(NativeService.Launch3rdAppByScheme), false, false },
        { "SysCallBridge", nameof(NativeService.InstallAPK), false, false },
        { "SysCallBridge", nameof(NativeService.GetDeviceIMEI), "", "uuid" },
        { "SysCallBridge", nameof(NativeService.GetDeviceOAID), "", "uuid" },
        { "SysCallBridge", nameof(NativeService.GetDeviceAAID), "", "uuid" },
        { "SysCallBridge", nameof(NativeService.GetDeviceVAID), "", "uuid" },
        { "SysCallBridge", nameof(NativeService.GetPromotionChannelID), "", "" },
        { "NetEnvBridge", nameof(NativeService.GetIPAddress), "0.0.0.0", "0.0.0.0" },
        { "NetEnvBridge", nameof(NativeService.GetIsNetEnable), true, false },
    };

    [Theory]
    [MemberData(nameof(WithoutClass))]
    public void WithoutItsClassACallGivesThePluginDefaultAndWithoutItsBridgeTheServiceDefault(string cls, string call, object? withoutClass, object? withoutBridge)
    {
        // A loopback address counts as reachable, which is what makes GetIsNetEnable true while
        // the bridge exists. The supply of 50, charging, differs from the expected 100 and false,
        // so a reading from the tree could not pass for a default.
        Reachability.ServiceAddress = "https://127.0.0.1:8443/";
        Tree.Supply("BAT0 Battery capacity=50 status=Charging");
        // The instance is dropped before the class is removed, so the GetInstance below builds its
        // bridges with the class already missing.
        NativeService.DestroyInstance();
        DevicePlugin.RemoveClass("com.kelp.plugin." + cls);

        var service = NativeService.GetInstance();
        Assert.Equal(withoutClass, Call(service, call));

        // The same service object is called again after its bridges are gone, and now answers with
        // its own defaults. GetBatteryPercent, for example, goes from 100 with the class missing
        // to 0 with the bridge missing.
        NativeService.DestroyInstance();
        Assert.Equal(Expand(withoutBridge), Call(service, call));
        Assert.DoesNotContain(Console, e => e.Severity >= LogSeverity.Error);
    }

    [Fact]
    public void WithoutTheirClassesTheClipboardFilesAndLocationDoNothing()
    {
        using var install = new TestPeers.TempInstall();
        Directory.CreateDirectory(Path.Combine(install.Root, "Data", "StreamingAssets"));
        File.WriteAllText(Path.Combine(install.Root, "Data", "StreamingAssets", "a.txt"), "packaged");
        FileUtilInterface proxy = new KelpEngineFileUtilProxy();
        // Both reads succeed while the plugin class is present, so the false and null further down
        // come from its absence and not from a wrong path.
        Assert.True(proxy.Android_IsFileExistInStreamingAssets("a.txt"));
        Assert.Equal("packaged"u8.ToArray(), proxy.Android_ReadFileInAssets("a.txt"));

        Service.CopyToClipboard("before");
        Assert.Equal("before", Clipboard.GetText());

        DevicePlugin.RemoveClass(ClipboardBridge.JavaClassName);
        DevicePlugin.RemoveClass(FileUtilAndroid.JavaClassName);
        FileUtilAndroid.Forget();
        Service.CopyToClipboard("after");
        Service.GetNativeLocation(1);

        // The clipboard still holds "before", so the second copy was dropped and did not clear or
        // replace the text.
        Assert.Equal("before", Clipboard.GetText());
        Assert.False(proxy.Android_IsFileExistInStreamingAssets("a.txt"));
        Assert.Null(proxy.Android_ReadFileInAssets("a.txt"));
        Assert.DoesNotContain(Console, e => e.Severity >= LogSeverity.Error);
    }

    [Fact]
    public void TheDesktopAnswersFromItsSystemFiles()
    {
        // One battery at 57, discharging, gives the percentage and "not connected", and the wwan0
        // link gives NetWWAN. No ServiceAddress is set in this test, so GetIsNetEnable is false
        // although the link is up.
        Tree.Supply("BAT0 Battery capacity=57 status=Discharging");
        Tree.Link("wwan0 operstate=up type=1");

        Assert.Equal(57, Service.GetBatteryPercent());
        Assert.False(Service.GetBatteryConnected());
        Assert.Equal((int)NetEnv.NetWWAN, Service.GetNetType());
        Assert.False(Service.GetIsNetEnable());
        Assert.Equal("android", Service.GetPlatformName());
        Assert.Equal(3, Service.GetScreenOrientation());
        Assert.Equal(new System.Numerics.Vector2(Screen.Width, Screen.Height), Service.GetScreenSize());
    }

    [Fact]
    public void ListeningThroughTheServiceReportsChangesUntilStopped()
    {
        RecordReports();
        Tree.Supply("BAT0 Battery capacity=57 status=Discharging");
        Tree.Link("eth0 operstate=up type=1");
        Service.ListenBattery(true);
        Service.ListenNetEnv(true);
        // The first frame after listening starts reports the present state: charge 57, not
        // connected, network 1.
        Step();
        Tree.Supply("BAT0 Battery capacity=56 status=Discharging");
        // Two frames of 1.1 s let the listeners look again. Only the charge has changed, so a
        // single report (1, 56) is added and the connection and network are not repeated.
        Step(2, 1.1f);
        Service.ListenBattery(false);
        Service.ListenNetEnv(false);
        // This change comes after both listeners are stopped, so 55 must not appear in the exact
        // list below.
        Tree.Supply("BAT0 Battery capacity=55 status=Discharging");
        Step(2, 1.1f);

        Assert.Equal([(1, 57, null, 0, false), (4, 0, null, 0, false), (2, 0, null, 1, false), (1, 56, null, 0, false)], Reports);
    }

    /// <summary>
    /// The marker "uuid" in a row stands for the device's own UUID, which is known only at run time
    /// and is therefore read from the service here. Other expected values pass through unchanged.
    /// </summary>
    private object? Expand(object? expected) => expected as string == "uuid" ? Service.GetDeviceUUID() : expected;

    /// <summary>
    /// Turns a method name from the table into a call with fixed arguments and boxes the result, so
    /// that one theory can compare numbers, booleans and strings. A new row in WithoutClass needs
    /// an arm here, or the test ends in the ArgumentException.
    /// </summary>
    private static object? Call(NativeService service, string name) => name switch
    {
        nameof(NativeService.GetBatteryPercent) => service.GetBatteryPercent(),
        nameof(NativeService.GetBatteryConnected) => service.GetBatteryConnected(),
        nameof(NativeService.GetNetType) => service.GetNetType(),
        nameof(NativeService.DoCheckIsInstalledApp) => service.DoCheckIsInstalledApp("com.example"),
        nameof(NativeService.DoLaunchOtherApp) => service.DoLaunchOtherApp("com.example"),
        nameof(NativeService.Launch3rdAppByScheme) => service.Launch3rdAppByScheme("weixin://"),
        nameof(NativeService.InstallAPK) => service.InstallAPK("/tmp/a.apk"),
        nameof(NativeService.GetDeviceIMEI) => service.GetDeviceIMEI(),
        nameof(NativeService.GetDeviceOAID) => service.GetDeviceOAID(),
        nameof(NativeService.GetDeviceAAID) => service.GetDeviceAAID(),
        nameof(NativeService.GetDeviceVAID) => service.GetDeviceVAID(),
        nameof(NativeService.GetPromotionChannelID) => service.GetPromotionChannelID(),
        nameof(NativeService.GetIPAddress) => service.GetIPAddress(),
        nameof(NativeService.GetIsNetEnable) => service.GetIsNetEnable(),
        _ => throw new ArgumentException(name),
    };
}
