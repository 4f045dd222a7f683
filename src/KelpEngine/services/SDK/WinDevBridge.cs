using KelpEngine.Base;
using Vireo.Device;

namespace KelpEngine.SDK;

/// <summary>
/// A developer's stand-in that reports success at once for everything, with no service behind it.
/// It is for trying the Lua logic's success paths by hand; nothing creates it, and it must never
/// stand in for the outside services of a real build.
/// </summary>
public sealed class WinDevBridge
{
    private OnSDKServiceCallBackDelegate? _handler;

    public void Initialize(OnSDKServiceCallBackDelegate? handler) => _handler = handler;

    public void Uninitialize() => _handler = null;

    public void DoLogin(string? jsonArg) => _handler?.Invoke(new SDKOpRsp(SDKType.WinDev, SDKOpType.Login, SDKOpResult.Succeed, "win_dev_" + DeviceIdentity.UniqueIdentifier));

    public void DoShare(string? jsonArg) => _handler?.Invoke(new SDKOpRsp(SDKType.WinDev, SDKOpType.Share, SDKOpResult.Succeed, string.Empty));

    public void DoPay(string? jsonArg) => _handler?.Invoke(new SDKOpRsp(SDKType.WinDev, SDKOpType.Pay, SDKOpResult.Succeed, "Win_Dev_Succeed"));

    public void DoLaunchMiniProgram(string? jsonArg)
    {
        KelpLog.LogD("WinDev DoLaunchMiniProgram" + jsonArg);
        _handler?.Invoke(new SDKOpRsp(SDKType.WinDev, SDKOpType.LaunchMiniProgram, SDKOpResult.Succeed, "Win_Dev_LaunchMiniProgramSucceed"));
    }
}
