using System.Collections;
using KelpEngine.Base;
using Vireo.Device;
using Vireo.Routines;
using Vireo.Scene;

namespace KelpEngine.Native;

/// <summary>Forced screen orientation with a delayed callback, and the object the orientation messages reach.</summary>
public sealed class ScreenBridge : Behaviour, IDeviceMessageReceiver
{
    /// <summary>Time after the end of the frame before the orientation callback runs, in seconds.</summary>
    public const float CallbackDelay = 0.2f;

    private static SceneObject? _sGo;

    private Action<int>? _oriHandler;
    private int _cachedOri;
    private bool _cachedAuto;
    private Routine? _delay2CallOriChanged;

    public static ScreenBridge CreateBridge() => BridgeObject.Create<ScreenBridge>(ref _sGo, nameof(ScreenBridge));

    public static void DestroyBridge() => BridgeObject.Destroy(ref _sGo);

    public static int GetScreenOrientation() => (int)DeviceScreen.Orientation;

    /// <summary>Drops the stored callback.</summary>
    public void ClearCallback() => _oriHandler = null;

    /// <summary>
    /// Forces landscape (3 or 4) or portrait (anything else) and calls <paramref name="callback"/>
    /// once with <paramref name="ori"/> a little after the end of the frame; a later call replaces
    /// the pending one.
    /// </summary>
    public void ChangeScreenOri(int ori, bool supportAuto, Action<int>? callback)
    {
        DeviceScreen.AutorotateToPortrait = false;
        DeviceScreen.AutorotateToPortraitUpsideDown = false;
        DeviceScreen.AutorotateToLandscapeLeft = false;
        DeviceScreen.AutorotateToLandscapeRight = false;
        DeviceScreen.RequestedOrientation = IsLandscape(ori) ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

        _oriHandler = callback;
        _cachedOri = ori;
        _cachedAuto = supportAuto;

        StopRoutine(_delay2CallOriChanged);
        _delay2CallOriChanged = StartRoutine(Delay2CallOriChanged());
    }

    public void OnDeviceMessage(string message, string text)
    {
        if (message != "OnDeviceScreenOriChanged")
        {
            return;
        }

        KelpLog.LogD("-----OnDeviceScreenOriChanged--------" + text);
        KelpLog.LogD("-----CS Screen.orientation-----" + DeviceScreen.Orientation);
        int ori = PluginText.ToInt(text);
        if (_cachedOri == 3 && _cachedAuto)
        {
            KelpLog.LogD("-----Set AutoRotation -----");
            if (IsLandscape(ori))
            {
                AllowLandscapeRotation();
            }
        }
        else
        {
            KelpLog.LogD("-----Set Portrait -----");
        }
    }

    private static bool IsLandscape(int ori) => ori is 3 or 4;

    private static void AllowLandscapeRotation()
    {
        DeviceScreen.AutorotateToPortrait = false;
        DeviceScreen.AutorotateToPortraitUpsideDown = false;
        DeviceScreen.AutorotateToLandscapeLeft = true;
        DeviceScreen.AutorotateToLandscapeRight = true;
        DeviceScreen.RequestedOrientation = ScreenOrientation.AutoRotation;
    }

    private IEnumerator Delay2CallOriChanged()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(CallbackDelay);

        // Taken before the call, so a callback that asks for a new orientation keeps its own.
        var handler = _oriHandler;
        int ori = _cachedOri;
        bool supportAuto = _cachedAuto;
        _oriHandler = null;
        handler?.Invoke(ori);

        if (supportAuto && ori == 3 && IsLandscape(GetScreenOrientation()))
        {
            AllowLandscapeRotation();
        }
    }
}
