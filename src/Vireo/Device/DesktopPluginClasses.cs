/*
 * Builds a table from full plugin class name to a PluginClass, whose methods are lambdas that take
 * an argument array and return a boxed value, a string or null. Create fills it class by class
 * through Add, and each lambda either forwards to a device helper or gives a fixed answer. The
 * lambdas are static and capture nothing, so whatever a listener start or stop changes lives in
 * DeviceListener, not in the table.
 */
namespace Vireo.Device;

/// <summary>
/// The plugin classes a Linux desktop can stand in for. What a desktop lacks (location, app
/// launching, package installs, phone identifiers, payment and chat apps) is either absent or
/// answers what a device without that class would.
/// </summary>
internal static class DesktopPluginClasses
{
    public const string Package = "com.kelp.plugin.";

    /// <summary>
    /// Boxed once, so returning it allocates nothing per call; the box holds an int and unboxes
    /// only as one.
    /// </summary>
    private static readonly object Zero = 0;
    private static readonly object False = false;

    /// <summary>
    /// Each call builds a new dictionary; class names match by exact case.
    /// </summary>
    public static Dictionary<string, PluginClass> Create()
    {
        var classes = new Dictionary<string, PluginClass>(StringComparer.Ordinal);
        Add(classes, "BatteryBridge", new()
        {
            ["VireoGetBatteryPercent"] = static _ => PowerSupply.GetBatteryPercent(),
            ["VireoStartBatteryListen"] = static _ =>
            {
                DeviceListener.StartBattery();
                return Zero;
            },
            ["VireoStopBatteryListen"] = static _ =>
            {
                DeviceListener.StopBattery();
                return null;
            },
            ["VireoGetBatteryConnected"] = static _ => PowerSupply.IsCharging(),
        });
        Add(classes, "NetEnvBridge", new()
        {
            ["VireoGetNetEnvType"] = static _ => NetworkLinks.GetNetEnvType(),
            ["VireoStartNetEnvListen"] = static _ =>
            {
                DeviceListener.StartNetEnv();
                return Zero;
            },
            ["VireoStopNetEnvListen"] = static _ =>
            {
                DeviceListener.StopNetEnv();
                return Zero;
            },
        });
        Add(classes, "ClipboardBridge", new()
        {
            ["VireoCopyToClipboard"] = static a =>
            {
                // A missing or non-string argument arrives as null, which Clipboard.SetText stores
                // as empty text.
                Clipboard.SetText(Text(a, 0));
                return null;
            },
        });
        Add(classes, "FileUtilBridge", new()
        {
            ["VireoIsFileExistInStreamingAssets"] = static a => StreamingAssets.Exists(Text(a, 0)),
            ["VireoReadFileInAssets"] = static a => StreamingAssets.Read(Text(a, 0)),
        });
        Add(classes, "SysCallBridge", new()
        {
            ["VireoOpenUrl"] = static a => UrlOpener.Open(Text(a, 0)),
            ["VireoCheckIsInstalledApp"] = static _ => False,
            ["VireoLaunchOtherApp"] = static _ => False,
            ["VireoInstallAPK"] = static _ => False,
            ["VireoLaunch3rdAppByScheme"] = static _ => False,
            ["VireoGetIMEI"] = static _ => string.Empty,
            ["VireoGetOAID"] = static _ => string.Empty,
            ["VireoGetAAID"] = static _ => string.Empty,
            ["VireoGetVAID"] = static _ => string.Empty,
            ["VireoGetPromotionChannelID"] = static _ => string.Empty,
        });
        return classes;
    }

    /// <summary>
    /// Prefixes key and class name alike, so "BatteryBridge" becomes
    /// "com.kelp.plugin.BatteryBridge" in both; adding a name again replaces the earlier class
    /// instead of throwing.
    /// </summary>
    private static void Add(Dictionary<string, PluginClass> classes, string name, Dictionary<string, Func<object?[], object?>> methods) =>
        classes[Package + name] = new PluginClass(Package + name, methods);

    /// <summary>
    /// Gives null for an absent argument or one of another type: with an empty array, 0 &lt; 0 is
    /// false. The array itself must not be null.
    /// </summary>
    private static string? Text(object?[] args, int index) => index < args.Length ? args[index] as string : null;
}
