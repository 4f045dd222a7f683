using System.Text;
using KelpEngine.Asset;
using KelpEngine.Audio;
using KelpEngine.Base;
using KelpEngine.Frond;
using KelpEngine.Http;
using KelpEngine.IFS;
using KelpEngine.MVC;
using KelpEngine.Native;
using KelpEngine.Pomelo;
using KelpEngine.Res;
using KelpEngine.Scene;
using Vireo.Core;
using Vireo.Platform;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Lua;

/// <summary>
/// The host functions that exist only for the Lua logic: its log, the services, the
/// asynchronous asset load, UI-event registration, resource bytes and texts, script archives and
/// quitting. What needs the Lua service, its binding object or its bridge does nothing without one.
/// </summary>
public static class LuaInteraction
{
    private const string LogPrefix = "[Lua]";

    /// <summary>Type 0: debug, 1: warning, 2: error, each as "[Lua]" + the text; any other type: nothing.</summary>
    public static void Log(int type, string? content)
    {
        switch (type)
        {
            case 0:
                KelpLog.LogD(LogPrefix + content);
                break;
            case 1:
                KelpLog.LogW(LogPrefix + content);
                break;
            case 2:
                KelpLog.LogE(LogPrefix + content);
                break;
        }
    }

    public static UIStateService GetUIStateService() => UIStateService.GetInstance();

    public static FrondRoot GetFrondRoot() => FrondRoot.GetInstance();

    public static AssetService GetAssetService() => AssetService.GetInstance();

    public static NetworkService GetNetworkService() => NetworkService.GetInstance();

    public static NativeService GetNativeService() => NativeService.GetInstance();

    public static SceneService GetSceneService() => SceneService.GetInstance();

    public static ResService GetResService() => ResService.GetInstance();

    public static IFSService GetIFSService() => IFSService.GetInstance();

    public static HttpService GetHttpService() => HttpService.GetInstance();

    public static AudioService GetAudioService() => AudioService.GetInstance();

    public static UICommonService GetUICommonService() => UICommonService.GetInstance();

    /// <summary>True when the engine object is absent or destroyed.</summary>
    public static bool JudgeVireoObjIsNull(EngineObject? obj) => !EngineObject.IsAlive(obj);

    /// <summary>Switches the per-frame "HighSpeedGameUpdate" call on or off.</summary>
    public static void OpenVMHighSpeedEngine(bool isOpen) => Lua()?.OpenHighSpeedEngine(isOpen);

    /// <summary>Quits the program at the end of the frame; the program never runs inside an editor.</summary>
    public static void ExitApplication() => Engine.Current?.Quit();

    /// <summary>The binding object's asynchronous load; the end arrives at "AssetService.OnCsLoadAssetCompleted".</summary>
    public static void LoadAsynAsset(int loadPriority, int type, string? filename, int life) =>
        Framework()?.LoadAsynAsset(loadPriority, type, filename ?? string.Empty, life);

    public static void AddUIEventHandle(EngineEvent? uiEvent, int id, bool oneShot) => Framework()?.AddUIEventHandle(uiEvent, id, oneShot);

    public static void AddUIEventHandleBool(EngineEvent<bool>? uiEvent, int id, bool oneShot) => Framework()?.AddUIEventHandleBool(uiEvent, id, oneShot);

    public static void AddUIEventHandleFloat(EngineEvent<float>? uiEvent, int id, bool oneShot) => Framework()?.AddUIEventHandleFloat(uiEvent, id, oneShot);

    public static void AddUIEventListenerHandle(UIListenerEvent? uiEvent, int id, bool oneShot) => Framework()?.AddUIEventListenerHandler(uiEvent, id, oneShot);

    public static void RemoveUIEventHandle(EngineEvent? uiEvent, int id) => Framework()?.RemoveUIEventHandle(uiEvent, id);

    public static void RemoveUIEventHandleBool(EngineEvent<bool>? uiEvent, int id) => Framework()?.RemoveUIEventHandleBool(uiEvent, id);

    public static void RemoveUIEventHandleFloat(EngineEvent<float>? uiEvent, int id) => Framework()?.RemoveUIEventHandleFloat(uiEvent, id);

    public static void RemoveUIEventListenerHandle(UIListenerEvent? uiEvent, int id) => Framework()?.RemoveUIEventListenerHandle(uiEvent, id);

    /// <summary>A copy of a resource's bytes, or null when it is absent or not bytes; the resource is given back.</summary>
    public static byte[]? GetResourceBytes(string? resPath)
    {
        ResObj? resource = ResService.GetResource(resPath);
        if (resource == null)
        {
            return null;
        }

        byte[]? bytes = (resource.Content as BinaryObject)?.m_data;
        byte[]? copy = bytes == null ? null : (byte[])bytes.Clone();
        ResService.UnloadResource(resource, false);
        return copy;
    }

    /// <summary>A resource's bytes as UTF-8 text; the empty text when it is absent, empty or not bytes.</summary>
    public static string GetTextFromFile(string? filename)
    {
        ResObj? resource = ResService.GetResource(filename);
        if (resource == null)
        {
            return string.Empty;
        }

        byte[]? bytes = (resource.Content as BinaryObject)?.m_data;
        string text = bytes is { Length: > 0 } ? Encoding.UTF8.GetString(bytes) : string.Empty;
        ResService.UnloadResource(resource, false);
        return text;
    }

    /// <summary>Opens another script archive as the current one; false without a Lua service.</summary>
    public static bool LoadLuaZip(string? fileName) => Lua()?.LoadLuaZip(fileName ?? string.Empty) ?? false;

    /// <summary>Closes the current script archive; the name is not used.</summary>
    public static void UnLoadLuaZip(string? fileName) => Lua()?.UnLoadLuaZip(fileName ?? string.Empty);

    private static LuaService? Lua() => LuaService.IsValidate() ? LuaService.GetInstance() : null;

    private static LuaFramework? Framework() => Lua()?.LuaFramework;
}
