using System.Numerics;

using KelpEngine;
using KelpEngine.Base;
using KelpEngine.Frond;
using KelpEngine.IFS;
using KelpEngine.Lua;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using KeraLua;

using TestPeers;

using Vireo.Core;
using Vireo.Scene;
using Vireo.Storage;
using Vireo.UI;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// Base of the tests that meet the sample lobby as a player does, headless: the settings and
/// folders the hall reads are the test's while it runs and are put back after; the lobby is
/// started by <see cref="StartHall"/> and its scripts read through <see cref="Eval"/>.
/// </summary>
public abstract class LobbyHallTest : HeadlessEngineTest
{
    private readonly TempFolder _temp = new();
    private readonly SavedHallSettings _saved = new();
    private TestHttpsServer? _server;

    protected LobbyHallTest()
    {
        Vireo.Core.Application.InstallDirectory = Path.Combine(AppContext.BaseDirectory, "builtin");
        VersionInfo.UnInitialize();
    }

    /// <summary>Packs, serves and starts the lobby (see <see cref="LobbyHall.Start"/>) and steps its first frame.</summary>
    protected void StartHall(bool debugLog, bool pastTheGuide)
    {
        _server = LobbyHall.Start(_temp, debugLog, pastTheGuide);
        Step();
    }

    /// <summary>The update server of the hall <see cref="StartHall"/> started.</summary>
    protected TestHttpsServer? Server => _server;

    /// <summary>
    /// Quits the started hall as closing its window does, then starts a new one on the same data
    /// folder against the same server and steps its first frame: what a player's next start meets.
    /// </summary>
    protected void RestartHall()
    {
        Engine.Quit();
        Step();
        SingletonManager.Clear();
        RestartEngine();
        Preferences.Close();
        FileUtil.ResetCachedPaths();
        VersionInfo.UnInitialize();
        new Vireo.Scene.SceneObject("BootBridge").AddComponent<BootBridge>();
        Step();
    }

    /// <summary>Runs a chunk in the lobby's Lua machine and gives its one result as text; a Lua error fails the test with its message.</summary>
    protected static string? Eval(string code)
    {
        var state = LuaService.GetInstance().GetLuaEnv()!.State;
        Assert.Equal(LuaStatus.OK, state.LoadString(code, "=test"));
        var status = state.PCall(0, 1, 0);
        string? result = state.ToString(-1, false);
        state.Pop(1);
        Assert.True(status == LuaStatus.OK, result);
        return result;
    }

    /// <summary>Presses and lets go at <paramref name="at"/>, then steps <paramref name="settle"/> frames for what the tap opens.</summary>
    /// <summary>Whether the banner's form has loaded: until then its modal waiting overlay takes every tap.</summary>
    protected static bool BannerLoaded() => Eval("return tostring(Lobby.Banner ~= nil and Lobby.Banner.Opened == true)") == "true";

    protected void Tap(Vector2 at, int settle = 1)
    {
        Pointer.Press(at);
        Step();
        Pointer.Release(at);
        Step(settle);
    }

    // The pointer's y grows upwards from the bottom of the window; a drawn rectangle's from its top.
    protected static Vector2 Centre(Graphic graphic)
    {
        var r = graphic.ScreenRect;
        return new Vector2(r.X + (r.Width / 2), Screen.Height - (r.Y + (r.Height / 2)));
    }

    /// <summary>The open form at <paramref name="path"/>: the lobby's scripts open their forms themselves.</summary>
    protected static UIForm? FindForm(string path)
    {
        var forms = FrondRoot.GetInstance().GetForms();
        for (int i = 0; forms != null && i < forms.Count; i++)
        {
            if (forms[i] is { } f && f.FormPath == path && !f.IsNeedClose() && !f.IsClosed())
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>The <typeparamref name="T"/> of the scene object named <paramref name="name"/>, if both are there.</summary>
    protected static T? Find<T>(string name)
        where T : Component
    {
        var found = SceneObject.Find(name);
        return found?.GetComponent<T>();
    }

    /// <summary>Whether the lobby's Lua machine runs and its games module is loaded.</summary>
    protected static bool LuaReady() =>
        LuaService.IsValidate() && LuaService.GetInstance().GetLuaEnv() is { } && Eval("return tostring(Lobby ~= nil and Lobby.Games ~= nil)") == "true";

    public override void Dispose()
    {
        SingletonManager.Clear();
        base.Dispose();
        _server?.Dispose();
        Preferences.Close();
        _saved.Restore();
        _temp.Dispose();
        GC.SuppressFinalize(this);
    }
}
