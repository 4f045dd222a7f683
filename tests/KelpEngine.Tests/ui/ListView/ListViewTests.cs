/*
 * Checks UIListView: where it places items, how it pools and reuses them, how it reports
 * selection, and how it scrolls by drag, wheel or MoveElementInScrollArea. Build makes a form with
 * the list, scroll view, content and template, sets the options and handlers while the form is
 * still inactive, then opens it and steps a frame. The handlers write lines to _heard, and the
 * tests compare those lines, the items' positions and the error log. Most sums use a pitch of 120,
 * an item of 100 and a gap of 20, against a view 400 high.
 */
using System.Numerics;

using KelpEngine.Frond;
using KelpEngine.PLink;

using Vireo.Core;
using Vireo.Scene;
using Vireo.Tweens;
using Vireo.UI;

namespace KelpEngine.Tests.Ui.ListView;

/// <summary>
/// A list view on a form as large as the screen (a unit is a pixel): its scroll view is
/// 300 × 400 with its lower-left corner at (100, 100), so it spans y 100 to 500 on the screen;
/// the template item is 100 × 100 (or as a case says) with a select-front object, and the
/// spacing is 20 both ways.
/// </summary>
public sealed class ListViewTests : FormTest
{
    /// <summary>
    /// Holds "enable i", "selected i after j" and "scrolled" lines in the order the list's handlers
    /// were called. Building a list already adds enable lines, so tests filter or clear it.
    /// </summary>
    private readonly List<string> _heard = [];
    /// <summary>
    /// These three are set by Build and replaced by each further call, so a test that builds twice
    /// must keep the first list itself.
    /// </summary>
    private UIListView _list = null!;
    private SceneObject _zeroTips = null!;
    private SceneObject _extra = null!;

    public ListViewTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    /// <summary>
    /// Positions are anchored positions of the items in the content: x grows to the right and y
    /// falls below zero going down.
    /// </summary>
    public static TheoryData<UIListViewType, Vector2, int, (int X, int Y)[]> Layouts => new()
    {
        // A grid 500 wide: 360 + 120 + 100 > 500, so the fifth item wraps to the next row.
        { UIListViewType.VerticalGrid, new Vector2(500, 400), 6, [(0, 0), (120, 0), (240, 0), (360, 0), (0, -120), (120, -120)] },
        { UIListViewType.Vertical, new Vector2(300, 400), 3, [(0, 0), (0, -120), (0, -240)] },
        { UIListViewType.Horizontal, new Vector2(300, 400), 3, [(0, 0), (120, 0), (240, 0)] },

        // Columns 250 high: 100 - (-240) > 250, so the third item starts the next column.
        { UIListViewType.HorizontalGrid, new Vector2(300, 250), 5, [(0, 0), (0, -120), (120, 0), (120, -120), (240, 0)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EachLayoutPlacesItsItemsFromTheTopLeftAndWraps(UIListViewType type, Vector2 area, int amount, (int X, int Y)[] expected)
    {
        Build(type, amount, area: area);

        Assert.Equal(expected, Enumerable.Range(0, amount).Select(i => Corner(_list.GetElemenet(i)!)));
        Assert.Equal(Enumerable.Range(0, amount).Select(i => "Item_" + i), Enumerable.Range(0, amount).Select(i => _list.GetElemenet(i)!.SceneObject.Name));
        var content = (RectTransform)_list.Content!.Transform;

        // The content covers the items and at least the visible area.
        var right = expected.Max(p => p.X) + 100;
        // For the horizontal grid the items reach 340 across and 220 down. Against an area of 300
        // by 250 the content must be 340 by 250, the larger value on each axis.
        var down = -expected.Min(p => p.Y) + 100;
        Assert.Equal(new Vector2(MathF.Max(right, area.X), MathF.Max(down, area.Y)), content.SizeDelta);
    }

    /// <summary>
    /// The content is moved, not the items. A vertical list shifts down, a horizontal one and a
    /// vertical grid shift right, and the horizontal grid case expects no shift.
    /// </summary>
    public static TheoryData<UIListViewType, Vector2, int, Vector2> Centrings => new()
    {
        // Two items and a gap take 220 of 400: 90 above and below (of 300 wide: 40 each side).
        { UIListViewType.Vertical, new Vector2(300, 400), 2, new Vector2(0, -90) },
        { UIListViewType.Horizontal, new Vector2(300, 400), 2, new Vector2(40, 0) },

        // A grid widens a short row to the columns that fit (four, 460 wide) and centres those.
        { UIListViewType.VerticalGrid, new Vector2(500, 400), 2, new Vector2(20, 0) },
        { UIListViewType.HorizontalGrid, new Vector2(300, 400), 2, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Centrings))]
    public void AShortListIsCentredWhenAsked(UIListViewType type, Vector2 area, int amount, Vector2 contentAt)
    {
        Build(type, amount, area: area, setup: l => l.m_autoCenteredElements = true);

        Assert.Equal(contentAt, ((RectTransform)_list.Content!.Transform).AnchoredPosition);
    }

    [Fact]
    public void NoElementsShowTheZeroTipsHideTheExtraBlockAndPoolEveryItem()
    {
        Build(UIListViewType.Vertical, 3, withExtra: true);
        Assert.False(_zeroTips.ActiveSelf);
        Assert.True(_extra.ActiveSelf);

        // The block comes after the last item; the content grows by its height and a gap.
        Assert.Equal(new Vector2(0, -360), ((RectTransform)_extra.Transform).AnchoredPosition);
        // ContentSize counts the items and the block without stretching to the visible area: it is
        // 100 wide here, though the view is 300.
        Assert.Equal(new Vector2(100, 340 + 50 + 20), _list.ContentSize);
        // Build creates the block outside the scroll view. The list brings it under the content,
        // with one object in between, so that it scrolls with the items.
        Assert.Same(_list.Content!.Transform, _extra.Transform.Parent!.Parent);

        _list.SetElementAmount(0);

        Assert.True(_zeroTips.ActiveSelf);
        Assert.False(_extra.ActiveSelf);
        // Items no longer needed are kept in the pool. The two asked for next come out of it,
        // which leaves one there and makes none.
        Assert.Equal((0, 3), (_list.ItemsInUse, _list.ItemsPooled));
        Assert.Null(_list.GetElemenet(0));

        _list.SetElementAmount(2);
        Assert.False(_zeroTips.ActiveSelf);
        Assert.Equal((2, 1), (_list.ItemsInUse, _list.ItemsPooled));
        Assert.False(Pooled().Single().IsShown);
    }

    [Fact]
    public void OptimisedAThousandElementsUseAScreenfulOfItemsAndReuseThemWhileScrolling()
    {
        Build(UIListViewType.Vertical, 1000, optimised: true);

        // Tops 0, -120, -240, -360 touch the 400 visible units; -480 does not.
        Assert.Equal([0, 1, 2, 3], Shown());
        Assert.Equal(["enable 0", "enable 1", "enable 2", "enable 3"], _heard);
        int made = _list.ItemsInUse + _list.ItemsPooled;

        var content = (RectTransform)_list.Content!.Transform;
        foreach (int y in new[] { 1200, 60000, 119500, 600 })
        {
            content.AnchoredPosition = new Vector2(0, y);
            Step();
            // An element counts as visible if it touches the view, edges included. At 1200 these
            // are 10 to 13. At 119500 they are 995 to 999, because the bottom of 995 lies exactly
            // on the view's top edge.
            var expected = Enumerable.Range(0, 1000).Where(i => y - (120 * i) - 100 <= 0 && y - (120 * i) >= -400).ToList();
            Assert.Equal(expected, Shown());
            Assert.All(expected, i => Assert.Equal("Item_" + i, _list.GetElemenet(i)!.SceneObject.Name));
            Assert.True(_list.ItemsInUse + _list.ItemsPooled <= 5, "more items than a screenful and one");
        }

        // Four items serve the first screen; the stop at 119500 needs a fifth. Later stops reuse
        // those five, so the total does not grow with the distance scrolled.
        Assert.Equal(made + 1, _list.ItemsInUse + _list.ItemsPooled);
        Assert.Contains("enable 999", _heard);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// For a new index the caller's wish decides. For the index already selected the wish does not
    /// count and the always-dispatch setting decides.
    /// </summary>
    public static TheoryData<bool, int, bool, bool> Dispatches => new()
    {
        // Always-dispatch, the index selected (2 is the current one), the caller's wish: reported?
        { false, 3, true, true },
        { false, 3, false, false },
        { false, 2, true, false },
        { true, 2, false, true },
        { true, 2, true, true },
        { true, 3, false, false },
    };

    [Theory]
    [MemberData(nameof(Dispatches))]
    public void TheSelectionIsReportedAsTheSettingsSay(bool always, int index, bool dispatch, bool reported)
    {
        Build(UIListViewType.Vertical, 5);
        // Selects 2 without a report, so each case starts from the same selection. Clearing the
        // log then drops the enable lines from building.
        _list.SelectElement(2, false);
        _list.m_alwaysDispatchSelectedChangeEvent = always;
        _heard.Clear();

        _list.SelectElement(index, dispatch);

        Assert.Equal(reported ? [$"selected {index} after 2"] : [], _heard.Where(h => h.StartsWith("selected", StringComparison.Ordinal)));
        // The last index becomes 2 in each case, even when 2 is selected again, and whether or not
        // the change was reported.
        Assert.Equal((index, 2), (_list.GetSelectedIndex(), _list.GetLastSelectedIndex()));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == index), Enumerable.Range(0, 5).Select(i => Front(i).ActiveSelf));
    }

    [Fact]
    public void AReusedItemTakesTheLookOfItsNewElement()
    {
        Build(UIListViewType.Vertical, 100, optimised: true);
        _list.SelectElement(1, false);
        Assert.True(Front(1).ActiveSelf);

        ((RectTransform)_list.Content!.Transform).AnchoredPosition = new Vector2(0, 1200);
        // At 1200 the items show elements 10 to 13. The item that showed element 1 now stands for
        // another and must have its select-front object switched off.
        Step();

        Assert.Null(_list.GetElemenet(1));
        Assert.All(Shown(), i => Assert.False(Front(i).ActiveSelf));
        _list.SelectElement(11, false);
        Assert.True(Front(11).ActiveSelf);
    }

    [Fact]
    public void AContentThatFitsSwitchesTheScrollViewOffAndALongerOneOn()
    {
        // Three items take 340 of the 400 visible units and two take 220, so they fit; ten take
        // 1180 and do not.
        Build(UIListViewType.Vertical, 3);
        Step();
        Assert.False(_list.m_scrollRect!.Enabled);

        _list.SetElementAmount(10);
        Step();
        Assert.True(_list.m_scrollRect.Enabled);

        _list.SetElementAmount(2);
        Step();
        Assert.False(_list.m_scrollRect.Enabled);

        // Switched off by the list's own switch, a drag on an item moves nothing.
        _list.SetElementAmount(10);
        _list.SetScrollEnabled(false);
        Step();
        DragOnScreen(new Vector2(150, 450), new Vector2(150, 650));
        Assert.Equal(Vector2.Zero, ((RectTransform)_list.Content!.Transform).AnchoredPosition);
        _list.SetScrollEnabled(true);
        // Switching back on restores the vertical axis alone, as suits a vertical list.
        Assert.True(_list.m_scrollRect.Vertical);
        Assert.False(_list.m_scrollRect.Horizontal);
    }

    [Fact]
    public void MovingAVisibleElementIntoViewChangesNothing()
    {
        Build(UIListViewType.Vertical, 20);
        var content = (RectTransform)_list.Content!.Transform;

        // Element 2 spans 240 to 340 below the top, wholly inside the view, so no tween may be
        // started.
        _list.MoveElementInScrollArea(2, false);

        Assert.Equal(0, Tweening.ActiveCount);
        Step(20);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }

    [Theory]
    [InlineData(10, true, 900f)]
    [InlineData(10, false, 900f)]
    [InlineData(19, false, 1980f)]
    public void MovingAnElementIntoViewBringsItsWholeRectangleIn(int index, bool immediately, float y)
    {
        Build(UIListViewType.Vertical, 20);
        var content = (RectTransform)_list.Content!.Transform;
        Assert.False(_list.IsElementInScrollArea(index));

        _list.MoveElementInScrollArea(index, immediately);
        if (!immediately)
        {
            // The animated move has only been started; the content moves in the frames that
            // follow.
            Assert.Equal(0f, content.AnchoredPosition.Y);
        }

        Step(20);

        // Element 10's bottom, 1300 down, meets the view's bottom edge, 400 down.
        Assert.Equal(y, content.AnchoredPosition.Y, 3);
        Assert.True(_list.IsElementInScrollArea(index));
        Assert.NotNull(_list.GetElemenet(index));
        Assert.Contains("scrolled", _heard);
        // The scroll value is the offset divided by the farthest one, 2380 of content less 400 of
        // view. Element 10 gives 900 / 1980, about 0.4545, and element 19 lies at the very end and
        // gives 1.
        Assert.Equal(y / (2380 - 400), _list.GetScrollValue().Y, 4);

        // Back up: element 0 goes to the top.
        _list.MoveElementInScrollArea(0, true);
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void ClosingTheFormOrDestroyingTheListStopsTheMoveIntoView()
    {
        Build(UIListViewType.Vertical, 20);
        var content = (RectTransform)_list.Content!.Transform;
        _list.MoveElementInScrollArea(15, false);
        // Two frames leave the move under way, so there is something to stop.
        Step(2);
        Assert.True(Tweening.IsTweening(_list.SceneObject));
        float stopped = content.AnchoredPosition.Y;

        Root.CloseForm(_list.BelongedForm!);
        // Checked before another frame runs: the close itself must end the tween, not a later
        // step.
        Assert.False(Tweening.IsTweening(_list.SceneObject));
        Step(20);
        Assert.Equal(stopped, content.AnchoredPosition.Y);

        // Build points _list at a second list on a form of its own, which tests destruction apart
        // from closing.
        Build(UIListViewType.Vertical, 20, path: "UI/List2");
        _list.MoveElementInScrollArea(15, false);
        Step();
        EngineObject.Destroy(_list.SceneObject);
        Step(20);
        Assert.Equal(0, Tweening.ActiveCount);
        // A tween still writing to the destroyed list would show up as an exception in the log.
        Assert.DoesNotContain(Console, e => e.Exception != null);
    }

    [Fact]
    public void AClickOnAnItemSelectsItThroughItsListener()
    {
        Build(UIListViewType.Vertical, 5);

        // Item 1 spans screen x 100 to 200, y 280 to 380.
        Pointer.Press(new Vector2(150, 330));
        Step();
        Pointer.Release(new Vector2(150, 330));
        Step();

        // With nothing selected before, the handler is given null for the last item, which Build's
        // handler writes as -1.
        Assert.Equal(["selected 1 after -1"], _heard.Where(h => h.StartsWith("selected", StringComparison.Ordinal)));
        Assert.True(Front(1).ActiveSelf);
        var listener = _list.GetElemenet(1)!.GetComponent<UIEventListener>()!;
        // The listener on the item carries its list and index, which tie a click to an element.
        Assert.Same(_list, listener.BelongedListView);
        Assert.Equal(1, listener.IndexInListView);
    }

    [Fact]
    public void ADragStartedOnAnItemScrollsTheViewAndIsNoClick()
    {
        Build(UIListViewType.Vertical, 30, optimised: true);
        Step();

        DragOnScreen(new Vector2(150, 330), new Vector2(150, 480));
        var content = (RectTransform)_list.Content!.Transform;

        Assert.Equal(150f, content.AnchoredPosition.Y, 3);
        Assert.DoesNotContain(_heard, h => h.StartsWith("selected", StringComparison.Ordinal));
        Assert.Contains("scrolled", _heard);
        // With the content moved up by 150, element 0, which ends at 100, is out of view, and
        // element 4, which starts at 480, has come in.
        Assert.Equal([1, 2, 3, 4], Shown());
    }

    [Fact]
    public void TheWheelOverAnItemScrollsTheView()
    {
        Build(UIListViewType.Vertical, 30, optimised: true);
        Step();

        // Three notches down move the content by 120, so each notch is worth 40 units.
        Pointer.Scroll(new Vector2(150, 330), -3);
        Step(5);

        Assert.Equal(120f, ((RectTransform)_list.Content!.Transform).AnchoredPosition.Y, 3);
        Assert.Equal([1, 2, 3, 4], Shown());
    }

    [Fact]
    public void AListCopiedWithItsFormMovesItsOwnContent()
    {
        Build(UIListViewType.Vertical, 20, path: "UI/Original");
        var original = _list;
        // Copied after the original has been opened and filled. The copy's references must lead to
        // its own content and items, or its move would scroll the original.
        var copyForm = EngineObject.Instantiate(original.BelongedForm!.SceneObject).GetComponent<UIForm>()!;
        copyForm.FormPath = "UI/Copy";
        Root.OpenForm(copyForm, true);
        var copy = copyForm.SceneObject.GetComponentInChildren<UIListView>(true)!;
        copy.SetElementAmount(20);
        Step();

        copy.MoveElementInScrollArea(15, false);
        Step(20);

        // The bottom of element 15 lies 1900 down, so the offset is 1900 less the 400 visible.
        Assert.Equal(new Vector2(0, (15 * 120) + 100 - 400), ((RectTransform)copy.Content!.Transform).AnchoredPosition);
        Assert.Equal(Vector2.Zero, ((RectTransform)original.Content!.Transform).AnchoredPosition);
    }

    [Fact]
    public void BadInputIsRefusedWithOneErrorLineEachAndTheListStaysAsItWas()
    {
        Build(UIListViewType.Vertical, 5);
        _list.SelectElement(2, false);
        var before = Shown();

        _list.SetElementAmount(-1);
        _list.SetElementAmount(UIListView.MaxElementAmount + 1);
        // With five elements the valid indices are 0 to 4, so 5 is the first one too high.
        _list.SelectElement(5, true);
        _list.SelectElement(-2, true);
        _list.MoveElementInScrollArea(5, true);
        _list.MoveElementInScrollArea(-1, false);

        Assert.Equal(6, Errors.Count);
        Assert.Contains(Errors, e => e.Contains("SetElementAmount(-1)", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.Contains("SetElementAmount(10001)", StringComparison.Ordinal));
        Assert.Equal(5, _list.GetElementAmount());
        Assert.Equal(before, Shown());
        Assert.Equal(2, _list.GetSelectedIndex());
        Assert.Equal(Vector2.Zero, ((RectTransform)_list.Content!.Transform).AnchoredPosition);
        Assert.Null(_list.GetElemenet(5));
        Assert.False(_list.IsElementInScrollArea(-1));
    }

    [Fact]
    public void AListWithoutATemplateSaysSoOnceAndRefusesAnAmount()
    {
        Build(UIListViewType.Vertical, 3, withTemplate: false);
        Assert.Single(Errors, e => e.Contains("no UIListViewItem template", StringComparison.Ordinal));

        _list.SetElementAmount(4);

        // One line comes from opening the list and one from the refused call. The amount stays at
        // the 3 set in Build, although no item exists.
        Assert.Equal(2, Errors.Count(e => e.Contains("UIListView", StringComparison.Ordinal)));
        Assert.Equal(3, _list.GetElementAmount());
        Assert.Equal(0, _list.ItemsInUse);
    }

    [Fact]
    public void TheFormsCloseReachesTheWidgetsOfEveryItemInUseOrPooled()
    {
        // The log is static and outlives a test, so it is emptied before building, and again
        // before the close to leave just the lines under test.
        Probe.Heard.Clear();
        // The probe goes on the template, so each item copied from it has one. After the cut to
        // one element, one item is in use and two are pooled, which gives the three closes
        // expected.
        Build(UIListViewType.Vertical, 3, setupItem: item => item.SceneObject.AddComponent<Probe>());
        _list.SetElementAmount(1);
        Probe.Heard.Clear();

        Root.CloseForm(_list.BelongedForm!);
        Step();

        Assert.Equal(["close", "close", "close"], Probe.Heard);
    }

    private void Build(UIListViewType type, int amount, Vector2? area = null, bool optimised = false, bool withTemplate = true, Action<UIListView>? setup = null, Action<UIListViewItem>? setupItem = null, string path = "UI/List", bool withExtra = false)
    {
        var size = area ?? new Vector2(300, 400);
        // The callback runs before the root opens the form, so the list wakes with its settings,
        // template and handlers in place. Set later, the handlers would miss the first enable
        // lines.
        Open(path, setup: form =>
        {
            form.ReferenceResolution = new Vector2(1280, 720);
            var listObject = Rect(form, "List", new Vector2(100, 100), size);
            _list = listObject.AddComponent<UIListView>();
            _list.m_listType = type;
            _list.m_elementAmount = amount;
            _list.m_useOptimized = optimised;
            _list.m_elementSpacing = new Vector2(20, 20);
            var view = Image(listObject.Transform, "ScrollView", Vector2.Zero, size, new Color(0, 0, 0, 0));
            view.SceneObject.AddComponent<RectMask>();
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            var content = (RectTransform)Rect(view, "Content", Vector2.Zero, size).Transform;
            scroll.Content = content;
            if (withTemplate)
            {
                var item = Image(content, "Item", Vector2.Zero, new Vector2(100, 100), Color.White).SceneObject;
                item.AddComponent<PrefabLink>();
                var front = Rect(item.Transform, "Front", Vector2.Zero, new Vector2(10, 10));
                // Starts inactive, so an active one later shows that the list selected the
                // element.
                front.SetActive(false);
                var script = item.AddComponent<UIListViewItem>();
                script.m_selectFrontObj = front;
                setupItem?.Invoke(script);
            }

            _zeroTips = Rect(listObject.Transform, "ZeroTips", Vector2.Zero, new Vector2(50, 50));
            _list.m_ZeroTipsObj = _zeroTips;
            var extraHolder = Rect(listObject.Transform, "ExtraHolder", Vector2.Zero, new Vector2(10, 10));
            _extra = Rect(extraHolder.Transform, "Extra", Vector2.Zero, new Vector2(200, 50));
            // The block is made in either case, but the list knows of it only when asked;
            // otherwise _extra is just an object beside it.
            if (withExtra)
            {
                _list.m_extraContent = _extra;
            }
            _list.OnEnableItemHandler = i => _heard.Add("enable " + i.m_index);
            _list.SelectedChangedHandler = (now, last) => _heard.Add($"selected {now?.m_index.ToString() ?? "none"} after {last?.m_index.ToString() ?? "-1"}");
            _list.ScrollChangedHandler = () => _heard.Add("scrolled");
            // Runs last, so a test can override what was set above, still before the form opens.
            setup?.Invoke(_list);
        });
        Step();
    }

    private void DragOnScreen(Vector2 from, Vector2 to)
    {
        Pointer.Press(from);
        Step();
        // Moves in five parts with a frame after each, so the view sees a drag and not a jump from
        // press to release.
        for (int i = 1; i <= 5; i++)
        {
            Pointer.MoveTo(Vector2.Lerp(from, to, i / 5f));
            Step();
        }

        // Held still a while, then lifted: nothing is flung on.
        for (int i = 0; i < 40; i++)
        {
            Pointer.MoveTo(to);
            Step();
        }

        Pointer.Release(to);
        Step(30);
    }

    /// <summary>
    /// Cuts the fractions off, which is enough for layouts whose positions are whole numbers.
    /// </summary>
    private static (int X, int Y) Corner(UIListViewItem item)
    {
        var p = ((RectTransform)item.Transform).AnchoredPosition;
        return ((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// Indices of the elements shown now, in rising order. An element scrolled out of an optimised
    /// list has no item; the pattern drops such a null along with hidden items.
    /// </summary>
    private List<int> Shown() =>
        [.. Enumerable.Range(0, _list.GetElementAmount()).Where(i => _list.GetElemenet(i) is { IsShown: true })];

    /// <summary>
    /// Searches inactive objects too, then leaves out the template by its name ending and the items
    /// that the list returns for an index. What remains is the pool.
    /// </summary>
    private IEnumerable<UIListViewItem> Pooled() =>
        _list.Content!.GetComponentsInChildren<UIListViewItem>(true).Where(i => !i.SceneObject.Name.EndsWith("_Template", StringComparison.Ordinal) && Enumerable.Range(0, _list.GetElementAmount()).All(e => _list.GetElemenet(e) != i));

    /// <summary>
    /// Works only for an element that has an item; in an optimised list that means one in view.
    /// </summary>
    private SceneObject Front(int index) => _list.GetElemenet(index)!.m_selectFrontObj!;

    /// <summary>
    /// The instances are made by copying the template and are not at hand for a test, so they write
    /// to one static list.
    /// </summary>
    private sealed class Probe : UIComponent
    {
        public static List<string> Heard { get; } = [];

        public override void OnClose() => Heard.Add("close");
    }
}
