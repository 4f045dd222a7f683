/*
 * Tests three choice widgets on forms built in code: UITabBar, UIToggleGroup and UIDropDown. An
 * Open helper makes the form and its widget, Table runs a Lua snippet in a real interpreter to get
 * the input, and the test then changes the widget and reads back its state. Callbacks write short
 * strings to _reports, which tests join with '|' so that order and number are compared at once.
 * OpenBar attaches its callback before any tab exists, so filling the bar already reports the
 * default tab, and tests interested in later clicks clear the list first.
 */
using System.Numerics;

using KelpEngine.Frond;
using KelpEngine.Lua;

using NLua;

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Ui;

/// <summary>The tab bar, the toggle group and the drop-down on an open form, filled from real Lua tables.</summary>
public sealed class ChoiceWidgetTests : GestureTest
{
    /// <summary>
    /// ClickTab works out its positions from these two widths, and OpenBar builds the tabs and
    /// separators with them, so both must use the same values.
    /// </summary>
    private const float TabWidth = 100;
    private const float SeparatorWidth = 4;
    private readonly LuaMachine _lua = new();
    private readonly List<string> _reports = [];

    /// <summary>
    /// Columns: the Lua table, then the expected tabs, separators, selected index (-1 for none),
    /// joined reports and whether an error is logged. Indexes count from 0 and a missing
    /// defaultIndex means 0. Separators stand between tabs, so three tabs have two and a single tab
    /// has none. A default outside the tabs still makes the tabs but selects and reports nothing.
    /// </summary>
    public static TheoryData<string, int, int, int, string, bool> TabTables => new()
    {
        { "{ tabItems = { '全部', '娃娃机', '老虎机' } }", 3, 2, 0, "0", false },
        { "{ tabItems = { 'a', 'b' }, defaultIndex = 1 }", 2, 1, 1, "1", false },
        { "{ tabItems = { 'a' } }", 1, 0, 0, "0", false },
        { "{ tabItems = {} }", 0, 0, -1, "", false },
        { "{ defaultIndex = 1 }", 0, 0, -1, "", false },
        { "{ tabItems = { 'a', 'b' }, defaultIndex = 2 }", 2, 1, -1, "", true },
        { "{ tabItems = { 'a', 'b' }, defaultIndex = -1 }", 2, 1, -1, "", true },
    };

    [Theory]
    [MemberData(nameof(TabTables))]
    public void ATabTableMakesItsTabsAndSeparatorsAndSelectsTheDefault(string table, int tabs, int separators, int selected, string reports, bool error)
    {
        var bar = OpenBar();

        bar.AddTabItems(Table(table));
        Step();

        Assert.Equal(tabs, bar.Tabs.Count);
        Assert.Equal(separators, bar.Separators.Count);
        // A selected value of -1 equals no position, so every tab is then expected to be off.
        Assert.Equal(Enumerable.Range(0, tabs).Select(i => i == selected), bar.Tabs.Select(t => t.value));
        Assert.Equal(reports, string.Join('|', _reports));
        Assert.Equal(error ? 1 : 0, Errors.Count(e => e.StartsWith("UITabBar.AddTabItems : defaultIndex", StringComparison.Ordinal)));
        // Each tab must know its own position, counted from 0.
        Assert.Equal(bar.Tabs.Select((t, i) => i).ToArray(), bar.Tabs.Select(t => t.Index).ToArray());
    }

    [Fact]
    public void TabsLookSelectedOnlyWhileOnAndShowTheirNames()
    {
        var bar = OpenBar();
        bar.AddTabItems(Table("{ tabItems = { '全部', '射击' }, defaultIndex = 1 }"));
        Step();

        var on = bar.Tabs[1];
        var off = bar.Tabs[0];
        Assert.Equal("射击", on.text);
        Assert.Equal(Color.White, on.Label!.Color);
        Assert.Equal(new Color(199 / 255f, 134 / 255f, 1f, 1f), off.Label!.Color);
        Assert.True(on.CheckObj!.ActiveSelf);
        Assert.False(off.CheckObj!.ActiveSelf);
        // An empty name is ignored and the tab keeps the one it had.
        off.text = string.Empty;
        Assert.Equal("全部", off.text);
    }

    [Fact]
    public void AClickOnAnotherTabSelectsItAndReportsOnce()
    {
        var bar = OpenBar();
        bar.AddTabItems(Table("{ tabItems = { 'a', 'b', 'c' } }"));
        Step();
        // Filling has just reported the default tab 0.
        _reports.Clear();

        ClickTab(2);
        // The tab is already selected, so this click must add no second report.
        ClickTab(2);

        Assert.Equal("2", string.Join('|', _reports));
        Assert.Equal([false, false, true], bar.Tabs.Select(t => t.value));
        Assert.Equal(2, bar.Index);
        // After a selection LastIndex equals Index; it is not the tab that was selected before.
        Assert.Equal(2, bar.LastIndex);
    }

    [Fact]
    public void ATabThatAlwaysDispatchesIsReportedTwiceWhenSelectedAndOnceForEachLaterClick()
    {
        var bar = OpenBar(alwaysDispatch: true);
        bar.AddTabItems(Table("{ tabItems = { 'a', 'b' } }"));
        Step();
        _reports.Clear();

        // This click changes the selection and is also a click on a tab that dispatches each time,
        // which gives two reports. The next click changes nothing and adds one.
        ClickTab(1);
        Assert.Equal("1|1", string.Join('|', _reports));
        ClickTab(1);
        Assert.Equal("1|1|1", string.Join('|', _reports));
    }

    [Fact]
    public void AnIndexPastTheLastTabIsRecordedAndReportsNothing()
    {
        var bar = OpenBar();
        bar.AddTabItems(Table("{ tabItems = { 'a', 'b', 'c' } }"));
        _reports.Clear();

        // Index takes the value although there are three tabs. LastIndex and the tabs themselves
        // stay at 0, so the two properties can differ after such a call.
        bar.Index = 7;

        Assert.Equal(7, bar.Index);
        Assert.Empty(_reports);
        Assert.Equal(0, bar.LastIndex);
        Assert.True(bar.Tabs[0].value);
    }

    /// <summary>
    /// Index 5 is past the last tab and is passed over silently, whereas a negative index logs an
    /// error. Neither changes a dot.
    /// </summary>
    [Theory]
    [InlineData(1, true, "0|1|0", false)]
    [InlineData(5, true, "0|0|0", false)]
    [InlineData(-1, true, "0|0|0", true)]
    public void ARedDotShowsOnlyOnATabThatExists(int index, bool visible, string dots, bool error)
    {
        var bar = OpenBar();
        bar.AddTabItems(Table("{ tabItems = { 'a', 'b', 'c' } }"));

        bar.SetRedDotVisible(index, visible);

        Assert.Equal(dots, string.Join('|', bar.Tabs.Select(t => t.RedDotObj!.ActiveSelf ? 1 : 0)));
        Assert.Equal(error, Errors.Any(e => e.StartsWith("UITabBar.SetRedDotVisible", StringComparison.Ordinal)));
    }

    [Fact]
    public void ClearingRemovesTabsAndSeparatorsAndATemplateWithoutATabIsRefused()
    {
        var bar = OpenBar();
        bar.AddTabItems(Table("{ tabItems = { 'a', 'b', 'c' } }"));
        Step();
        // Copied to a list before clearing, because Tabs and Separators are empty afterwards and
        // the old objects could no longer be checked.
        var made = bar.Tabs.Select(t => t.SceneObject).Concat(bar.Separators).ToList();
        bar.ClearTabItems();
        Step();
        Assert.All(made, o => Assert.False(EngineObject.IsAlive(o)));
        Assert.Empty(bar.Tabs);
        Assert.Empty(bar.Separators);
        // Clearing the tabs also drops the onSelectTab callback, so a caller that fills the bar
        // again has to set it again.
        Assert.Null(bar.onSelectTab);

        // The separator carries no UITabItem, so Append cannot make a tab from it: it logs
        // TemplateError and adds nothing.
        bar.TemplateObj = bar.SeparatorLineObj;
        bar.Append("x", false);
        Assert.Empty(bar.Tabs);
        Assert.Contains(UITabBar.TemplateError, Console.Select(e => e.Message));
    }

    /// <summary>
    /// Columns: the Lua table, which of the group's four toggles are shown, and which are on, with
    /// "-" for a hidden one. DefaultOnIdxs counts from 0. Without Items every toggle is hidden,
    /// even one listed as on by default.
    /// </summary>
    public static TheoryData<string, string, string> ToggleTables => new()
    {
        { "{ Items = { '音乐', '音效' }, DefaultOnIdxs = { 1 }, MutexMode = true }", "1|1|0|0", "0|1|-|-" },
        { "{ Items = { 'a', 'b', 'c' }, DefaultOnIdxs = { 0, 2 } }", "1|1|1|0", "1|0|1|-" },
        { "{ Items = { 'a', 'b' } }", "1|1|0|0", "0|0|-|-" },
        { "{ DefaultOnIdxs = { 0 } }", "0|0|0|0", "-|-|-|-" },
    };

    [Theory]
    [MemberData(nameof(ToggleTables))]
    public void AToggleTableShowsAsManyTogglesAsItemsAndSwitchesOnTheListedOnes(string table, string shown, string on)
    {
        var group = OpenToggles();

        group.InitDataLua(Table(table));

        Assert.Equal(shown, string.Join('|', group.Toggles.Select(t => t.SceneObject.ActiveSelf ? 1 : 0)));
        Assert.Equal(on, string.Join('|', group.Toggles.Select(t => t.SceneObject.ActiveSelf ? (t.IsOn ? "1" : "0") : "-")));
        var items = Table(table)["Items"] as LuaTable;
        // Lua lists start at 1, so the text of toggle i is under key i + 1. The loop ends at the
        // first missing key and does not run when the table has no Items.
        for (int i = 0; items != null && items[(long)(i + 1)] is string text; i++)
        {
            Assert.Equal(text, group.ToggleTexts[i].Content);
        }
    }

    [Fact]
    public void InMutexModeOnlySwitchesOnAreHeardAndWithoutDefaultsNoneMayBeOn()
    {
        var group = OpenToggles();
        group.InitDataLua(Table("{ Items = { 'a', 'b' }, DefaultOnIdxs = { 0 }, MutexMode = true }"));
        group.InitHandler((i, on) => _reports.Add(i + " " + on));

        // Switching toggle 1 on turns toggle 0 off, and that change is not heard. Switching 1 off
        // again is refused because one toggle has to stay on, so "1 True" is the single report.
        group.Toggles[1].IsOn = true;
        group.Toggles[1].IsOn = false;
        Assert.Equal("1 True", string.Join('|', _reports));
        Assert.True(group.Toggles[1].IsOn);
        Assert.False(group.Toggles[0].IsOn);

        // An empty default list lifts the rule that one must stay on: toggle 0 can be switched on
        // and then off again.
        group.InitDataLua(Table("{ Items = { 'a', 'b' }, DefaultOnIdxs = {}, MutexMode = true }"));
        group.Toggles[0].IsOn = true;
        group.Toggles[0].IsOn = false;
        Assert.All(group.Toggles, t => Assert.False(t.IsOn));
    }

    [Fact]
    public void WithoutMutexModeEveryChangeIsHeardOnceEvenAfterASecondHandler()
    {
        var group = OpenToggles();
        group.InitDataLua(Table("{ Items = { 'a', 'b', 'c' } }"));
        group.InitHandler((i, on) => _reports.Add("first " + i + " " + on));
        // Replaces the first handler instead of joining it: no "first" entry may appear, and each
        // change is reported once.
        group.InitHandler((i, on) => _reports.Add(i + " " + on));

        group.Toggles[0].IsOn = true;
        group.Toggles[2].IsOn = true;
        group.Toggles[0].IsOn = false;

        Assert.Equal("0 True|2 True|0 False", string.Join('|', _reports));
        Assert.False(group.IsMutexMode);
        Assert.All(group.Toggles, t => Assert.Null(t.Group));

        // A hidden toggle is not listened to; closing drops every listener and the handler.
        group.OnClose();
        // This toggle was still off, so the switch is a real change, and a listener left behind
        // would raise the count above 3.
        group.Toggles[1].IsOn = true;
        Assert.Equal(3, _reports.Count);
        Assert.All(group.Toggles, t => Assert.Equal(0, t.OnValueChanged.ListenerCount));
    }

    /// <summary>
    /// The expected options are written with commas whatever separator the widget is given. An
    /// empty separator leaves the text in one piece.
    /// </summary>
    [Theory]
    [InlineData("a|b||d", "|", "a,b,,d")]
    [InlineData("房间一,房间二", ",", "房间一,房间二")]
    [InlineData("", "|", "")]
    [InlineData("ab", "", "ab")]
    public void SetOptionsSplitsAtEverySeparatorEmptyPiecesIncluded(string content, string separator, string options)
    {
        var (widget, dropdown) = OpenDropDown();

        widget.SetOptions(content, separator);

        // Splitting an empty string gives one empty piece, so empty content is expected to make
        // one empty option, not none.
        Assert.Equal(options.Split(','), dropdown.Options);
    }

    [Fact]
    public void TheDefaultIndexChoosesAnOptionInsideTheOptionsAndReportsOnlyAChange()
    {
        var (widget, dropdown) = OpenDropDown();
        widget.mChangeCallBack = (i, text) => _reports.Add(i + ":" + text);
        widget.SetOptions("a,b,,d", ",");

        // The options are a, b, an empty one and d, at 0 to 3. Index 4 and -1 are refused without
        // a report, the second 1 is no change, and 2 reports its empty text, hence "1:b|2:".
        widget.SetDefaultIndex(4);
        widget.SetDefaultIndex(-1);
        widget.SetDefaultIndex(1);
        widget.SetDefaultIndex(1);
        widget.SetDefaultIndex(2);

        Assert.Equal("1:b|2:", string.Join('|', _reports));
        Assert.Equal(2, dropdown.Value);
        Assert.Equal(string.Empty, widget.GetSelectedCaptionText());
        widget.SetDefaultIndex(3);
        Assert.Equal("d", widget.GetSelectedCaptionText());
    }

    [Fact]
    public void WithoutAnEngineDropDownTheWidgetDoesNothing()
    {
        UIDropDown? widget = null;
        // The widget sits on a plain rectangle without an engine Dropdown. Its calls must then do
        // nothing, and SetDefaultIndex logs the one error checked below.
        Open("UI/Bare", setup: form => widget = Rect(form, "Plain", Vector2.Zero, new Vector2(10, 10)).AddComponent<UIDropDown>());

        widget!.SetOptions("a|b", "|");
        widget.ClearOptions();
        widget.OnDropChange(0);
        widget.SetDefaultIndex(0);

        Assert.Equal(string.Empty, widget.GetSelectedCaptionText());
        Assert.Single(Errors, e => e.StartsWith("UIDropDown.SetDefaultIndex : no drop-down", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Assigns the snippet to the global T and fetches it from there. RunChunk returns null on
    /// success, so a faulty snippet fails here and not later in the widget. Each call makes a new
    /// table.
    /// </summary>
    private LuaTable Table(string code)
    {
        Assert.Null(_lua.RunChunk("T = " + code, "=table"));
        return _lua.Env.GetTable("T");
    }

    // A bar across the top of the form; its tabs line up from its top-left corner.
    private UITabBar OpenBar(bool alwaysDispatch = false)
    {
        UITabBar? bar = null;
        Open("UI/Tabs", setup: form =>
        {
            var so = Rect(form, "Tabs", new Vector2(0, 500), new Vector2(600, 60));
            // With no spacing, one tab and its separator take exactly 104 units, which ClickTab
            // relies on.
            so.AddComponent<LayoutGroup>().Spacing = 0;
            var template = Image(so.Transform, "Tab", Vector2.Zero, new Vector2(TabWidth, 60), Color.White);
            var item = template.SceneObject.AddComponent<UITabItem>();
            template.SceneObject.AddComponent<UIButton>();
            item.Label = Rect(template, "Label", Vector2.Zero, new Vector2(TabWidth, 60)).AddComponent<Text>();
            item.CheckObj = Image(template, "Check", Vector2.Zero, new Vector2(TabWidth, 4), Color.Black).SceneObject;
            item.RedDotObj = Image(template, "RedDot", new Vector2(90, 50), new Vector2(10, 10), Color.Black).SceneObject;
            // Set on the template, so the tabs made from it behave alike.
            item.AwaysDispatch = alwaysDispatch;
            var separator = Image(so.Transform, "Separator", Vector2.Zero, new Vector2(SeparatorWidth, 60), Color.Black);
            bar = so.AddComponent<UITabBar>();
            bar.TemplateObj = template.SceneObject;
            bar.SeparatorLineObj = separator.SceneObject;
        });
        bar!.Initialize(null);
        bar.OnValueChanged = i => _reports.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Step();
        return bar;
    }

    /// <summary>
    /// Clicks the middle of a tab: for index 2 that is 2 * 104 + 50 = 258 across, and 530 is
    /// half-way up a bar that goes from 500 to 560.
    /// </summary>
    private void ClickTab(int index)
    {
        var at = new Vector2((index * (TabWidth + SeparatorWidth)) + (TabWidth / 2), 530);
        Tap(at, at);
        Step(10);
    }

    /// <summary>
    /// Builds four toggles whatever the test needs, because the group shows or hides existing
    /// toggles to fit the table. Toggles and ToggleTexts are matched by position.
    /// </summary>
    private UIToggleGroup OpenToggles()
    {
        UIToggleGroup? group = null;
        Open("UI/Toggles", setup: form =>
        {
            var so = Rect(form, "Toggles", Vector2.Zero, new Vector2(400, 100));
            group = so.AddComponent<UIToggleGroup>();
            group.Group = so.AddComponent<ToggleGroup>();
            group.Toggles = [.. Enumerable.Range(0, 4).Select(i => Image(so.Transform, "Toggle" + i, new Vector2(i * 100, 0), new Vector2(90, 90), Color.White).SceneObject.AddComponent<Toggle>())];
            group.ToggleTexts = [.. group.Toggles.Select(t => Rect(t, "Label", Vector2.Zero, new Vector2(90, 30)).AddComponent<Text>())];
        });
        Step();
        return group!;
    }

    /// <summary>
    /// The widget works on the engine Dropdown on the same object. Both are returned so that a test
    /// can change one and check the other.
    /// </summary>
    private (UIDropDown Widget, Dropdown Dropdown) OpenDropDown()
    {
        UIDropDown? widget = null;
        Dropdown? dropdown = null;
        Open("UI/Rooms", setup: form =>
        {
            var so = Image(form, "Rooms", new Vector2(0, 400), new Vector2(200, 40), Color.White).SceneObject;
            dropdown = so.AddComponent<Dropdown>();
            dropdown.CaptionText = Rect(so.Transform, "Caption", Vector2.Zero, new Vector2(200, 40)).AddComponent<Text>();
            widget = so.AddComponent<UIDropDown>();
        });
        Step();
        return (widget!, dropdown!);
    }
}
