/*
 * Sends payment URLs to a plugin class through static calls and turns the plugin's answers into
 * payment records. Initialize stores the handler and looks the class up, after which PayWithUrl
 * can start a payment. The answer comes back separately through OnDeviceMessage, which reports it
 * to the handler. Handler and class are static, so instances share them.
 */
using KelpEngine.Base;
using KelpEngine.Native;
using Vireo.Device;
using Vireo.Scene;

namespace KelpEngine.SDK;

/// <summary>The plugin's AliPay class, and the object its payment messages reach. Nothing creates it yet.</summary>
public sealed class AliPayBridge : Behaviour, IDeviceMessageReceiver
{
    public const string JavaClassName = "com.kelp.plugin.AliPayBridge";

    private static SceneObject? _sGo;
    private static OnSDKServiceCallBackDelegate? _handler;
    private static PluginClass? javaBridge;

    public static AliPayBridge CreateBridge() => BridgeObject.Create<AliPayBridge>(ref _sGo, nameof(AliPayBridge));

    public static void DestroyBridge() => BridgeObject.Destroy(ref _sGo);

    public void Initialize(OnSDKServiceCallBackDelegate? handler)
    {
        _handler = handler;
        InitSDK();
    }

    public void Uninitialize() => _handler = null;

    /// <summary>
    /// Looks the class up only while the field is null, so OnCreate and Initialize may both call
    /// this. Until a class is found, PayWithUrl does nothing.
    /// </summary>
    public void InitSDK() => javaBridge ??= DevicePlugin.FindClass(JavaClassName);

    public void PayWithUrl(string? url) => javaBridge?.CallStatic("VireoAliPayWithUrl", url ?? string.Empty);

    public void OnDeviceMessage(string message, string text)
    {
        if (message != "OnAliPayCallBack")
        {
            return;
        }

        text ??= string.Empty;
        KelpLog.LogD("AliPayBridge " + message + ":" + SDKTokens.ForLog(text));
        if (text.Length == 0)
        {
            Report(SDKOpResult.Failed, string.Empty);
            return;
        }

        // The token picks the result, but the whole text is passed on: "AliPayCancel:7" gives
        // Failed with "AliPayCancel:7". Another token gives no record.
        switch (SDKTokens.FirstPart(text))
        {
            case "AliPaySucceed":
                Report(SDKOpResult.Succeed, text);
                break;
            case "AliPayFailed":
            case "AliPayCancel":
                Report(SDKOpResult.Failed, text);
                break;
        }
    }

    protected override void OnCreate() => InitSDK();

    private static void Report(SDKOpResult result, string text) => _handler?.Invoke(new SDKOpRsp(SDKType.AliPay, SDKOpType.Pay, result, text));
}
