using System.Numerics;
using KelpEngine.Base;
using KelpEngine.Frond;
using Vireo.Core;
using Vireo.Device;
using Vireo.Scene;

namespace KelpEngine.Native;

/// <summary>
/// The device for the Lua logic and the shell: battery, network, public address, location,
/// clipboard, web pages and apps, identifiers, screen and vibration, through one bridge per
/// plugin class. What the device reports reaches the registered handlers as <see cref="NativeResult"/>
/// records. Main thread only; every call falls back to its default when its bridge or class is missing.
/// </summary>
public sealed class NativeService : Singleton<NativeService>
{
    public const string PlatformName = "android";

    private NetEnvBridge? _netEnv;
    private BatteryBridge? _battery;
    private LocationBridge? _location;
    private ClipboardBridge? _clipboard;
    private SysCallBridge? _syscall;
    private ScreenBridge? _screen;
    private NativeServiceBaseDelegate? _baseHandler;

    /// <summary>
    /// The IP-location service's base address, read at each lookup; the program's settings hand
    /// it in at start-up, and without them there is no service and no lookup.
    /// </summary>
    internal static Func<string> IpServiceAddress { get; set; } = static () => string.Empty;

    public override bool Initialize()
    {
        _netEnv = NetEnvBridge.CreateBridge(static () => IpServiceAddress());
        UIMsgBox.ScreenOrientation = static () => IsValidate() ? GetInstance().GetScreenOrientation() : 0;
        _battery = BatteryBridge.CreateBridge();
        _location = LocationBridge.CreateBridge();
        _clipboard = new ClipboardBridge();
        _syscall = SysCallBridge.CreateBridge();
        _screen = ScreenBridge.CreateBridge();
        _netEnv.SetHandler(OnNetStatusChange);
        _battery.SetHandler(OnBatteryChanged, OnBatteryConnected);
        _location.SetHandler(OnNativeLocationBack);
        return true;
    }

    public override void Uninitialize()
    {
        NetEnvBridge.DestroyBridge();
        _netEnv = null;
        _battery?.SetHandler(null, null);
        BatteryBridge.DestroyBridge();
        _battery = null;
        _location?.SetHandler(null);
        LocationBridge.DestroyBridge();
        _location = null;
        _clipboard = null;
        SysCallBridge.DestroyBridge();
        _syscall = null;
        _screen?.ClearCallback();
        ScreenBridge.DestroyBridge();
        _screen = null;
        _baseHandler = null;
    }

    /// <summary>Adds a handler; every handler gets every report, in the order they were added.</summary>
    public void RegisterBaseHandler(NativeServiceBaseDelegate? handler) => _baseHandler += handler;

    public int GetBatteryPercent() => Alive(_battery) ? _battery.GetBatteryPercent() : 0;

    public bool GetBatteryConnected() => Alive(_battery) && _battery.GetBatteryConnected();

    public void ListenBattery(bool isStart)
    {
        if (Alive(_battery))
        {
            _battery.ListenBattery(isStart);
        }
    }

    public int GetNetType() => Alive(_netEnv) ? _netEnv.GetNetEnvType() : 0;

    public bool GetIsNetEnable() => Alive(_netEnv) && Reachability.InternetReachable;

    public void ListenNetEnv(bool isStart)
    {
        if (Alive(_netEnv))
        {
            _netEnv.ListenNetEnv(isStart);
        }
    }

    /// <summary>The public IP address; blocks the main thread for up to 10 s.</summary>
    public string GetIPAddress() => Alive(_netEnv) ? _netEnv.GetIPAddress() : NetEnvBridge.NoAddress;

    /// <summary>Starts the plugin's location; the answer comes as an event. The session is not used.</summary>
    public void GetNativeLocation(int session)
    {
        if (Alive(_location))
        {
            _location.StartLocation();
        }
    }

    public void CopyToClipboard(string text) => _clipboard?.CopyToClipboard(text);

    public void DoOpenUrl(string url, bool isSys, bool forcePortrait)
    {
        if (Alive(_syscall))
        {
            _syscall.OpenUrl(url, isSys, forcePortrait);
        }
    }

    public bool DoCheckIsInstalledApp(string appBundleId) => Alive(_syscall) && _syscall.CheckIsInstalledApp(appBundleId);

    public bool DoLaunchOtherApp(string appBundleId) => Alive(_syscall) && _syscall.LaunchOtherApp(appBundleId);

    public bool Launch3rdAppByScheme(string url) => Alive(_syscall) && _syscall.Launch3rdAppByScheme(url);

    public bool InstallAPK(string path) => Alive(_syscall) && _syscall.InstallAPK(path);

    public string GetDeviceIMEI() => Alive(_syscall) ? _syscall.GetIMEI() : GetDeviceUUID();

    public string GetDeviceOAID() => Alive(_syscall) ? _syscall.GetOAID() : GetDeviceUUID();

    public string GetDeviceAAID() => Alive(_syscall) ? _syscall.GetAAID() : GetDeviceUUID();

    public string GetDeviceVAID() => Alive(_syscall) ? _syscall.GetVAID() : GetDeviceUUID();

    public string GetPromotionChannelID() => Alive(_syscall) ? _syscall.GetPromotionChannelID() : string.Empty;

    public string GetDeviceUUID() => DeviceIdentity.UniqueIdentifier;

    public string GetPlatformName() => PlatformName;

    /// <summary>The device in JSON: "Os", "ModelName", "SimType", "DeviceTel", "DeviceUID", in this order.</summary>
    public string GetDeviceInfo() => Json.Serialize(new Dictionary<string, object?>
    {
        ["Os"] = PlatformName,
        ["ModelName"] = DeviceIdentity.Model,
        ["SimType"] = 0,
        ["DeviceTel"] = string.Empty,
        ["DeviceUID"] = GetDeviceUUID(),
    });

    public Vector2 GetScreenSize() => new(Screen.Width, Screen.Height);

    public int GetScreenOrientation() => Alive(_screen) ? ScreenBridge.GetScreenOrientation() : 0;

    public void DoChangeScreenOri(int ori, bool supportAuto, Action<int>? callback)
    {
        if (Alive(_screen))
        {
            _screen.ChangeScreenOri(ori, supportAuto, callback);
        }
    }

    public void DoHandheldVibrate() => Handheld.Vibrate();

    public void OnBatteryChanged(int percent) => Send(new NativeResult { returnType = NativeResult.BatteryLevel, chargeLevel = percent });

    public void OnBatteryConnected(bool connected) => Send(new NativeResult { returnType = NativeResult.Charger, batteryConnected = connected });

    public void OnNetStatusChange(int netType) => Send(new NativeResult { returnType = NativeResult.NetworkKind, networkType = netType });

    public void OnNativeLocationBack(string json) => Send(new NativeResult { returnType = NativeResult.Location, locationJson = json });

    private static bool Alive<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] T? bridge)
        where T : Component => EngineObject.IsAlive(bridge);

    private void Send(NativeResult result) => _baseHandler?.Invoke(result);
}
