/*
 * Checks the message box that UICommonService offers through two entries: ShowMsgBox for host
 * callers, and ShowMsgBoxLua, whose handler is given a number, 0 for OK and 1 for cancel. Tests
 * open boxes, answer some of them by a pointer click or by invoking onClick, and compare the calls
 * gathered in _heard. Both entries share one current box, Dialogs.MsgBox, but their waiting
 * handlers are kept apart, so the order of the Show calls decides who hears a cancel and when.
 */
using KelpEngine.Frond;

namespace KelpEngine.Tests.Ui.Dialogs;

public sealed class MsgBoxTests : DialogTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the list starts empty without being
    /// cleared.
    /// </summary>
    private readonly List<string> _heard = [];

    [Fact]
    public void ANewerHostBoxGivesTheWaitingHandlerCancelBeforeItIsMade()
    {
        // Starts as null, so the null check below means something only together with the check
        // that the first handler ran: at that moment the old box was gone and the new one not yet
        // made.
        UIMsgBox? boxWhenHeard = null;
        var first = Dialogs.ShowMsgBox(UIMsgBoxStyle.OkAndCancel, r =>
        {
            _heard.Add("first " + r);
            boxWhenHeard = Dialogs.MsgBox;
        }, "one")!;
        Step();

        var second = Dialogs.ShowMsgBox(UIMsgBoxStyle.OkAndCancel, r => _heard.Add("second " + r), "two")!;

        Assert.Equal(["first Cancel"], _heard);
        Assert.Null(boxWhenHeard);
        Assert.NotSame(first, second);
        Assert.Same(second, Dialogs.MsgBox);
        Assert.Equal("two", second.ContentText!.Content);
        // Closing a form takes some frames; only after them can the first box have let go of its
        // form.
        Step(20);
        Assert.Equal(1, OpenForms(UIMsgBox.LandscapePath));
        Assert.Null(first.Form);
    }

    /// <summary>
    /// Null and empty are treated alike, and each text falls back by itself: in the last case only
    /// the missing OK text takes its default.
    /// </summary>
    public static TheoryData<string?, string?, string?, string, string, string> TextCases => new()
    {
        { null, null, null, "消 息", "确 定", "取 消" },
        { string.Empty, string.Empty, string.Empty, "消 息", "确 定", "取 消" },
        { "提示", "好", "不", "提示", "好", "不" },
        { "提示", null, "不", "提示", "确 定", "不" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void EmptyTextsTakeTheDefaults(string? title, string? ok, string? cancel, string shownTitle, string shownOk, string shownCancel)
    {
        // The Lua call finds the host box open and fills the same one, so the texts compared are
        // those after the second call.
        var host = Dialogs.ShowMsgBox(UIMsgBoxStyle.OkAndCancel, null, "内容", title, ok, cancel)!;
        var lua = Dialogs.ShowMsgBoxLua(1, null, "内容", title, ok, cancel)!;

        Assert.Same(host, lua);
        Assert.Equal((shownTitle, "内容", shownOk, shownCancel), (lua.TitleText!.Content, lua.ContentText!.Content, lua.OkText!.Content, lua.CancelText!.Content));
        Assert.Empty(Errors);
    }

    [Fact]
    public void EmptyContentIsAnErrorThatStillShowsAHostBoxButNoLuaBox()
    {
        var host = Dialogs.ShowMsgBox(UIMsgBoxStyle.JustOk, null, string.Empty);
        Assert.NotNull(host);
        Assert.Equal(string.Empty, host.ContentText!.Content);
        Assert.Equal(["ShowMsgBox Error Content"], Errors);

        // Results are 0 or 1, so -1 shows that no handler ran. Both Lua handlers write here: the
        // refused call must neither answer its own caller nor cancel the box "first" that is
        // already waiting.
        int luaHeard = -1;
        Dialogs.ShowMsgBoxLua(0, r => luaHeard = r, "first");
        Assert.Null(Dialogs.ShowMsgBoxLua(0, r => luaHeard = r, null));
        Assert.Equal(2, Errors.Count);
        Assert.Equal(-1, luaHeard);
        Assert.Equal("first", Dialogs.MsgBox!.ContentText!.Content);
    }

    [Theory]
    [InlineData(UIMsgBoxStyle.JustOk, false)]
    [InlineData(UIMsgBoxStyle.OkAndCancel, true)]
    public void TheCancelButtonShowsOnlyWithOkAndCancel(UIMsgBoxStyle style, bool cancelShown)
    {
        var box = Dialogs.ShowMsgBox(style, null, "内容")!;

        Assert.True(box._uiOkButton!.SceneObject.ActiveSelf);
        Assert.Equal(cancelShown, box._uiCancelButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ClickingOkReportsOnceAndTheBoxLeaves()
    {
        var box = Dialogs.ShowMsgBox(UIMsgBoxStyle.JustOk, r => _heard.Add("host " + r), "内容")!;
        // Click aims at the rectangle of the last drawn frame, so the box must have been laid out
        // and drawn first.
        Step(2);

        Click(box._uiOkButton!.GetComponent<Vireo.UI.Image>()!);
        Step(20);

        Assert.Equal(["host Ok"], _heard);
        Assert.Null(Dialogs.MsgBox);
        Assert.Equal(0, OpenForms(UIMsgBox.LandscapePath));
        Assert.Null(box.Form);
    }

    [Fact]
    public void ALuaBoxOverAHostBoxTakesItsResultAndTheHostCallerHearsCancelAtOnce()
    {
        var host = Dialogs.ShowMsgBox(UIMsgBoxStyle.OkAndCancel, r => _heard.Add("host " + r), "host")!;
        var lua = Dialogs.ShowMsgBoxLua(1, r => _heard.Add("lua " + r), "lua")!;

        Assert.Same(host, lua);
        // No frame has run since the Lua call, so the cancel comes from inside that call.
        Assert.Equal(["host Cancel"], _heard);
        Step(2);

        Click(lua._uiCancelButton!.GetComponent<Vireo.UI.Image>()!);

        Assert.Equal(["host Cancel", "lua 1"], _heard);
        Assert.Null(Dialogs.MsgBox);

        // Nothing is left waiting: a new host box tells nobody.
        Dialogs.ShowMsgBox(UIMsgBoxStyle.JustOk, null, "again");
        Assert.Equal(2, _heard.Count);
    }

    [Fact]
    public void AWaitingLuaHandlerOutlivesAHostBoxUntilTheNextLuaBox()
    {
        // The order matters: the Lua handler must be waiting when the host box arrives, and it is
        // not told.
        Dialogs.ShowMsgBoxLua(1, r => _heard.Add("lua1 " + r), "lua");
        var host = Dialogs.ShowMsgBox(UIMsgBoxStyle.JustOk, r => _heard.Add("host " + r), "host")!;
        Assert.Empty(_heard);

        // Invoking onClick answers the box without a frame or a laid-out button.
        host._uiOkButton!.onClick.Invoke();
        Assert.Equal(["host Ok"], _heard);

        Dialogs.ShowMsgBoxLua(0, r => _heard.Add("lua2 " + r), "lua again");
        Assert.Equal(["host Ok", "lua1 1"], _heard);
        Dialogs.MsgBox!._uiOkButton!.onClick.Invoke();
        Assert.Equal(["host Ok", "lua1 1", "lua2 0"], _heard);
    }

    [Fact]
    public void ANewerLuaBoxGivesTheWaitingLuaHandlerCancel()
    {
        var first = Dialogs.ShowMsgBoxLua(1, r => _heard.Add("a " + r), "a")!;
        var second = Dialogs.ShowMsgBoxLua(1, r => _heard.Add("b " + r), "b")!;

        Assert.Same(first, second);
        Assert.Equal(["a 1"], _heard);
        second._uiOkButton!.onClick.Invoke();
        Assert.Equal(["a 1", "b 0"], _heard);
    }

    /// <summary>
    /// A Lua box followed by a host box leaves one handler of each kind waiting. After the close,
    /// one new box of each kind is shown, since either would cancel a handler that was still kept.
    /// </summary>
    [Fact]
    public void CloseMsgBoxForgetsBothHandlersWithoutCallingThem()
    {
        Dialogs.ShowMsgBoxLua(1, r => _heard.Add("lua " + r), "lua");
        Dialogs.ShowMsgBox(UIMsgBoxStyle.JustOk, r => _heard.Add("host " + r), "host");

        Dialogs.CloseMsgBox();
        Dialogs.ShowMsgBox(UIMsgBoxStyle.JustOk, null, "host");
        Dialogs.ShowMsgBoxLua(0, null, "lua");
        Step(20);

        Assert.Empty(_heard);
        Assert.Equal(1, OpenForms(UIMsgBox.LandscapePath));
    }

    [Fact]
    public void TheServiceEndDisposesTheBoxAndForgetsItsHandler()
    {
        Dialogs.ShowMsgBox(UIMsgBoxStyle.JustOk, r => _heard.Add("host " + r), "host");

        UICommonService.DestroyInstance();
        Step(20);

        Assert.Empty(_heard);
        Assert.Equal(0, OpenForms(UIMsgBox.LandscapePath));
    }
}
