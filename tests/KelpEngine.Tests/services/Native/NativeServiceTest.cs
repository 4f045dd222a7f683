using KelpEngine.Native;
using KelpEngine.Res;
using TestPeers;
using Vireo.Device;

namespace KelpEngine.Tests.Services.Native;

/// <summary>Device-service tests: a written system tree, the service running, and the plugin as the desktop has it afterwards.</summary>
public abstract class NativeServiceTest : EngineTest
{
    protected NativeServiceTest()
    {
        // As start-up does: the device identifier keeps its file in the data folder.
        FileUtil.HandDataRootToEngine();
        Service = NativeService.GetInstance();
    }

    protected SystemTree Tree { get; } = new();

    protected NativeService Service { get; }

    /// <summary>Every report the service sends, in order, as (returnType, chargeLevel, locationJson, networkType, batteryConnected).</summary>
    protected List<(int, int, string?, int, bool)> Reports { get; } = [];

    protected void RecordReports() =>
        Service.RegisterBaseHandler(r => Reports.Add((r.returnType, r.chargeLevel, r.locationJson, r.networkType, r.batteryConnected)));

    public override void Dispose()
    {
        base.Dispose();
        DevicePlugin.Reset();
        DeviceScreen.Reset();
        DeviceIdentity.Forget();
        FileUtilAndroid.Forget();
        Reachability.ServiceAddress = null;
        Tree.Dispose();
    }
}
