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
/// The lobby's game list as a player meets it, headless: the packed lobby served over HTTPS and
/// started through the entry object; then the list of games at the left, scrolled by the wheel
/// and by a drag, a row selected by a tap, and the button that moves entry 20 into view.
/// </summary>
public sealed class LobbyGameListTests : LobbyHallTest
{
    [Fact]
    public void TheListShowsTheGamesFirstAndATapSelectsAndLightsARow()
    {
        var list = OpenList();
        Assert.Equal(32, list.GetElementAmount());

        // 380 units show rows 72 apart: 0 to 4 whole, and the top of 5.
        Assert.Equal(Enumerable.Range(0, 6), OnScreen(list));
        Assert.Equal(["抓娃娃", "老虎机", "飞刀转盘", "射击场", "敬请期待 5"], Enumerable.Range(0, 5).Select(i => RowTitle(list, i)));
        Assert.Equal("即将上线", ((Text)list.GetElemenet(4)!.PLink!.GetCacheComponent(1)!).Content);

        // The scroll bar's handle shows the fifth of the rows in view, at the top.
        var handle = list.SceneObject.GetComponentInChildren<Scrollbar>(true)!.HandleRect!;
        var drawn = handle.SceneObject.GetComponent<Image>()!.ScreenRect;
        Assert.Equal((314f, 6f), (drawn.X, drawn.Width));
        Assert.Equal(380f / ((32 * 72) - 8) * 380f, drawn.Height, 1);
        Assert.Equal(720f - 450f, drawn.Y, 1);

        Tap(Centre(list.GetElemenet(2)!.GetComponent<Image>()!));

        Assert.Equal("wheel", Eval("return Lobby.GameList.Selected"));
        Assert.True(list.GetElemenet(2)!.m_selectFrontObj!.ActiveSelf);
        Assert.False(list.GetElemenet(0)!.m_selectFrontObj!.ActiveSelf);

        // The tap enters the row's game.
        Assert.Equal("Wheel", Eval("return Lobby.Choices.Entered[#Lobby.Choices.Entered]"));
        Assert.True(LobbyPictures.Unexpected(Errors).Count == 0, string.Join("\n", LobbyPictures.Unexpected(Errors)));
    }

    [Fact]
    public void TheJumpButtonBringsEntryTwentyIntoViewAndSelectsIt()
    {
        var list = OpenList();
        var button = (UIButton)FindForm("UI/UILobbyList")!.GetCacheComponent(1)!;

        Tap(Centre(button.GetComponent<Image>()!));
        Step(30);

        Assert.True(list.IsElementInScrollArea(19));
        var row = list.GetElemenet(19)!;
        Assert.Equal("敬请期待 20", RowTitle(list, 19));
        Assert.True(row.m_selectFrontObj!.ActiveSelf);
        Assert.Equal("soon20", Eval("return Lobby.GameList.Selected"));
        Assert.Equal("0", Eval("return tostring(#Lobby.Choices.Entered)"));

        // Its bottom meets the list's bottom edge: 19 × 72 + 64 - 380 units down the content.
        Assert.Equal((19 * 72) + 64 - 380, ((RectTransform)list.Content!.Transform).AnchoredPosition.Y, 2);
        Assert.Contains(19, OnScreen(list));
        Assert.DoesNotContain(0, OnScreen(list));
    }

    [Fact]
    public void TheWheelAndADragScrollTheListAndNewRowsAreFilled()
    {
        var list = OpenList();
        // Near the rows' left edge: the banner's side card, wrapped round, reaches x 80 to 340
        // until the banner clips its cards.
        var at = Centre(list.GetElemenet(1)!.GetComponent<Image>()!) with { X = 40 };
        var content = (RectTransform)list.Content!.Transform;

        Pointer.Scroll(at, -3);
        Step(5);
        Assert.Equal(120f, content.AnchoredPosition.Y, 2);
        Assert.Equal(Enumerable.Range(1, 6), OnScreen(list));

        Pointer.Press(at);
        Step();
        for (int i = 1; i <= 10; i++)
        {
            Pointer.MoveTo(at + new Vector2(0, 30 * i));
            Step();
        }

        Assert.Equal(420f, content.AnchoredPosition.Y, 2);
        Pointer.Release(at + new Vector2(0, 300));
        Step(160);

        // Let go while moving, the list runs on and stops by itself; the rows that came in are filled.
        float y = content.AnchoredPosition.Y;
        Assert.True(y > 420f, $"no run-on: {y}");
        Assert.Equal(Vector2.Zero, list.m_scrollRect!.Velocity);
        var shown = OnScreen(list);
        Assert.Equal((int)((y - 64) / 72) + 1, shown[0]);
        string[] games = ["抓娃娃", "老虎机", "飞刀转盘", "射击场"];
        Assert.All(shown, i => Assert.Equal(i < games.Length ? games[i] : "敬请期待 " + (i + 1), RowTitle(list, i)));
        Assert.True(int.Parse(Eval("return tostring(Lobby.GameList.Scrolled)")!, System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Null(Eval("return Lobby.GameList.Selected"));
        Assert.True(LobbyPictures.Unexpected(Errors).Count == 0, string.Join("\n", LobbyPictures.Unexpected(Errors)));
    }

    private UIListView OpenList()
    {
        StartHall();
        StepUntil(() => LuaService.IsValidate() && LuaService.GetInstance().GetLuaEnv() is { } && Eval("return tostring(Lobby ~= nil and Lobby.GameList ~= nil and Lobby.GameList.Opened and Lobby.Banner.Opened)") == "true", "the game list's form");

        // The banner's waiting overlay covers the screen until the banner has loaded.
        Step(2);
        return (UIListView)FindForm("UI/UILobbyList")!.GetCacheComponent(0)!;
    }

    // The rows in use, shown and within the visible area.
    private static List<int> OnScreen(UIListView list) =>
        [.. Enumerable.Range(0, list.GetElementAmount()).Where(i => list.GetElemenet(i) is { IsShown: true } && list.IsElementInScrollArea(i))];

    private static string RowTitle(UIListView list, int index) => ((Text)list.GetElemenet(index)!.PLink!.GetCacheComponent(0)!).Content;

    private void StartHall() => StartHall(debugLog: true, pastTheGuide: true);

}
