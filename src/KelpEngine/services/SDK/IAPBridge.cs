/*
 * Keeps purchase calls answerable without a store: the queries return fixed values, and no payment
 * call reaches a plugin. Only the inbound path does real work, where OnDeviceMessage logs the
 * messages it knows and turns the two payment ones into records for the handler given to
 * Initialize. That handler is static, so instances share it, and after Uninitialize the messages
 * are still logged but reported to no one.
 */
using KelpEngine.Base;
using KelpEngine.Native;
using Vireo.Core;
using Vireo.Device;
using Vireo.Scene;

namespace KelpEngine.SDK;

/// <summary>The in-app purchase store's object. This platform has no store: payments only log, and nothing creates it.</summary>
public sealed class IAPBridge : Behaviour, IDeviceMessageReceiver
{
    private static SceneObject? _sGo;
    private static OnSDKServiceCallBackDelegate? _handler;

    public static IAPBridge CreateBridge() => BridgeObject.Create<IAPBridge>(ref _sGo, nameof(IAPBridge));

    public static void DestroyBridge() => BridgeObject.Destroy(ref _sGo);

    public void Initialize(OnSDKServiceCallBackDelegate? handler)
    {
        _handler = handler;
        Debug.Log("Init IAPBridge");
    }

    public void Uninitialize() => _handler = null;

    public void DoPay(string? pid) => Debug.Log("IAPBridge DoPay:" + pid);

    public void PayWithIAP(string? pid)
    {
    }

    public void DoReqProductData(string? pids)
    {
    }

    public string GetProductData() => string.Empty;

    public bool IsCanPay() => false;

    public bool GetIsCanPay() => false;

    public void OnDeviceMessage(string message, string text)
    {
        text ??= string.Empty;
        switch (message)
        {
            case "OnIAPPaySucceed":
                Logged(message, text);
                // The success message counts only with a text: "abc" gives Succeed carrying "abc",
                // while a null or empty text gives Failed.
                Report(text.Length > 0 ? SDKOpResult.Succeed : SDKOpResult.Failed, text);
                break;
            case "OnIAPPayFailed":
                Logged(message, text);
                Report(SDKOpResult.Failed, text);
                break;
            // Product data ends in the log; no record is built from it.
            case "OnIAPProductDataRsp":
                Logged(message, text);
                break;
        }
    }

    private static void Logged(string message, string text) => KelpLog.LogD("IAPBridge " + message + ":" + SDKTokens.ForLog(text));

    private static void Report(SDKOpResult result, string text) => _handler?.Invoke(new SDKOpRsp(SDKType.IAP, SDKOpType.Pay, result, text));
}
