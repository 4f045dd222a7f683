using Vireo.Device;

namespace KelpEngine.Native;

/// <summary>Copies text through the plugin's clipboard class, which it looks up at every copy.</summary>
public sealed class ClipboardBridge
{
    public const string JavaClassName = "com.kelp.plugin.ClipboardBridge";

    public void CopyToClipboard(string text) => DevicePlugin.FindClass(JavaClassName)?.CallStatic("VireoCopyToClipboard", text);
}
