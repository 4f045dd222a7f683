/*
 * Carries login, share, payment and mini-program requests to a plugin class and turns its answers
 * into records for one handler. Initialize must come first: it stores the handler, finds the class
 * and sends the application id. Requests then leave as static plugin calls, and answers enter
 * through OnDeviceMessage, which picks a parser by message name. The parsers differ in what they
 * match and in what text they pass on. Handler and class are static, so instances share them, and
 * a request made while no class is found is skipped.
 */
using KelpEngine.Base;
using KelpEngine.Native;
using Vireo.Core;
using Vireo.Device;
using Vireo.Scene;

namespace KelpEngine.SDK;

/// <summary>
/// The plugin's WeChat class, and the object its result messages reach. Requests go out as the
/// Lua logic wrote them; each answer becomes one record for the handler, or none for a message
/// whose token is unknown.
/// </summary>
public sealed class WeChatBridge : Behaviour, IDeviceMessageReceiver
{
    public const string JavaClassName = "com.kelp.plugin.WeChatBridge";

    private static SceneObject? _sGo;
    /// <summary>
    /// Outlives the scene object: DestroyBridge leaves it set, and only Uninitialize, or Initialize
    /// with null, clears it.
    /// </summary>
    private static OnSDKServiceCallBackDelegate? _handler;
    private static PluginClass? javaBridge;

    /// <summary>
    /// The application id the outside service knows this program by, read at each start of the
    /// bridge; the program's settings hand it in at start-up, and without them it is empty.
    /// </summary>
    internal static Func<string> AppId { get; set; } = static () => string.Empty;

    public static WeChatBridge CreateBridge() => BridgeObject.Create<WeChatBridge>(ref _sGo, nameof(WeChatBridge));

    public static void DestroyBridge() => BridgeObject.Destroy(ref _sGo);

    public void Initialize(OnSDKServiceCallBackDelegate? handler)
    {
        _handler = handler;
        Debug.Log("[WeChatBridge]Init Is Zep:" + "No");
        InitSDK(AppId(), string.Empty);
    }

    public void Uninitialize() => _handler = null;

    /// <summary>
    /// The class is looked up only while unknown, but the id is sent on every call, so calling this
    /// again passes on a changed id.
    /// </summary>
    public void InitSDK(string appId, string appSecret)
    {
        javaBridge ??= DevicePlugin.FindClass(JavaClassName);
        KelpLog.LogD("WeChatBridge InitSDK appId:" + appId);
        javaBridge?.CallStatic("VireoInitWX", appId, appSecret);
    }

    /// <summary>
    /// A login: the request must be a JSON object naming "appId" and "appSecrect" (only that they
    /// are there counts; neither is sent on, and neither is logged).
    /// </summary>
    public void DoLogin(string? jsonArg)
    {
        // Text that parses to anything but an object, such as "[1]", fails here; an object lacking
        // either key fails below with the "2" text. Both failures reach the handler before DoLogin
        // returns. A key with a null value still passes, since only its presence is tested.
        if (Json.Deserialize(jsonArg) is not Dictionary<string, object?> arg)
        {
            Report(SDKType.WeChat, SDKOpType.Login, SDKOpResult.Failed, "WeChat Login Arg Error");
            return;
        }

        if (!arg.ContainsKey("appId") || !arg.ContainsKey("appSecrect"))
        {
            Report(SDKType.WeChat, SDKOpType.Login, SDKOpResult.Failed, "WeChat Login Arg Error 2");
            return;
        }

        javaBridge?.CallStatic("VireoAuthWX", 100);
    }

    public void DoShare(string? jsonArg) => ShareToWX(jsonArg);

    public void ShareToWX(string? jsonArg) => javaBridge?.CallStatic("VireoShareToWX", jsonArg ?? string.Empty);

    public void DoPay(string? jsonArg) => PayWithWX(jsonArg);

    public void PayWithWX(string? jsonArg) => javaBridge?.CallStatic("VireoPayWithWX", jsonArg ?? string.Empty);

    public void LaunchMiniProgram(string? jsonArg) => javaBridge?.CallStatic("VireoLaunchMiniProgram", jsonArg ?? string.Empty);

    public bool IsInstalledWX() => javaBridge != null && javaBridge.CallStatic<bool>("VireoCheckIsInstalledWX");

    public void OnDeviceMessage(string message, string text)
    {
        // Logging and the parsers read the text's length, so null becomes empty here; each parser
        // then treats empty as a failure.
        text ??= string.Empty;
        switch (message)
        {
            case "OnWXAuthCallBack":
                Logged(message, text);
                OnAuth(text);
                break;
            case "OnWXShareCallBack":
                Logged(message, text);
                OnShare(text);
                break;
            case "OnWXPayCallBack":
                Logged(message, text);
                OnTokenWithWhole(text, SDKOpType.Pay, "WXPaySucceed", "WXPayFailed", "WXPayCancel");
                break;
            case "OnWXLaunchMiniProgramCallBack":
                Logged(message, text);
                OnTokenWithWhole(text, SDKOpType.LaunchMiniProgram, "WXLaunchMiniProgramSucceed", "WXLaunchMiniProgramFailed", "WXLaunchMiniProgramCancel");
                break;
        }
    }

    /// <summary>
    /// Finds the class but sends no application id; that waits for Initialize.
    /// </summary>
    protected override void OnCreate() => javaBridge ??= DevicePlugin.FindClass(JavaClassName);

    private static void Logged(string message, string text) => KelpLog.LogD("WeChatBridge " + message + ":" + SDKTokens.ForLog(text));

    /// <summary>
    /// Only the code is passed on, not the whole answer: "WXAuthSucceed:abc:xyz" reports "abc".
    /// Denied and cancelled logins share one JSON error text.
    /// </summary>
    private static void OnAuth(string text)
    {
        if (text.Length == 0)
        {
            Report(SDKType.WeChat, SDKOpType.Login, SDKOpResult.Failed, "{\"errmsg\":\"Native AuthFailed\" }");
            return;
        }

        string first = SDKTokens.FirstPart(text);
        if (first == "WXAuthSucceed")
        {
            string code = SDKTokens.SecondPart(text);
            if (code.Length > 0)
            {
                Report(SDKType.WeChat, SDKOpType.Login, SDKOpResult.Succeed, code);
            }
        }
        else if (first is "WXAuthDenied" or "WXAuthCancel")
        {
            Report(SDKType.WeChat, SDKOpType.Login, SDKOpResult.Failed, "{\"errmsg\":\"Native WXAuthCancel Or WXAuthDenied\" }");
        }
    }

    /// <summary>
    /// Compares the whole text, not its first part, so "WXShareSucceed:1" matches no case and
    /// reports nothing. Success carries an empty text; a failure carries the token itself.
    /// </summary>
    private static void OnShare(string text)
    {
        switch (text)
        {
            case "WXShareSucceed":
                Report(SDKType.WeChat, SDKOpType.Share, SDKOpResult.Succeed, string.Empty);
                break;
            case "WXShareFailed":
            case "WXShareCancel":
            case "":
                Report(SDKType.WeChat, SDKOpType.Share, SDKOpResult.Failed, text);
                break;
        }
    }

    /// <summary>
    /// Shared by payments and mini-program launches, which differ only in operation and tokens. The
    /// first part decides and the whole text is reported: "WXPayCancel:5" gives Failed with
    /// "WXPayCancel:5", so a handler can still tell a cancellation from a failure by reading the
    /// token.
    /// </summary>
    private static void OnTokenWithWhole(string text, SDKOpType op, string succeed, string failed, string cancel)
    {
        if (text.Length == 0)
        {
            Report(SDKType.WeChat, op, SDKOpResult.Failed, string.Empty);
            return;
        }

        string first = SDKTokens.FirstPart(text);
        if (first == succeed)
        {
            Report(SDKType.WeChat, op, SDKOpResult.Succeed, text);
        }
        else if (first == failed || first == cancel)
        {
            Report(SDKType.WeChat, op, SDKOpResult.Failed, text);
        }
    }

    private static void Report(SDKType plat, SDKOpType op, SDKOpResult result, string text) => _handler?.Invoke(new SDKOpRsp(plat, op, result, text));
}
