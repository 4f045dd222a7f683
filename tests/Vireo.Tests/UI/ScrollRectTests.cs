/*
 * Drives a ScrollRect through pointer input and checks where its content ends up. The constructor
 * builds an event system, a masked viewport and a taller content; each test then reports pointer
 * actions, lets Step run frames and reads the content's offset through Y. That offset is 0 with
 * the top in view and 1000 - 300 = 700 with the bottom in view. Drag leaves the pointer pressed,
 * so a test that needs the drag to end calls Pointer.Release itself.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>
/// A viewport 200 × 300 at (100, 100) on the screen, with a rect mask, showing a content
/// 200 × 1000 hung from its top-left corner; the pointer works through the real event system.
/// </summary>
public sealed class ScrollRectTests : EngineTest
{
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    public ScrollRectTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Ui.Canvas("Form");
        var viewport = Ui.Image(canvas, "Viewport", new Vector2(100, 100), new Vector2(200, 300));
        viewport.SceneObject.AddComponent<RectMask>();
        _scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        var content = Ui.Image(viewport, "Content", Vector2.Zero, new Vector2(200, 1000));
        _content = (RectTransform)content.Transform;
        // With anchors and pivot all at the top-left, AnchoredPosition measures from the
        // viewport's top-left corner and a positive Y lifts the content. Ui.Image placed it by its
        // lower-left corner, so the position is set again after this change.
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0, 1);
        _content.AnchoredPosition = Vector2.Zero;
        _scroll.Content = _content;
        _scroll.Horizontal = false;
        Step();
    }

    private float Y => _content.AnchoredPosition.Y;

    [Fact]
    public void ADragMovesTheContentWithTheFingerOnTheScrolledAxisOnly()
    {
        // The finger goes 30 right and 120 up. With Horizontal off, the 30 must be dropped while Y
        // takes the full 120.
        Drag(new Vector2(200, 200), new Vector2(230, 320), steps: 4);

        Assert.Equal(0f, _content.AnchoredPosition.X);
        Assert.Equal(120f, Y, 3);
        Assert.True(_scroll.IsDragging);
        Pointer.Release(new Vector2(230, 320));
        Step();
        Assert.False(_scroll.IsDragging);
    }

    [Fact]
    public void AReleasedFlickGoesOnSlowingDownAndStopsWithinTheEdges()
    {
        // 240 units in four frames is 60 a frame, and the content is still well short of 700 at
        // release, so there is room to glide on.
        Drag(new Vector2(200, 150), new Vector2(200, 390), steps: 4);
        float atRelease = Y;
        Pointer.Release(new Vector2(200, 390));
        Step();

        Assert.True(_scroll.Velocity.Y > 0, $"no speed after the flick: {_scroll.Velocity}");
        var seen = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            Step();
            seen.Add(Y);
        }

        Assert.True(seen[0] > atRelease);
        // Compares the distance covered in one later frame with that of an earlier one, so it
        // tests speed and not position.
        Assert.True(seen[5] - seen[4] < seen[1] - seen[0], "the content did not slow down");
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        Assert.InRange(Y, 0f, 700f);
    }

    [Fact]
    public void PulledPastTheTopTheContentLagsBehindTheFingerAndSpringsBack()
    {
        // The finger goes 100 down from the top edge. Following it fully would give Y = -100, so
        // the range demands movement with a lag of at least one unit.
        Drag(new Vector2(200, 300), new Vector2(200, 200), steps: 4);

        Assert.InRange(Y, -99f, -1f);
        Pointer.Release(new Vector2(200, 200));
        Step(60);
        Assert.Equal(0f, Y, 3);
    }

    /// <summary>
    /// A negative notch scrolls down. The steps -1, -1, 1 give 40, 80, 40; a notch up at the top
    /// stays at 0; and -30 would ask for 1200 but ends at 700.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1f }, 40f)]
    [InlineData(new[] { -1f, -1f, 1f }, 40f)]
    [InlineData(new[] { 1f }, 0f)]
    [InlineData(new[] { -30f }, 700f)]
    public void TheWheelMovesFortyUnitsANotchWithinTheEdges(float[] notches, float expected)
    {
        foreach (float n in notches)
        {
            Pointer.Scroll(new Vector2(200, 250), n);
            Step();
        }

        // The extra frames make the expected value a resting place and not a position passed on
        // the way.
        Step(30);
        Assert.Equal(expected, Y, 3);
    }

    [Fact]
    public void SwitchedOffItIgnoresDragWheelAndThePassedOnEntryPoints()
    {
        _scroll.Enabled = false;
        Drag(new Vector2(200, 200), new Vector2(200, 320), steps: 4);
        Pointer.Release(new Vector2(200, 320));
        Pointer.Scroll(new Vector2(200, 250), -3);
        Step(10);
        // These calls skip the event system, so the component itself has to check that it is
        // enabled.
        _scroll.OnBeginDrag(new PointerEventData());
        _scroll.OnDrag(new PointerEventData());

        Assert.Equal(0f, Y);
    }

    [Fact]
    public void TheScrollBarShowsTheShareInViewAndMovesTheContent()
    {
        var bar = Ui.Rect(_scroll, "Bar", new Vector2(190, 0), new Vector2(10, 300)).AddComponent<Scrollbar>();
        var handle = (RectTransform)Ui.Rect(bar, "Handle", Vector2.Zero, Vector2.Zero).Transform;
        // The handle is placed along the default direction first, as a template sets it up.
        bar.HandleRect = handle;
        bar.Direction = ScrollbarDirection.BottomToTop;
        _scroll.VerticalScrollbar = bar;
        Step();

        // At the top the handle fills the top 30 % of the bar.
        Assert.Equal(0.3f, bar.Size, 4);
        Assert.Equal(1f, bar.Value, 4);
        Assert.Equal(new Vector2(0, 0.7f), handle.AnchorMin);
        Assert.Equal(new Vector2(1, 1), handle.AnchorMax);

        // Writing the bar's value moves the content at once, without a Step; 0 is the bottom,
        // hence 700.
        bar.Value = 0f;
        Assert.Equal(700f, Y, 3);
        Assert.Equal(new Vector2(0, 0), _scroll.NormalizedPosition);

        // The other way round takes a frame: 350 of 700 gives the value 0.5, and the handle starts
        // at 0.5 × (1 - 0.3) = 0.35.
        _content.AnchoredPosition = new Vector2(0, 350);
        Step();
        Assert.Equal(0.5f, bar.Value, 4);
        Assert.Equal(0.35f, handle.AnchorMin.Y, 4);
    }

    [Fact]
    public void ARowScrollsSidewaysByTheWheel()
    {
        _content.SizeDelta = new Vector2(1000, 300);
        _scroll.Horizontal = true;
        _scroll.Vertical = false;

        // With Vertical off, the same wheel notches act on X: two of them move the row 2 × 40 = 80
        // to the left.
        Pointer.Scroll(new Vector2(200, 250), -2);
        Step(30);
        Assert.Equal(new Vector2(-80, 0), _content.AnchoredPosition);

        // Moves 50 left and 100 up; X goes from -80 to -130 and the upward part is ignored.
        Drag(new Vector2(200, 250), new Vector2(150, 350), steps: 2);
        Assert.Equal(new Vector2(-130, 0), _content.AnchoredPosition);
    }

    /// <summary>
    /// Presses in a frame of its own, then moves in equal parts, one per frame: 200 to 320 in four
    /// steps passes 230, 260, 290 and 320. The cast to float keeps the division from giving 0
    /// before the last step.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps)
    {
        Pointer.Press(from);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Pointer.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
    }
}
