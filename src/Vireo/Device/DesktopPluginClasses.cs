namespace Vireo.Device;

/// <summary>
/// The plugin classes a Linux desktop can stand in for. What a desktop lacks (location, app
/// launching, package installs, phone identifiers, payment and chat apps) is either absent or
/// answers what a device without that class would. The login, share and payment apps are
/// absent, and their classes say so: every request is answered with the app's own failure
/// message, so the caller always hears back and never hears a success.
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
        Add(classes, "WeChatBridge", new()
        {
            ["VireoInitWX"] = static _ => null,
            ["VireoCheckIsInstalledWX"] = static _ => False,

            // The app's own words for a login that did not happen is an empty answer.
            ["VireoAuthWX"] = static _ => Answer("WeChatBridge", "OnWXAuthCallBack", string.Empty),
            ["VireoShareToWX"] = static _ => Answer("WeChatBridge", "OnWXShareCallBack", "WXShareFailed"),
            ["VireoPayWithWX"] = static _ => Answer("WeChatBridge", "OnWXPayCallBack", "WXPayFailed:" + NoApp),
            ["VireoLaunchMiniProgram"] = static _ => Answer("WeChatBridge", "OnWXLaunchMiniProgramCallBack", "WXLaunchMiniProgramFailed:" + NoApp),
        });
        Add(classes, "AliPayBridge", new()
        {
            ["VireoAliPayWithUrl"] = static _ => Answer("AliPayBridge", "OnAliPayCallBack", "AliPayFailed:" + NoApp),
        });
        return classes;
    }

    /// <summary>Why the outside apps fail here, after the failure token.</summary>
    public const string NoApp = "not available on this desktop";

    // The answer comes as the app's would: a message to the bridge's object, delivered on the main
    // thread after the call has returned.
    private static object? Answer(string objectName, string message, string text)
    {
        DevicePlugin.SendMessage(objectName, message, text);
        return null;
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
