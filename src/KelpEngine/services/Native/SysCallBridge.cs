/*
 * Forwards each request by method name to a static method of one Java class, through two helpers
 * that settle the answer when that class is absent. OnCreate looks the class up, so a request made
 * before it has run gets the fallback answer.
 */
using Vireo.Device;
using Vireo.Scene;

namespace KelpEngine.Native;

/// <summary>The plugin's system-call class: web pages, other apps, package installs and the device's identifiers.</summary>
public sealed class SysCallBridge : Behaviour
{
    public const string JavaClassName = "com.kelp.plugin.SysCallBridge";

    /// <summary>
    /// Static and passed by ref to both BridgeObject calls, so creation and destruction work on the
    /// same slot.
    /// </summary>
    private static SceneObject? _sGo;

    private PluginClass? javaBridge;

    public static SysCallBridge CreateBridge() => BridgeObject.Create<SysCallBridge>(ref _sGo, nameof(SysCallBridge));

    public static void DestroyBridge() => BridgeObject.Destroy(ref _sGo);

    public bool OpenUrl(string url, bool isSys, bool isPortrait) => CallBool("VireoOpenUrl", url, isSys, isPortrait);

    public bool CheckIsInstalledApp(string appBundleId) => CallBool("VireoCheckIsInstalledApp", appBundleId);

    public bool LaunchOtherApp(string appBundleId) => CallBool("VireoLaunchOtherApp", appBundleId);

    public bool InstallAPK(string path) => CallBool("VireoInstallAPK", path);

    public bool Launch3rdAppByScheme(string url) => CallBool("VireoLaunch3rdAppByScheme", url);

    public string GetIMEI() => CallText("VireoGetIMEI");

    public string GetOAID() => CallText("VireoGetOAID");

    public string GetAAID() => CallText("VireoGetAAID");

    public string GetVAID() => CallText("VireoGetVAID");

    public string GetPromotionChannelID() => CallText("VireoGetPromotionChannelID");

    protected override void OnCreate() => javaBridge = DevicePlugin.FindClass(JavaClassName);

    /// <summary>
    /// False means either that the class was not found, when nothing is called, or that Java
    /// answered false.
    /// </summary>
    private bool CallBool(string method, params object?[] args) => javaBridge != null && javaBridge.CallStatic<bool>(method, args);

    /// <summary>
    /// A missing class and a null from Java both become an empty string, so callers need no null
    /// check.
    /// </summary>
    private string CallText(string method) => javaBridge?.CallStatic<string>(method) ?? string.Empty;
}
