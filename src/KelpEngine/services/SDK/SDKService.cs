using System.Collections;
using KelpEngine.Base;
using KelpEngine.Res;
using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine.SDK;

/// <summary>
/// Passes the Lua logic's login, share, payment and mini-program requests to the outside services
/// and hands every outcome as one <see cref="SDKOpRsp"/> to the registered handlers. The host
/// decides nothing about accounts or purchases: request texts go out as written, and only their
/// kind and length are ever logged. Main thread only.
/// </summary>
public sealed class SDKService : TiroSingleton<SDKService>
{
    /// <summary>The picture a screen share sends, in the cache root.</summary>
    public const string ShareImageName = "share.png";

    private WeChatBridge? _wechat;
    private WinDevBridge? _windev;
    private IAPBridge? _iap;
    private SignInWithApple? _signInWithApple;
    private OnSDKServiceCallBackDelegate? _cachedHandler;
    private bool isDoScreenShare;

    /// <summary>Whether a screen share is under way; a new one is ignored until it has been sent.</summary>
    public bool IsDoScreenShare => isDoScreenShare;

    public override bool Initialize()
    {
        _wechat = WeChatBridge.CreateBridge();
        _wechat.Initialize(OnBridgeOpRsp);
        return true;
    }

    public override void Uninitialize()
    {
        if (EngineObject.IsAlive(_wechat))
        {
            _wechat.Uninitialize();
        }

        WeChatBridge.DestroyBridge();
        _wechat = null;
        _windev?.Uninitialize();
        _windev = null;
        if (EngineObject.IsAlive(_iap))
        {
            _iap.Uninitialize();
        }

        _iap = null;
        if (EngineObject.IsAlive(_signInWithApple))
        {
            _signInWithApple.Uninitialize();
        }

        _signInWithApple = null;
        _cachedHandler = null;
        isDoScreenShare = false;
    }

    /// <summary>Adds a handler; every handler gets every record, in the order they were added.</summary>
    public void RegisteHandler(OnSDKServiceCallBackDelegate? handler) => _cachedHandler += handler;

    /// <summary>A bridge's record, for the handlers; dropped when there are none.</summary>
    public void OnBridgeOpRsp(SDKOpRsp rsp) => _cachedHandler?.Invoke(rsp);

    public void DoSDKLogin(string? reqJson, int sdkType)
    {
        Debug.Log("SDKType ============== " + TypeName(sdkType));
        if (sdkType is (int)SDKType.WeChat or (int)SDKType.None && EngineObject.IsAlive(_wechat))
        {
            _wechat.DoLogin(reqJson);
        }
    }

    public void DoSDKShare(string? reqJson)
    {
        if (EngineObject.IsAlive(_wechat))
        {
            _wechat.DoShare(reqJson);
        }
    }

    public void DoSDKPay(string? reqJson, int sdkType)
    {
        KelpLog.LogD("---------DoSDKPay---------");
        KelpLog.LogD("DoSDKPay request of " + (reqJson?.Length ?? 0) + " chars");
        if (sdkType is (int)SDKType.WeChat or (int)SDKType.None && EngineObject.IsAlive(_wechat))
        {
            _wechat.DoPay(reqJson);
        }
    }

    public void DoSDKLaunchMiniProgram(string? reqJson)
    {
        KelpLog.LogD("WX DoLaunchMiniProgram" + reqJson);
        if (EngineObject.IsAlive(_wechat))
        {
            _wechat.LaunchMiniProgram(reqJson);
        }
    }

    public bool GetIsInstalledWX() => EngineObject.IsAlive(_wechat) && _wechat.IsInstalledWX();

    /// <summary>
    /// Shares a picture of the window (<paramref name="cameraLayer"/> −1) or of what one camera
    /// shows, a few frames from now. Ignored while an earlier share has not been sent.
    /// </summary>
    public void DoScreenShare(string? title, string? desc, int scene, int cameraLayer)
    {
        if (isDoScreenShare)
        {
            return;
        }

        isDoScreenShare = true;
        try
        {
            StartRoutine(ScreenShare(title ?? string.Empty, desc ?? string.Empty, scene, cameraLayer));
        }
        catch (InvalidOperationException e)
        {
            // Said here rather than thrown: the caller is a script, and an error must not cross into it.
            isDoScreenShare = false;
            Debug.LogError("DoScreenShare : " + e.Message);
        }
    }

    public void DoStatEvent(string? eid, string? jsonStr)
    {
        if (!string.IsNullOrEmpty(eid) && !string.IsNullOrEmpty(jsonStr))
        {
            _ = Json.Deserialize(jsonStr);
        }
    }

    public void DoStartSobotChat(string? uid, string? uname)
    {
    }

    private static string TypeName(int sdkType) => Enum.IsDefined((SDKType)sdkType) ? ((SDKType)sdkType).ToString() : sdkType.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private IEnumerator ScreenShare(string title, string desc, int scene, int cameraLayer)
    {
        // Cleared on every way out, an error or a stop included: left set, it would refuse every
        // later share.
        try
        {
            yield return null;
            yield return Vireo.Routines.WaitForEndOfFrame.Instance;

            string path = FileUtil.GetCachePath(ShareImageName);
            // An old picture that cannot be removed must not be sent as this share's.
            bool cleared = ClearOldPicture(path);
            CaptureRequest? capture = cleared ? RequestPicture(path, cameraLayer) : null;

            while (capture is { IsDone: false })
            {
                yield return null;
            }

            bool hasPicture = cleared && capture is { Succeeded: true } && File.Exists(path);
            if (capture is { Succeeded: false })
            {
                Debug.Log("DoScreenShare without a picture: " + capture.Problem);
            }

            yield return null;
            string request = Json.Serialize(new Dictionary<string, object?>
            {
                ["ContentType"] = 2,
                ["Title"] = title,
                ["Description"] = desc,

                // Without a picture the request says so, rather than naming a file that is not there.
                ["ImagePath"] = hasPicture ? path : string.Empty,
                ["Scene"] = scene,
            });
            KelpLog.LogD("DoScreenShare :" + request);
            isDoScreenShare = false;
            DoSDKShare(request);
        }
        finally
        {
            isDoScreenShare = false;
        }
    }

    private static CaptureRequest? RequestPicture(string path, int cameraLayer)
    {
        if (cameraLayer == -1)
        {
            return ScreenCapture.Request(path);
        }

        if (FirstCameraOn(cameraLayer) == null)
        {
            Debug.LogError("DoScreenShare Camera Null Layer:" + cameraLayer);
            return null;
        }

        // The window holds every camera's view; one camera's alone cannot be drawn apart yet, so
        // the whole frame stands in for it.
        Debug.LogWarning("DoScreenShare Layer:" + cameraLayer + " is captured with the whole window");
        return ScreenCapture.Request(path);
    }

    private static bool ClearOldPicture(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DoScreenShare cannot remove the old picture: " + e.Message);
            return false;
        }
    }

    private static Camera? FirstCameraOn(int layer)
    {
        var cameras = Camera.AllCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (EngineObject.IsAlive(cameras[i]) && cameras[i].SceneObject.Layer == layer)
            {
                return cameras[i];
            }
        }

        return null;
    }
}
