using System.Numerics;

using KelpEngine;
using KelpEngine.Base;
using KelpEngine.IFS;
using KelpEngine.Lua;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using KeraLua;

using TestPeers;

using Tools.Tests.Support;

using Vireo.Core;
using Vireo.Device;
using Vireo.Scene;
using Vireo.Storage;
using Vireo.Web;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// The sample lobby's header buttons for the outside services, headless, on the hall started
/// against the HTTPS test server: each tap ends in the failure the desktop answers, shown under
/// the buttons by the real Lua. The screen is the forms' reference size (y upwards).
/// </summary>
public sealed class LobbyOutsideTests : LobbyHallTest
{
    public static TheoryData<float, string, string> Buttons => new()
    {
        { 420, "2 1 2", "微信登录失败: {\"errmsg\":\"Native AuthFailed\" }" },
        { 550, "2 2 2", "分享失败: WXShareFailed" },
        { 680, "2 3 2", "充值失败: WXPayFailed:not available on this desktop" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachButtonEndsInTheFailureLuaReceivedShownUnderTheButtons(float x, string record, string line)
    {
        StartLobby();

        Tap(new Vector2(x, 62), settle: 3);
        StepUntil(() => Eval("return tostring(#Lobby.Outside.Received)") == "1", "the answer of the outside service");

        Assert.Equal(record, Eval("return Lobby.Outside.Received[1]"));
        Assert.Equal(line, Eval("return Lobby.Outside.Status.Content"));
        Assert.Contains(Console, e => e.Message == "[Lua]Lobby.Outside : " + line);
        Assert.True(LobbyPictures.Unexpected(Errors).Count == 0, string.Join("\n", LobbyPictures.Unexpected(Errors)));
    }

    // Until the header's buttons are open; the first-start guide, which catches every touch but
    // its own target, is closed first.
    private void StartLobby()
    {
        StartHall();
        StepUntil(
            () => LuaService.IsValidate() && LuaService.GetInstance().GetLuaEnv() != null
                && Eval("return tostring(Lobby ~= nil and Lobby.Outside ~= nil and Lobby.Outside.Status ~= nil and Lobby.Choices.GuideOpen == true)") == "true"
                && BannerLoaded(),
            "the lobby's header buttons, guide and banner");
        Eval("Lobby.Choices.CloseGuide() return 'closed'");
        Step(5);
    }

    private void StartHall() => StartHall(debugLog: true, pastTheGuide: false);

}
