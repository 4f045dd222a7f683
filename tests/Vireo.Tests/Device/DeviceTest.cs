using TestPeers;
using Vireo.Device;
using Vireo.Scene;

namespace Vireo.Tests.Device;

/// <summary>Device tests: a written system tree as the plugin's root, and the plugin as the desktop has it afterwards.</summary>
public abstract class DeviceTest : EngineTest
{
    protected SystemTree Tree { get; } = new();

    /// <summary>A scene object of that name with a receiver that records the plugin's messages.</summary>
    protected static MessageRecorder Receiver(string objectName) => new SceneObject(objectName).AddComponent<MessageRecorder>();

    public override void Dispose()
    {
        DevicePlugin.Reset();
        CrashReporter.Reset();
        DeviceIdentity.Forget();
        DeviceIdentity.DataFolder = null;
        Reachability.ServiceAddress = null;
        Tree.Dispose();
        base.Dispose();
    }
}

public sealed class MessageRecorder : Behaviour, IDeviceMessageReceiver
{
    public List<string> Seen { get; } = [];

    public bool Throw { get; set; }

    public void OnDeviceMessage(string message, string text)
    {
        Seen.Add(message + " " + text);
        if (Throw)
        {
            throw new InvalidOperationException("receiver failed");
        }
    }
}
