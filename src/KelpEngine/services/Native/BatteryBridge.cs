/*
 * Links the device plugin's battery calls and messages to two handlers. Queries go straight to the
 * plugin class that OnCreate looks up, while pushed messages arrive in OnDeviceMessage and are
 * handed on to whatever SetHandler stored last. Without the class, queries return fixed defaults
 * and ListenBattery does nothing.
 */
using KelpEngine.Base;
using Vireo.Device;
using Vireo.Scene;

namespace KelpEngine.Native;

/// <summary>The plugin's battery class, and the object its battery and charger messages reach.</summary>
public sealed class BatteryBridge : Behaviour, IDeviceMessageReceiver
{
    public const string JavaClassName = "com.kelp.plugin.BatteryBridge";

    /// <summary>Level reported without the plugin class.</summary>
    public const int WithoutClassPercent = 100;

    private static SceneObject? _sGo;

    private Action<int>? _handler;
    private Action<bool>? _conHandler;
    /// <summary>
    /// Charger state from the last message, false until one arrives; GetBatteryConnected asks the
    /// plugin instead.
    /// </summary>
    private bool _isConnected;
    private PluginClass? javaBridge;

    public bool IsConnected => _isConnected;

    public static BatteryBridge CreateBridge() => BridgeObject.Create<BatteryBridge>(ref _sGo, nameof(BatteryBridge));

    public static void DestroyBridge() => BridgeObject.Destroy(ref _sGo);

    public void SetHandler(Action<int>? handler, Action<bool>? conHandler)
    {
        _handler = handler;
        _conHandler = conHandler;
    }

    public int GetBatteryPercent() => javaBridge != null ? javaBridge.CallStatic<int>("VireoGetBatteryPercent") : WithoutClassPercent;

    public bool GetBatteryConnected() => javaBridge != null && javaBridge.CallStatic<bool>("VireoGetBatteryConnected");

    public void ListenBattery(bool isStart)
    {
        if (isStart)
        {
            javaBridge?.CallStatic<int>("VireoStartBatteryListen");
        }
        else
        {
            javaBridge?.CallStatic("VireoStopBatteryListen");
        }
    }

    public void OnDeviceMessage(string message, string text)
    {
        switch (message)
        {
            case "OnDeviceBatteryChanged":
                // Text that is no integer becomes 0, so "85" reports 85 and "abc" reports 0.
                _handler?.Invoke(PluginText.ToInt(text));
                break;
            case "OnDeviceBatteryConnected":
                // Only the exact text "Connected" gives true. The state is stored before the
                // handler runs, so IsConnected is already current inside it.
                _isConnected = text == "Connected";
                _conHandler?.Invoke(_isConnected);
                break;
        }
    }

    protected override void OnCreate() => javaBridge = DevicePlugin.FindClass(JavaClassName);
}
