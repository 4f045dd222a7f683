/*
 * Drives a UILoopScroll ring through its public calls, its drag handlers and real pointer presses,
 * and checks where the cells stand and which callbacks fire. Tests start with Fill, which builds a
 * form and a template cell, wires the three callbacks to _heard and then sets the cell count. Drag
 * and Data hand events straight to the carousel's handlers, while Tap goes through the pointer and
 * so depends on where the cells really are. Centring is a tween, so tests call Step to let it run
 * and read final positions afterwards. Filling is itself heard, which is why tests that compare
 * _heard clear it first.
 */
using System.Numerics;

using KelpEngine.Frond;
using KelpEngine.PLink;

using Vireo.Core;
using Vireo.Tweens;
using Vireo.UI;

namespace KelpEngine.Tests.Ui.Carousel;

/// <summary>
/// A carousel 600 units wide showing 3 cells of 100 on a form as large as the screen, so a
/// unit is a pixel; its centre is at (640, 400) on the screen.
/// </summary>
public sealed class CarouselTests : FormTest
{
    private static readonly Vector2 Middle = new(640, 400);

    /// <summary>
    /// Callback log in order of arrival, one entry per call, such as "enable 0", "centre 1" or
    /// "click 1".
    /// </summary>
    private readonly List<string> _heard = [];
    private UILoopScroll _scroll = null!;

    public CarouselTests()
    {
        // Equal to the form's reference resolution in Fill, which makes the canvas scale 1. It has
        // to be set before the form is opened.
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    [Theory]
    [InlineData(5, new[] { 0f, 175f, 350f, -350f, -175f })]
    [InlineData(4, new[] { 0f, 175f, 350f, -175f })]
    [InlineData(3, new[] { 0f, 175f, -175f })]
    [InlineData(1, new[] { 0f })]
    public void CellsStandAroundTheCentreOneStepOfWidthAndGapApart(int count, float[] xs)
    {
        Fill(count);

        // Three cells of 100 leave 300 of the 600 units, and four gaps of 75 use that up. A step
        // is therefore 100 + 75 = 175, the spacing seen in the rows above. With four cells the odd
        // one goes to the right, at 350.
        Assert.Equal(75f, _scroll.Gap);
        Assert.Equal(xs, Enumerable.Range(0, count).Select(i => _scroll.GetCell(i)!.GetPosX()));
        Assert.All(Enumerable.Range(0, count), i => Assert.True(_scroll.GetCell(i)!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ACellBeyondTheEdgesIsHiddenAndTheRingWraps()
    {
        Fill(7);
        _scroll.Select(5);

        // Centre 5: 6, 0 and 1 to its right, 4, 3 and 2 to its left; 1 and 2 lie 525 units out.
        Assert.Equal([350f, 525f, -525f, -350f, -175f, 0f, 175f], Enumerable.Range(0, 7).Select(i => _scroll.GetCell(i)!.GetPosX()));
        // The carousel reaches 300 units to each side. A cell at 350 covers 300 to 400, so it just
        // touches the edge and stays active, while the two at 525 and -525 are switched off.
        Assert.Equal([true, false, false, true, true, true, true], Enumerable.Range(0, 7).Select(i => _scroll.GetCell(i)!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void FillingAgainReusesTheCachedCellsAndFillsEachAgain()
    {
        Fill(3);
        var first = Enumerable.Range(0, 3).Select(i => _scroll.GetCell(i)).ToList();
        _heard.Clear();

        // No step is needed between the two fills: the old cells are cached and taken out again
        // within this call.
        _scroll.SetCount(3);

        Assert.Equal(["enable 0", "enable 1", "enable 2", "centre 0"], _heard);
        // The cache gives back the cell stored last, so the same three objects return in reverse
        // order. Their names must then be set again to match the new index, and the cache ends up
        // empty.
        Assert.Equal(first.AsEnumerable().Reverse(), Enumerable.Range(0, 3).Select(i => _scroll.GetCell(i)));
        Assert.Equal(["0", "1", "2"], Enumerable.Range(0, 3).Select(i => _scroll.GetCell(i)!.SceneObject.Name));
        Assert.Equal(0, _scroll.CacheCount);

        _scroll.SetCount(1);
        Assert.Equal(2, _scroll.CacheCount);
    }

    /// <summary>
    /// Ten pixels is the smallest travel that counts as a flick, in both directions. Dragging left
    /// goes on to cell 1; dragging right goes back from 0 and wraps to 4. With nine the row slides
    /// back to cell 0.
    /// </summary>
    [Theory]
    [InlineData(-10f, 1)]
    [InlineData(-9f, 0)]
    [InlineData(10f, 4)]
    [InlineData(9f, 0)]
    [InlineData(0f, 0)]
    public void AFlickOfTenPixelsStepsOneCellAndNinePixelsOnlyRecentres(float travel, int centre)
    {
        Fill(5);

        Drag(travel);
        Step(30);

        Assert.Equal(centre, _scroll.CenterIndex);
        Assert.Equal(0f, _scroll.GetCell(centre)!.GetPosX(), 3);
        Assert.False(_scroll.InTween);
    }

    [Fact]
    public void ADragThatBringsASideCellNearestTheMiddleMakesItTheCentreDuringTheDrag()
    {
        Fill(5);
        _heard.Clear();

        // After the first 60 units cell 0 is at -60 and cell 1 at 175 - 60 = 115, so 0 is still
        // nearest and nothing is heard. The second move puts cell 0 at -120, which is farther out
        // than 115, and cell 1 takes over.
        _scroll.OnBeginDrag(Data(Middle, Vector2.Zero));
        _scroll.OnDrag(Data(Middle + new Vector2(-60, 0), new Vector2(-60, 0)));
        Assert.Empty(_heard);

        // The centre is sought before the others follow the moved one: cell 1 still stands at 115, and stays.
        _scroll.OnDrag(Data(Middle + new Vector2(-120, 0), new Vector2(-60, 0)));

        Assert.Equal(["centre 1"], _heard);
        Assert.Equal(115f, _scroll.GetCell(1)!.GetPosX(), 3);

        // The centre changed during the drag, so its end only recentres on cell 1.
        _scroll.OnEndDrag(Data(Middle + new Vector2(-120, 0), Vector2.Zero));
        Step(30);
        // The total travel of 120 is far past the ten-pixel flick limit, yet the centre must not
        // go on to cell 2.
        Assert.Equal(1, _scroll.CenterIndex);
        Assert.Equal(0f, _scroll.GetCell(1)!.GetPosX(), 3);
    }

    [Fact]
    public void TheDragFollowsTheFingerOnAScaledCanvas()
    {
        // Twice the reference resolution, set before Fill so that the form opens with a canvas
        // scale of 2. The handlers are called directly, so Middle need not lie over the carousel
        // here.
        Screen.Width = 2560;
        Screen.Height = 1440;
        Fill(5);

        _scroll.OnBeginDrag(Data(Middle, Vector2.Zero));
        _scroll.OnDrag(Data(Middle + new Vector2(-60, 0), new Vector2(-60, 0)));

        // Two screen pixels to a unit: the row moves 30 units under a 60-pixel drag.
        Assert.Equal(-30f, _scroll.GetCell(0)!.GetPosX(), 3);
    }

    [Fact]
    public void ATapOnASideCellCentresItAndATapOnTheCentreCellClicks()
    {
        Fill(5);
        _heard.Clear();

        // Cell 1 rests 175 units right of the middle. The steps after the tap let it reach the
        // middle, so that the next tap, at Middle, lands on cell 1 and not on cell 0.
        Tap(Middle + new Vector2(175, 0));
        Step(30);
        Assert.Equal(["centre 1"], _heard);
        Assert.Equal(1, _scroll.CenterIndex);

        Tap(Middle);
        Assert.Equal(["centre 1", "click 1"], _heard);
    }

    [Fact]
    public void AHeldOrDraggedPressIsNoTap()
    {
        Fill(5);
        _heard.Clear();

        // Held for eleven steps, the press has lasted too long for a tap, so cell 0 reports no
        // click although it is the centre.
        Pointer.Press(Middle);
        Step(11);
        Pointer.Release(Middle);
        Step();
        Assert.Empty(_heard);

        // 8 pixels stay below the drag threshold but are a drag on the cell once the move is sent.
        _scroll.GetCell(0)!.OnPointerDown(Data(Middle, Vector2.Zero));
        _scroll.GetCell(0)!.OnDrag(Data(Middle + new Vector2(8, 0), new Vector2(8, 0)));
        _scroll.GetCell(0)!.OnPointerUp(Data(Middle + new Vector2(8, 0), Vector2.Zero));
        Assert.Empty(_heard);
    }

    [Fact]
    public void TweenToNextIsIgnoredDuringTheCentringAndTweenToPreviousIsNot()
    {
        Fill(5);
        _scroll.TweenToNext();
        // Two steps start the tween without finishing it. CenterIndex changes at once when a move
        // is accepted, so the asserts below can tell an ignored call from an accepted one before
        // the cells arrive.
        Step(2);
        Assert.True(_scroll.InTween);

        _scroll.TweenToNext();
        Assert.Equal(1, _scroll.CenterIndex);
        _scroll.TweenToPrevious();
        Assert.Equal(0, _scroll.CenterIndex);
        Step(30);

        Assert.Equal(0f, _scroll.GetCell(0)!.GetPosX(), 3);
        Assert.False(_scroll.InTween);
        _scroll.TweenToNext();
        Assert.Equal(1, _scroll.CenterIndex);
    }

    [Fact]
    public void WithGreyingOnlyTheCentreCellIsWhite()
    {
        // The flag is set on the template before any cell is made from it, so the clones carry it
        // too.
        Fill(5, cell => cell._needGray = true);

        // Centres 0, 2 and 4 in turn: each later Select has to turn the new centre white and also
        // grey the one before it.
        for (int centre = 0; centre < 5; centre += 2)
        {
            _scroll.Select(centre);
            Assert.Equal(
                Enumerable.Range(0, 5).Select(i => i == centre ? Color.White : new Color(0.5f, 0.5f, 0.5f, 1f)),
                Enumerable.Range(0, 5).Select(i => _scroll.GetCell(i)!._graphics![0].Color));
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void AnIndexOutsideTheRingIsRefused(int index)
    {
        Fill(5);
        _heard.Clear();

        _scroll.Select(index);
        _scroll.OnSelect(index);

        Assert.Empty(_heard);
        Assert.Equal(0, _scroll.CenterIndex);
        // One error from each of the two calls. The ring keeps centre 0 and no callback runs, for
        // an index below the range as for one equal to the count.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("UILoopScroll.", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnEmptyRingDoesNothingAndItsRelativeIndexIsRefused()
    {
        Fill(0);

        _scroll.TweenToNext();
        _scroll.TweenToPrevious();
        _scroll.OnBeginDrag(Data(Middle, Vector2.Zero));
        _scroll.OnDrag(Data(Middle, new Vector2(20, 0)));
        _scroll.OnEndDrag(Data(Middle, Vector2.Zero));
        _scroll.OnSelect(0);
        // OnSelect may log an error because index 0 does not exist in an empty ring; the tweens
        // and the drag handlers must stay silent.
        Assert.DoesNotContain(Errors, e => !e.StartsWith("UILoopScroll.OnSelect", StringComparison.Ordinal));

        Assert.Equal(-1, _scroll.GetRelativeCenterIndex(1));
        Assert.Contains("UILoopScroll.GetRelativeCenterIndex : the ring has no cells", Errors);
    }

    [Fact]
    public void ClearingForGoodOrDestroyingTheCarouselStopsItsCentring()
    {
        Fill(5);
        _scroll.TweenToNext();
        Step(2);
        // One tween moves the whole ring, not one per cell.
        Assert.Equal(1, Tweening.ActiveCount);

        // With false the cells are not put back in the cache, so CacheCount is 0 afterwards, and
        // the running tween is stopped in the same call.
        _scroll.Clear(false);
        Assert.Equal(0, Tweening.ActiveCount);
        Assert.False(_scroll.InTween);
        Step();
        Assert.Equal(0, _scroll.CacheCount);

        _scroll.SetCount(5);
        _scroll.TweenToNext();
        // Destroyed while the centring runs. Thirty steps would outlast the tween, so one left
        // alive would show up in ActiveCount or as an exception in the console.
        Vireo.Scene.EngineObject.Destroy(_scroll.SceneObject);
        Step(30);
        Assert.Equal(0, Tweening.ActiveCount);
        Assert.DoesNotContain(Console, e => e.Exception != null);
    }

    [Fact]
    public void TheFormsNotificationsReachTheRingCellsWidgetsAndCloseEmptiesTheRing()
    {
        var counts = Probe.Heard;
        // The list is static and may hold entries from earlier, so it is emptied before Fill makes
        // the first cells appear.
        counts.Clear();
        Fill(2, cell => cell.SceneObject.AddComponent<Probe>());
        var form = _scroll.BelongedForm!;

        form.Hide(UIFormHideFlag.HideByCustom, true);
        form.Appear(UIFormHideFlag.HideByCustom, true);
        Root.CloseForm(form);
        Step();

        // Entries come in pairs because there are two cells; the template carries a Probe as well
        // but adds none. The first pair stems from Fill, and closing sends no extra "hide".
        Assert.Equal(["appear", "appear", "hide", "hide", "appear", "appear", "close", "close"], counts);
        // Closing moves both cells to the cache. It drops the click callback but keeps the centre
        // callback.
        Assert.Equal((0, 2), (_scroll.CellCount, _scroll.CacheCount));
        Assert.Null(_scroll.OnClick);
        Assert.NotNull(_scroll.OnCenterIdxChanged);
    }

    /// <summary>
    /// Opens the form with a carousel and its template cell, then makes count cells. setupTemplate
    /// changes the template before the carousel gets it, so its changes reach every clone.
    /// </summary>
    private void Fill(int count, Action<UILoopScrollCell>? setupTemplate = null)
    {
        Open("UI/Carousel", setup: form =>
        {
            form.ReferenceResolution = new Vector2(1280, 720);
            var banner = Image(form, "Banner", new Vector2(340, 300), new Vector2(600, 200), new Color(0, 0, 0, 0));
            // The ring is laid out around the carousel's pivot: its middle.
            var bannerRect = (Vireo.Scene.RectTransform)banner.Transform;
            // With both anchors at zero, AnchoredPosition is measured from the form's corner, so
            // Middle can be used as it is. It matches the rectangle made above: 340 + 300 = 640
            // and 300 + 100 = 400.
            bannerRect.AnchorMin = bannerRect.AnchorMax = Vector2.Zero;
            bannerRect.Pivot = new Vector2(0.5f, 0.5f);
            bannerRect.AnchoredPosition = Middle;
            _scroll = banner.SceneObject.AddComponent<UILoopScroll>();
            var image = Image(banner, "Cell", new Vector2(250, 50), new Vector2(100, 100), Color.White);
            var rt = (Vireo.Scene.RectTransform)image.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = Vector2.Zero;
            rt.SizeDelta = new Vector2(100, 100);
            var cell = image.SceneObject.AddComponent<UILoopScrollCell>();
            image.SceneObject.AddComponent<PrefabLink>();
            cell._ignorePointerExit = true;
            cell._graphics = [image];
            setupTemplate?.Invoke(cell);
            _scroll._templateCell = cell;
            // A cell handed over without its PrefabLink gets a different entry, which fails the
            // tests that compare the exact strings.
            _scroll.OnEnableCell = (i, link) => _heard.Add("enable " + i + (link == null ? " without link" : string.Empty));
            _scroll.OnCenterIdxChanged = i => _heard.Add("centre " + i);
            _scroll.OnClick = i => _heard.Add("click " + i);
        });
        Step();
        _scroll.SetCount(count);
        Step();
    }

    /// <summary>
    /// The whole travel arrives in a single move, between a begin and an end, so travel is the full
    /// distance a flick is judged by.
    /// </summary>
    private void Drag(float travel)
    {
        _scroll.OnBeginDrag(Data(Middle, Vector2.Zero));
        _scroll.OnDrag(Data(Middle + new Vector2(travel, 0), new Vector2(travel, 0)));
        _scroll.OnEndDrag(Data(Middle + new Vector2(travel, 0), Vector2.Zero));
    }

    /// <summary>
    /// Press and release each get their own step, so they are handled in separate frames.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Pointer.Press(at);
        Step();
        Pointer.Release(at);
        Step();
    }

    private static PointerEventData Data(Vector2 position, Vector2 delta) => new() { Position = position, Delta = delta, Dragging = true };

    // A widget on the template cell, so on every clone; the clones report into one list.
    private sealed class Probe : UIComponent
    {
        public static List<string> Heard { get; } = [];

        public override void OnAppear() => Heard.Add("appear");

        public override void OnHide() => Heard.Add("hide");

        public override void OnClose() => Heard.Add("close");
    }
}
