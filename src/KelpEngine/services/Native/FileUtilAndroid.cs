using Vireo.Device;

namespace KelpEngine.Native;

/// <summary>The plugin's file class, looked up once, for the packaged files the file system cannot see.</summary>
public static class FileUtilAndroid
{
    public const string JavaClassName = "com.kelp.plugin.FileUtilBridge";

    private static PluginClass? javaBridge;
    private static bool _lookedUp;

    public static bool IsFileExistInStreamingAssets(string fileName)
    {
        var cls = JavaBridge();
        return cls != null && cls.CallStatic<bool>("VireoIsFileExistInStreamingAssets", fileName);
    }

    public static byte[]? ReadFileInAssets(string fileName) => JavaBridge()?.CallStatic<byte[]>("VireoReadFileInAssets", fileName);

    /// <summary>Forgets the class, so the next call looks it up again.</summary>
    internal static void Forget()
    {
        javaBridge = null;
        _lookedUp = false;
    }

    private static PluginClass? JavaBridge()
    {
        if (!_lookedUp)
        {
            javaBridge = DevicePlugin.FindClass(JavaClassName);
            _lookedUp = true;
        }

        return javaBridge;
    }
}
