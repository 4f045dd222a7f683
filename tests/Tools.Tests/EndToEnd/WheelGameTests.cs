/*
 * Enters and leaves the wheel game twice in one running hall, first by its Back button and then by
 * the Escape key. Each pass opens the game from the lobby's entry button, throws one item, checks
 * that it stuck, leaves, and checks the lobby again. Both passes share the same Lua state, so
 * anything left behind by the first would show up in the second.
 */
using KelpEngine;
using KelpEngine.Base;
using KelpEngine.IFS;
using KelpEngine.Lua;
using KelpEngine.Res;
using KelpEngine.Tests.Support;
using KeraLua;
using Tarn.Pin;
using TestPeers;
using Tools.Tests.Support;
using Vireo.Core;
using Vireo.Device;
using Vireo.Scene;
using Vireo.SceneManagement;
using Vireo.Storage;
using Vireo.Web;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// The sample hall packed by HallPack and served over HTTPS, started headless through its entry
/// object: the lobby's entry button opens the wheel game's scene and form, Lua throws an item
/// that sticks in the wheel, and Back or Escape brings the lobby back as it was left.
/// </summary>
public sealed class WheelGameTests : LobbyHallTest
{
    [Fact]
    public void TheWheelOpensFromTheLobbyAThrowSticksAndBackOrEscapeReturnToTheLobbyAsItWas()
    {
        StartHall();
        StepUntil(() => LuaReady() && Eval("return tostring(Lobby.Games.EntryOpened)") == "true", "the lobby's entry form");
        // A value planted in the lobby's Lua table: it is still there after each return only if
        // that table was kept and not built anew.
        Eval("Lobby.Marker = 'kept'; return ''");
        Assert.Equal("true true", Eval("return tostring(Lobby.Form.FormCom.SceneObject.ActiveInHierarchy) .. ' ' .. tostring(Lobby.Games.EntryForm.FormCom.SceneObject.ActiveInHierarchy)"));

        foreach (string leave in (string[])["back", "escape"])
        {
            // The entry button, pressed the way a click reaches Lua.
            Eval("Lobby.Games.EntryForm.FormCom:GetCacheComponent(0).onClick:Invoke(); return ''");
            StepUntil(() => Eval("return tostring(Lobby.Games.Entered ~= nil)") == "true", "the wheel game");
            Assert.NotNull(SceneManager.GetSceneByName("Wheel"));
            Assert.Equal("true", Eval("return tostring(Lobby.Form.FormCom:IsHided())"));
            Assert.Equal("true", Eval("return tostring(Lobby.Games.Entered.FormAsset.FormCom.SceneObject.ActiveInHierarchy)"));
            var wheel = Find<DuneRotateComponent>("WheelNode")!;
            Assert.Equal(DuneRotateComponent.WheelState.Rotate, wheel.State);

            // On a refused throw the last 15 console messages become the failure text.
            Assert.True(Eval("return tostring(Lobby.WheelGame.Throw())") == "true", string.Join("\n", Console.Select(c => c.Message).TakeLast(15)));
            StepUntil(() => Eval("return tostring(Lobby.WheelGame.Flying == nil)") == "true", "the throw to end");
            // The score is 1 in both passes, so it has to start again from zero when the game is
            // reopened.
            Assert.Equal("1", Eval("return tostring(Lobby.WheelGame.Score)"));
            var item = Find<DuneMoveComponent>("Lipstick_1")!;
            // A stuck item becomes a child of the wheel, so it turns with it, and its own movement
            // has stopped.
            Assert.Same(wheel.Transform, item.Transform.Parent);
            Assert.Equal(DuneMoveComponent.MoveState.Stop, item.State);

            if (leave == "back")
            {
                Eval("Lobby.Games.Entered.FormAsset.FormCom:GetCacheComponent(0).onClick:Invoke(); return ''");
            }
            else
            {
                Backend.PressKey(Key.Escape);
            }

            StepUntil(() => SceneManager.GetSceneByName("Wheel") == null, "the wheel's scene to go");
            Assert.Equal("nil", Eval("return tostring(Lobby.Games.Entered)"));
            Assert.Equal("false", Eval("return tostring(Lobby.Form.FormCom:IsHided())"));
            Assert.Equal("kept", Eval("return Lobby.Marker"));
            Assert.Equal("true", Eval("return tostring(Lobby.Games.EntryForm.FormCom.SceneObject.ActiveInHierarchy)"));
            // The thrown item must be gone before the next pass, which looks up its own item by
            // the same name.
            Assert.Null(Find<DuneMoveComponent>("Lipstick_1"));
        }

        Assert.True(LobbyPictures.Unexpected(Errors).Count == 0, string.Join("\n", LobbyPictures.Unexpected(Errors)));
    }

    private void StartHall() => StartHall(debugLog: false, pastTheGuide: false);
}
