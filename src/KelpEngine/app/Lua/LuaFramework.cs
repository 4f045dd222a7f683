using KelpEngine.Asset;
using KelpEngine.Frond;
using KelpEngine.MVC;
using KelpEngine.Native;
using KelpEngine.Pomelo;
using KelpEngine.Res;
using KelpEngine.SDK;

using Vireo.Core;
using Vireo.UI;

namespace KelpEngine.Lua;

/// <summary>
/// Carries the host's events to the Lua logic while the Lua framework is started: the Lua
/// functions at fixed dotted paths become host callbacks, its own operations become the hooks of
/// the UI state stack, the asset service, the device service and the game-server session, and
/// its UI-event bridge passes UI elements' events to Lua by id. Once uninitialised, the hooks
/// stay installed and reach no Lua function. Main thread only.
/// </summary>
public sealed class LuaFramework : IAssetLoadCallback
{
    public const string LoadAssetCompletedPath = "AssetService.OnCsLoadAssetCompleted";
    public const string ChangeUIStatePath = "MVCService.OnCsChangeUIState";
    public const string NativeCallbackPath = "NativeService.OnCsNativeCallback";
    public const string EnterBackGroundPath = "AppMoniter.OnCSAppEnterBackGround";
    public const string EnterForeGroundPath = "AppMoniter.OnCSAppEnterForeGround";
    public const string EscapeKeyClickPath = "AppMoniter.OnCSAppEscapeKeyClick";
    public const string NetworkMsgPath = "NetworkService.OnCsRecvMsg";
    public const string NetworkSessionPath = "NetworkService.OnCsSessionChanged";
    public const string CollectGarbagePath = "GCService.CollectGarbage";
    public const string SdkCallBackPath = "SDKService.OnCsSDKCallBack";

    private LuaCallback? _onLoadAssetCompleted;
    private LuaCallback? _onChangeUIState;
    private LuaUIEventBridge? _uiEventBridge;
    private LuaCallback? _onNativeCallBack;
    private LuaCallback? _networkSessionCallBack;
    private LuaCallback? _networkMsgCallBack;
    private LuaCallback? _appEnterBackGroundCallBack;
    private LuaCallback? _appEnterForeGroundCallBack;
    private LuaCallback? _escapeKeyClickCallBack;
    private LuaCallback? _gcCallBack;
    private LuaCallback? _sdkCallBack;

    public delegate void OnLoadAssetCompletedDelegate(string assetName, int result, ResObj? resource);

    public delegate void OnChangeUIStateDelegate(int callType, int changeType, string oldStateName, string newStateName, object? stateParam);

    public delegate void OnNetworkSessionDelegate(int old, int sessionState);

    public delegate void OnNetworkMsgDelegate(string route, string msg);

    /// <summary>The UI-event bridge while the framework is started.</summary>
    public LuaUIEventBridge? UIEventBridge => _uiEventBridge;

    /// <summary>Whether the Lua logic has a back-key function.</summary>
    public bool HasEscapeKeyClick => _escapeKeyClickCallBack != null;

    /// <summary>Reads the Lua paths, installs the hooks and makes the UI-event bridge.</summary>
    public void Initialize(LuaMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        _onLoadAssetCompleted = LuaCallback.Find(machine, LoadAssetCompletedPath);
        _onChangeUIState = LuaCallback.Find(machine, ChangeUIStatePath);
        _onNativeCallBack = LuaCallback.Find(machine, NativeCallbackPath);
        _appEnterBackGroundCallBack = LuaCallback.Find(machine, EnterBackGroundPath);
        _appEnterForeGroundCallBack = LuaCallback.Find(machine, EnterForeGroundPath);
        _escapeKeyClickCallBack = LuaCallback.Find(machine, EscapeKeyClickPath);
        _networkMsgCallBack = LuaCallback.Find(machine, NetworkMsgPath);
        _networkSessionCallBack = LuaCallback.Find(machine, NetworkSessionPath);
        _gcCallBack = LuaCallback.Find(machine, CollectGarbagePath);
        _sdkCallBack = LuaCallback.Find(machine, SdkCallBackPath);

        UIStateService.GetInstance().Hook = ChangeUIState;
        AssetService.GetInstance().LuaGCHook = OnAssetServiceGC;
        NativeService.GetInstance().RegisterBaseHandler(OnNativeBaseCallBackHook);
        NetworkService network = NetworkService.GetInstance();
        network.SessionHook = OnNetworkSessionHook;
        network.MsgHook = OnNetworkMsgHook;
        SDKService.GetInstance().RegisteHandler(OnSdkCallBackHook);

        _uiEventBridge = new LuaUIEventBridge();
        _uiEventBridge.Initialize(machine);
    }

    /// <summary>Lets go of every Lua function and the bridge; the services keep the hooks, which then call nothing.</summary>
    public void UnInitialize()
    {
        Drop(ref _onLoadAssetCompleted);
        Drop(ref _onChangeUIState);
        _uiEventBridge?.UnInitialize();
        _uiEventBridge = null;
        Drop(ref _onNativeCallBack);
        Drop(ref _networkSessionCallBack);
        Drop(ref _networkMsgCallBack);
        Drop(ref _appEnterBackGroundCallBack);
        Drop(ref _appEnterForeGroundCallBack);
        Drop(ref _escapeKeyClickCallBack);
        Drop(ref _gcCallBack);
        Drop(ref _sdkCallBack);
    }

    /// <summary>An asynchronous asset load whose end reaches "AssetService.OnCsLoadAssetCompleted".</summary>
    public void LoadAsynAsset(int loadPriority, int type, string filename, int life)
    {
        if (AssetService.IsValidate())
        {
            AssetService.GetInstance().LoadAsyn(type, loadPriority, filename, life, this, 1);
        }
    }

    public void OnLoadAssetCompleted(string assetName, int result, ResObj? resource) => _onLoadAssetCompleted?.Call(assetName, result, resource);

    public void AddUIEventHandle(EngineEvent? uiEvent, int id, bool oneShot) => _uiEventBridge?.AddUIEventHandle(uiEvent, id, oneShot);

    public void AddUIEventHandleBool(EngineEvent<bool>? uiEvent, int id, bool oneShot) => _uiEventBridge?.AddUIEventHandleBool(uiEvent, id, oneShot);

    public void AddUIEventHandleFloat(EngineEvent<float>? uiEvent, int id, bool oneShot) => _uiEventBridge?.AddUIEventHandleFloat(uiEvent, id, oneShot);

    public void AddUIEventListenerHandler(UIListenerEvent? target, int id, bool oneShort) => _uiEventBridge?.AddUIEventListenerHandle(target, id, oneShort);

    public void RemoveUIEventHandle(EngineEvent? uiEvent, int id) => _uiEventBridge?.RemoveUIEventHandle(uiEvent, id);

    public void RemoveUIEventHandleBool(EngineEvent<bool>? uiEvent, int id) => _uiEventBridge?.RemoveUIEventHandleBool(uiEvent, id);

    public void RemoveUIEventHandleFloat(EngineEvent<float>? uiEvent, int id) => _uiEventBridge?.RemoveUIEventHandleFloat(uiEvent, id);

    public void RemoveUIEventListenerHandle(UIListenerEvent? target, int id) => _uiEventBridge?.RemoveUIEventListenerHandle(target, id);

    /// <summary>The back key, for the shell: calls "AppMoniter.OnCSAppEscapeKeyClick" when bound.</summary>
    public void OnEscapeKeyClick() => _escapeKeyClickCallBack?.Call();

    /// <summary>Pause (true) and resume (false), for the shell: calls the matching "AppMoniter" function when bound.</summary>
    public void OnApplicationPause(bool pause) => (pause ? _appEnterBackGroundCallBack : _appEnterForeGroundCallBack)?.Call();

    public void ChangeUIState(int callType, int changeType, string oldStateName, string newStateName, object? stateParam) =>
        _onChangeUIState?.Call(callType, changeType, oldStateName, newStateName, stateParam);

    public void OnNativeBaseCallBackHook(NativeResult result) => _onNativeCallBack?.Call(result);

    public void OnNetworkSessionHook(int old, int sessionState) => _networkSessionCallBack?.Call(old, sessionState);

    public void OnNetworkMsgHook(string route, string msg) => _networkMsgCallBack?.Call(route, msg);

    public void OnAssetServiceGC(bool isFull) => _gcCallBack?.Call(isFull);

    public void OnSdkCallBackHook(SDKOpRsp rsp) => _sdkCallBack?.Call(rsp);

    private static void Drop(ref LuaCallback? callback)
    {
        callback?.Release();
        callback = null;
    }
}
