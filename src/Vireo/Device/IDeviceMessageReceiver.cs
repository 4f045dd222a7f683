namespace Vireo.Device;

/// <summary>
/// A component that takes the device plugin's text messages. The plugin addresses a scene
/// object by name; every receiver on that object gets each message, on the main thread.
/// </summary>
public interface IDeviceMessageReceiver
{
    void OnDeviceMessage(string message, string text);
}
