/*
 * Drives the lobby's banner carousel through the simulated pointer and checks the result both in
 * the UI objects and in the Lua tables behind them. Each test starts the hall past the guide,
 * waits for BannerOpened and finds the carousel with Banner. One test then follows a tap through
 * message box, answer and toast, while the other follows a drag until the cards settle.
 */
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

using Tools.Tests.Support;

using Vireo.Core;
using Vireo.Device;
using Vireo.Scene;
using Vireo.Storage;
using Vireo.UI;
using Vireo.Web;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// The sample lobby as a player meets it, headless: packed by HallPack, served over HTTPS, started
/// through the entry object; then the header and banner form, its cards, and the message box and
/// toast of a tap on the centre card, driven through the pointer.
/// </summary>
public sealed class LobbyBannerTests : LobbyHallTest
{
    [Fact]
    public void TheBannerShowsFiveCardsAndATapOnTheCentreOneAsksAndAnswersWithAToast()
    {
        StartHall();
        StepUntil(BannerOpened, "the banner's form");
        var dialogs = UICommonService.GetInstance();
        Assert.True(LobbyPictures.Unexpected(Errors).Count == 0, string.Join("\n", LobbyPictures.Unexpected(Errors)));
        Assert.Empty(dialogs.WaitingKeys);
        Assert.True(dialogs.Waiting!.Form!.IsHided());

        var scroll = Banner();
        Assert.Equal(5, scroll.CellCount);
        // Titles are read in cell order, so this also fixes which game each index stands for; the
        // tap below relies on cell 0 being 抓娃娃.
        Assert.Equal(["抓娃娃", "老虎机", "飞刀转盘", "射击场", "敬请期待"], Enumerable.Range(0, 5).Select(i => Title(scroll.GetCell(i)!)));
        Step(2);

        Tap(Centre(scroll.GetCell(0)!.GetComponent<RawImage>()!));
        var box = dialogs.MsgBox!;
        Assert.Equal(("抓娃娃", "进入?"), (box.TitleText!.Content, box.ContentText!.Content));
        Assert.Equal(("确 定", "取 消"), (box.OkText!.Content, box.CancelText!.Content));
        Step(15);

        Tap(Centre(box._uiOkButton!.GetComponent<Image>()!));
        // The joined list must hold exactly one answer, so a tap handled twice would fail.
        Assert.Equal("claw:ok", Eval("return table.concat(Lobby.Banner.Answers, ',')"));
        Assert.Null(dialogs.MsgBox);
        var toast = FindForm(UIBubble.Path);
        Assert.Equal("正在进入抓娃娃", toast!.GetCacheComponent(0) is Text t ? t.Content : null);

        // The toast leaves by itself, a little after its 2 s.
        Step(100);
        // 100 frames of 25 ms make 2.5 s, past the toast's 2 s.
        Assert.Null(FindForm(UIBubble.Path));
        Assert.True(LobbyPictures.Unexpected(Errors).Count == 0, string.Join("\n", LobbyPictures.Unexpected(Errors)));
    }

    [Fact]
    public void ADragAcrossTheBannerMovesTheCardsAndTheyStopWithACardInTheMiddle()
    {
        StartHall();
        StepUntil(BannerOpened, "the banner's form");
        var scroll = Banner();
        Step(2);

        var start = Centre(scroll.GetCell(0)!.GetComponent<RawImage>()!);
        Pointer.Press(start);
        Step();
        // Ten moves of 24 to the left, one per frame, add up to the 240 at which the pointer is
        // released, so the release itself adds no travel.
        for (int i = 1; i <= 10; i++)
        {
            Pointer.MoveTo(start - new Vector2(24 * i, 0));
            Step();
        }

        // Checked while the pointer is still down: the card has to follow the drag, not just jump
        // at the end.
        Assert.True(scroll.GetCell(0)!.GetPosX() < -100f);
        Pointer.Release(start - new Vector2(240, 0));
        Step(40);

        Assert.Equal(1, scroll.CenterIndex);
        Assert.Equal("1", Eval("return tostring(Lobby.Banner.Centre)"));
        Assert.Equal(0f, scroll.GetCell(1)!.GetPosX(), 2);
        Assert.False(scroll.InTween);
        // The press began on a card, so this shows that a drag is not also taken as a tap.
        Assert.Null(UICommonService.GetInstance().MsgBox);
    }

    private static string Title(UILoopScrollCell cell) => ((Text)cell.CellPLink!.GetCacheComponent(5)!).Content;

    // The lobby's scripts open their forms themselves, so the form is found by what it holds.
    private static UILoopScroll Banner()
    {
        var forms = FrondRoot.GetInstance().GetForms()!;
        for (int i = 0; i < forms.Count; i++)
        {
            if (forms[i]?.GetCacheComponent(0) is UILoopScroll scroll)
            {
                return scroll;
            }
        }

        throw new InvalidOperationException("no form holds a carousel");
    }

    private void StartHall() => StartHall(debugLog: true, pastTheGuide: true);

    /// <summary>
    /// Each test guards the next: Eval needs a Lua environment, and the Lua expression checks Lobby
    /// and Lobby.Banner before indexing them, so polling may begin before the scripts have loaded.
    /// </summary>
    private static bool BannerOpened() =>
        LuaService.IsValidate() && LuaService.GetInstance().GetLuaEnv() is { } && Eval("return tostring(Lobby ~= nil and Lobby.Banner ~= nil and Lobby.Banner.Opened)") == "true";

}
