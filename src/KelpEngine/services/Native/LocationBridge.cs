/*
 * Starts and stops the plugin's location and passes the text it reports to one handler.
 * StartLocation returns nothing: the answer arrives through OnDeviceMessage, so SetHandler has to
 * come first or the text is only logged.
 */
using KelpEngine.Base;
using Vireo.Device;
using Vireo.Scene;

namespace KelpEngine.Native;

/// <summary>The plugin's location class, and the object its location messages reach.</summary>
public sealed class LocationBridge : Behaviour, IDeviceMessageReceiver
{
    public const string JavaClassName = "com.kelp.plugin.LocationBridge";

    private static SceneObject? _sGo;

    private Action<string>? _handler;
    /// <summary>
    /// Set in OnCreate; while it is null, starting and stopping silently do nothing.
    /// </summary>
    private PluginClass? javaClass;

    public static LocationBridge CreateBridge() => BridgeObject.Create<LocationBridge>(ref _sGo, nameof(LocationBridge));

    public static void DestroyBridge() => BridgeObject.Destroy(ref _sGo);

    public void SetHandler(Action<string>? handler) => _handler = handler;

    public void StartLocation() => javaClass?.CallStatic("VireoStartLocation");

    public void StopLocation() => javaClass?.CallStatic("VireoStopLocation");

    public void OnDeviceMessage(string message, string text)
    {
        if (message == "OnNativeLocation")
        {
            KelpLog.LogD("LocationBridge OnNativeLocation:" + text);
            // The text is handed on unparsed, so reading it is up to the handler.
            _handler?.Invoke(text);
        }
    }

    protected override void OnCreate() => javaClass = DevicePlugin.FindClass(JavaClassName);
}
