/*
 * Opens several forms, lets the root's list pass run in Step, and checks what it leaves on each
 * form: sorting order, open order, hidden state and raycaster. Some values are read before the
 * step on purpose, because SetPriority and OpenForm already change a form's own order while the
 * positions in the list settle at the next pass. The input cases share ThreeForms and Click, which
 * turn pointer clicks into a list of form names.
 */
using System.Numerics;

using KelpEngine.Frond;

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Ui;

/// <summary>Sorting orders, the list pass, hiding and the modal rule for input.</summary>
public sealed class FormOrderTests : FormTest
{
    /// <summary>
    /// The order is priority * 1000 + open order * 10, plus 10000 for a form opened without a
    /// camera. The open order is the one after renumbering: High is opened first but ends second,
    /// so it gets 2000 + 20, and Low gets 1000 + 10. Overlay likewise ends second, at 10000 + 20.
    /// </summary>
    public static TheoryData<string, UIFormPriority, bool, string, UIFormPriority, bool, int, int> Pairs => new()
    {
        // first path, priority, camera; second path, priority, camera; sorting orders after the pass
        { "Same0", UIFormPriority.Priority0, true, "Same1", UIFormPriority.Priority0, true, 10, 20 },
        { "High", UIFormPriority.Priority2, true, "Low", UIFormPriority.Priority1, true, 2020, 1010 },
        { "Overlay", UIFormPriority.Priority0, false, "Camera9", UIFormPriority.Priority9, true, 10020, 9010 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void SortingOrdersComeFromPriorityOpenOrderAndRenderMode(string first, UIFormPriority p1, bool camera1, string second, UIFormPriority p2, bool camera2, int order1, int order2)
    {
        var a = Open(first, p1, camera1);
        var b = Open(second, p2, camera2);
        Step();

        Assert.Equal((order1, order2), (a.GetSortingOrder(), b.GetSortingOrder()));
        Assert.Equal(order1, a.GetComponent<Canvas>()!.SortingOrder);

        // The list is bottom first after the pass, its open orders renumbered 1..n.
        var forms = Root.GetForms()!;
        // Which form is expected at the bottom follows from the orders in the data row, so rows
        // may list the pair either way round.
        var expected = order1 < order2 ? new UIForm?[] { a, b } : [b, a];
        Assert.Equal(expected, new[] { forms[0], forms[1] });
        Assert.Same(expected[1], Root.GetTopForm());
        Assert.Equal([1, 2], new[] { forms[0]!.OpenOrder, forms[1]!.OpenOrder });
    }

    [Fact]
    public void OpenOrderOneHundredWrapsToTheBottomOfItsBand()
    {
        for (int i = 0; i < 99; i++)
        {
            Open("UI/F" + i);
        }

        // This pass settles the first 99 forms, so the next one opened takes open order 100.
        Step();
        var hundredth = Open("UI/F99");
        Assert.Equal(100, hundredth.OpenOrder);
        // Read before the next pass, while the open order is still 100: 100 * 10 fills the band of
        // 1000 and wraps to 0, which keeps the form out of the Priority1 band.
        Assert.Equal(0, hundredth.GetSortingOrder());

        Step();
        Assert.Same(hundredth, Root.GetForms()![0]);
        // Sorting at 0 made it the lowest form, so the pass renumbers it to 1 and its order
        // becomes 10. The form at index 98 has open order 99, hence 990.
        Assert.Equal(10, hundredth.GetSortingOrder());
        Assert.Equal(990, Root.GetForms()![98]!.GetSortingOrder());
    }

    [Fact]
    public void APriorityChangeResortsAtTheNextPassAndOneOutsideTheBandsIsRefused()
    {
        var a = Open("UI/A");
        var b = Open("UI/B");
        Step();
        var events = new List<UIFormEventType>();
        // Attached after the first step, so the list holds just what the priority calls raise.
        // Setting the same priority twice raises one event.
        a.EventHandler += events.Add;

        a.SetPriority(UIFormPriority.Priority3);
        a.SetPriority(UIFormPriority.Priority3);
        Assert.Equal([UIFormEventType.PriorityChanged], events);
        // The new band applies at once with the old open order, 3000 + 10. After the pass the form
        // is second in the list and moves to 3020, while the other drops from 20 to 10.
        Assert.Equal(3010, a.GetSortingOrder());
        Step();
        Assert.Same(a, Root.GetTopForm());
        Assert.Equal((3020, 10), (a.GetSortingOrder(), b.GetSortingOrder()));

        // The bands run from 0 to 9, so 10 and -1 are the nearest values outside them. Each leaves
        // the priority as it was and logs one error line.
        a.SetPriority((UIFormPriority)10);
        a.SetPriority((UIFormPriority)(-1));
        Assert.Equal(UIFormPriority.Priority3, a.ShowPriority);
        Assert.Equal(2, Errors.Count(e => e.StartsWith("UIForm.SetPriority : UI/A cannot take the priority", StringComparison.Ordinal)));

        a.RestorePriority();
        Step();
        // Back in band 0, the form keeps the open order 2 it got while on top, so it stays above
        // the other instead of returning to its first place.
        Assert.Equal((20, 10), (a.GetSortingOrder(), b.GetSortingOrder()));
    }

    [Fact]
    public void AHidingFormHidesTheFormsUnderItUntilItLeaves()
    {
        var a = Open("UI/A");
        var b = Open("UI/B");
        var keep = Open("UI/Keep", setup: f => f.IsAlwaysKeepVisible = true);
        var top = Open("UI/Top", setup: f => f.IsHideUnderForms = true);
        var events = new List<UIFormEventType>();
        a.EventHandler += events.Add;
        Step();

        Assert.Equal((true, true, false, false), (a.IsHided(), b.IsHided(), keep.IsHided(), top.IsHided()));
        // Being hidden switches off both canvas and raycaster, so the form neither draws nor takes
        // clicks.
        Assert.False(a.IsCanvasEnabled());
        Assert.False(a.GetGraphicRaycaster()!.Enabled);

        Root.CloseForm(top);
        Step(2);

        Assert.Equal((false, false), (a.IsHided(), b.IsHided()));
        Assert.True(a.IsCanvasEnabled());
        Assert.Equal([UIFormEventType.RevertToVisible], events);
    }

    [Fact]
    public void AnAlwaysVisibleFormStillHidesTheFormsUnderIt()
    {
        var a = Open("UI/A");
        // The two flags are independent: one exempts the form from being hidden by those above,
        // the other hides those below it.
        var keep = Open("UI/Keep", setup: f => (f.IsAlwaysKeepVisible, f.IsHideUnderForms) = (true, true));
        var cover = Open("UI/Cover", setup: f => f.IsHideUnderForms = true);
        Step();

        Assert.Equal((true, false, false), (a.IsHided(), keep.IsHided(), cover.IsHided()));
        // Deactivating the cover removes it as a hiding form, which leaves keep as the reason the
        // lowest form stays hidden.
        cover.SetActive(false);
        Step();

        // The hidden cover hides nothing, but the always visible form still does.
        Assert.True(cover.IsHided());
        Assert.True(a.IsHided());
    }

    [Fact]
    public void AFormHiddenByItselfAndByAnotherShowsOnlyAfterBothWithdraw()
    {
        var a = Open("UI/A");
        var top = Open("UI/Top", setup: f => f.IsHideUnderForms = true);
        Step();
        // The form now has two reasons to be hidden, its own deactivation and the form above. The
        // steps below withdraw them one at a time.
        a.SetActive(false);
        Assert.True(a.IsHided());

        Root.CloseForm(top);
        Step(2);
        Assert.True(a.IsHided());

        a.SetActive(true);
        // No step lies between SetActive and this check: with the covering form gone, the form
        // shows at once.
        Assert.False(a.IsHided());
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(a.IsCanvasEnabled());
    }

    [Fact]
    public void AScriptedClickReachesTheFormsDownToTheModalOneAndNoneBelow()
    {
        var (a, b, c) = ThreeForms(disableTop: false);
        var hits = Click();

        // The click on the lowest form's column is lost, since the modal form in the middle
        // switches off the raycasters below it but not the one above.
        Assert.Equal(["C", "B"], hits);
        Assert.Equal((false, true, true), (a.GetGraphicRaycaster()!.Enabled, b.GetGraphicRaycaster()!.Enabled, c.GetGraphicRaycaster()!.Enabled));
    }

    [Fact]
    public void AFormThatNeverTakesInputKeepsItsRaycasterAsItWasAndTheRuleGoesOnBelow()
    {
        var (a, b, c) = ThreeForms(disableTop: true);
        var hits = Click();

        // The top form takes no input, yet the walk continues past it: the modal form still gets
        // its click and the one under it stays blocked.
        Assert.Equal(["B"], hits);
        Assert.Equal((false, true, false), (a.GetGraphicRaycaster()!.Enabled, b.GetGraphicRaycaster()!.Enabled, c.GetGraphicRaycaster()!.Enabled));
    }

    [Fact]
    public void DisablingInputSwitchesTheEventSystemOff()
    {
        ThreeForms(disableTop: false);
        Root.DisableInput();
        Assert.Empty(Click());
        Root.EnableInput();
        // Click empties the recorder first, so this list comes from the second round alone and
        // shows that input is restored.
        Assert.Equal(["C", "B"], Click());
    }

    // A (bottom), B (modal), C (top), each with a button of its own in a column of its own and a
    // strip across all three columns.
    private (UIForm A, UIForm B, UIForm C) ThreeForms(bool disableTop)
    {
        var a = Open("UI/A", camera: false);
        var b = Open("UI/B", camera: false, setup: f => f.IsModal = true);
        var c = Open("UI/C", camera: false, setup: f => f.IsDisableInput = disableTop);
        int column = 0;
        foreach (var form in new[] { a, b, c })
        {
            form.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize;
            // The buttons span x 100 to 300, 400 to 600 and 700 to 900, all at y 100 to 300, so
            // they never overlap. The slice drops the leading "UI/" and records "A" for "UI/A".
            Image(form, "Button", new Vector2(100 + (column * 300), 100), new Vector2(200, 200), Color.White).SceneObject.AddComponent<ClickRecorder>().Form = form.FormPath[3..];
            column++;
        }

        Step(2);
        return (a, b, c);
    }

    /// <summary>
    /// Clicks the middle of each column from left to right, with a step after each so that it is
    /// handled before the next. The result is reversed to read from the top form down.
    /// </summary>
    private List<string> Click()
    {
        ClickRecorder.Clicks.Clear();
        foreach (int x in (int[])[200, 500, 800])
        {
            Pointer.Click(new Vector2(x, 200));
            Step();
        }

        // AsEnumerable selects the LINQ Reverse, which yields a new sequence; the list's own
        // Reverse works in place and returns nothing.
        return [.. ClickRecorder.Clicks.AsEnumerable().Reverse()];
    }

    private sealed class ClickRecorder : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// Static because the recorders on all three forms write to one list; it outlives a test,
        /// so Click clears it before use.
        /// </summary>
        public static List<string> Clicks { get; } = [];

        public string Form { get; set; } = string.Empty;

        public void OnPointerClick(PointerEventData eventData) => Clicks.Add(Form);
    }
}
