using KelpEngine.Native;
using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine.SDK;

/// <summary>Sign-in with an Apple account. This platform has none: the login does nothing, and nothing creates it.</summary>
public sealed class SignInWithApple : Behaviour
{
    private static SceneObject? _sGo;
    private static SignInWithApple? _bridge;

    private OnSDKServiceCallBackDelegate? _handler;

    public static SignInWithApple CreateBridge() => _bridge = BridgeObject.Create<SignInWithApple>(ref _sGo, nameof(SignInWithApple));

    public static void DestroyBridge()
    {
        BridgeObject.Destroy(ref _sGo);
        _bridge = null;
    }

    public void Initialize(OnSDKServiceCallBackDelegate? handler) => _handler = handler;

    public void Uninitialize()
    {
        _handler = null;
        _bridge = null;
    }

    public void DoLogin()
    {
    }

    /// <summary>
    /// A finished login, as its callback record in JSON. The record holds the account's
    /// credential, so the console gets only its length.
    /// </summary>
    public void OnLoginCompleted(bool succeeded, string loginJson)
    {
        loginJson ??= string.Empty;
        Debug.Log("Login Json String : (" + loginJson.Length + " chars)");
        if (succeeded && EngineObject.IsAlive(_bridge))
        {
            _handler?.Invoke(new SDKOpRsp(SDKType.Apple, SDKOpType.Login, SDKOpResult.Succeed, loginJson));
        }
    }
}
