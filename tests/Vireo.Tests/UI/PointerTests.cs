/*
 * Sends pointer input to layered canvases and checks which objects are hit and which handlers hear
 * of it. The constructor sets up the event system that the tests reach through
 * EventSystem.Current. Tests lay out images, attach listeners that write to one shared list, step
 * a frame, send input and step again so that it is delivered. The joined list then shows both who
 * was told and in what order.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>Raycasts go to the topmost canvas first; a press, release and click reach the nearest handler.</summary>
public sealed class PointerTests : EngineTest
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so the list starts empty each
    /// time.
    /// </summary>
    private readonly List<string> _heard = [];

    public PointerTests()
    {
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
    }

    /// <summary>
    /// The order is the reverse of drawing: what was drawn last is hit first. "Elsewhere" does not
    /// cover the point, and "PassThrough" would head the list if it were still a raycast target.
    /// </summary>
    [Fact]
    public void RaycastsListTheTopCanvasFirstAndLaterSiblingsBeforeEarlierOnes()
    {
        var low = Ui.Canvas("Low", 1);
        var high = Ui.Canvas("High", 5);
        Ui.Image(low, "LowBack", Vector2.Zero, new Vector2(100, 100));
        Ui.Image(low, "LowFront", Vector2.Zero, new Vector2(100, 100));
        Ui.Image(high, "HighBack", Vector2.Zero, new Vector2(100, 100));
        Ui.Image(high, "HighFront", Vector2.Zero, new Vector2(100, 100));
        Ui.Image(high, "Elsewhere", new Vector2(500, 500), new Vector2(10, 10));
        Ui.Image(high, "PassThrough", Vector2.Zero, new Vector2(100, 100)).RaycastTarget = false;
        Step();

        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData { Position = new Vector2(50, 50) }, results);

        Assert.Equal(["HighFront", "HighBack", "LowFront", "LowBack"], results.Select(r => r.SceneObject.Name));
    }

    /// <summary>
    /// Each change takes C out of the way, so the click falls to B's image. That image has no
    /// handler of its own, and the event climbs to its parent panel. With the event system disabled
    /// nobody hears anything.
    /// </summary>
    [Theory]
    [InlineData("none", "C", "C down|C up|C click")]
    [InlineData("top raycaster off", "B", "B down|B up|B click")]
    [InlineData("top group blocks nothing", "B", "B down|B up|B click")]
    [InlineData("top masked away", "B", "B down|B up|B click")]
    [InlineData("no event system", "", "")]
    public void AClickReachesTheNearestHandlerOfTheTopmostGraphic(string change, string expectedTarget, string expected)
    {
        // Canvas A (bottom) has a handler on its image; B's image has none, its parent has one; C is on top.
        var a = Ui.Canvas("A", 0);
        Listen(Ui.Image(a, "A", Vector2.Zero, new Vector2(200, 200)).SceneObject, "A");
        var b = Ui.Canvas("B", 1);
        var panel = Ui.Rect(b, "BPanel", Vector2.Zero, new Vector2(300, 300));
        Listen(panel, "B");
        Ui.Image(panel.Transform, "BImage", Vector2.Zero, new Vector2(200, 200));
        var c = Ui.Canvas("C", 2);
        var cImage = Ui.Image(c, "C", Vector2.Zero, new Vector2(200, 200));
        Listen(cImage.SceneObject, "C");
        switch (change)
        {
            case "top raycaster off":
                c.GetComponent<GraphicRaycaster>()!.Enabled = false;
                break;
            case "top group blocks nothing":
                c.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "top masked away":
                // The mask covers 150 to 160 on both axes, so the click at 100, 100 falls outside
                // it and misses C's image.
                var mask = Ui.Rect(c, "Mask", new Vector2(150, 150), new Vector2(10, 10));
                mask.AddComponent<RectMask>();
                cImage.Transform.SetParent(mask.Transform, true);
                break;
            case "no event system":
                EventSystem.Current!.Enabled = false;
                break;
        }

        // The first step puts the change into effect before the click; the second delivers the
        // click, with its down, up and click calls all in one frame.
        Step();
        Pointer.Click(new Vector2(100, 100));
        Step();

        Assert.Equal(expected, string.Join('|', _heard));
        // A's image lies under the point in every case, so its silence shows that the event stops
        // at the topmost graphic hit.
        Assert.DoesNotContain(_heard, h => h.StartsWith('A'));
        Assert.True(expectedTarget.Length == 0 || _heard.All(h => h.StartsWith(expectedTarget, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The release over "Right" is told to "Left", which took the press, and neither gets a click.
    /// The full click afterwards shows that no trace of the old press is left to disturb the next
    /// one.
    /// </summary>
    [Fact]
    public void AReleaseElsewhereTellsThePressedHandlerButMakesNoClick()
    {
        var canvas = Ui.Canvas("Form");
        Listen(Ui.Image(canvas, "Left", Vector2.Zero, new Vector2(100, 100)).SceneObject, "L");
        Listen(Ui.Image(canvas, "Right", new Vector2(200, 0), new Vector2(100, 100)).SceneObject, "R");
        Step();

        Pointer.Press(new Vector2(50, 50));
        Step();
        Pointer.Release(new Vector2(250, 50));
        Step();
        Pointer.Click(new Vector2(250, 50));
        Step();

        Assert.Equal("L down|L up|R down|R up|R click", string.Join('|', _heard));
    }

    [Fact]
    public void AThrowingHandlerIsReportedAndTheOthersOnItsObjectStillHear()
    {
        var canvas = Ui.Canvas("Form");
        var image = Ui.Image(canvas, "Button", Vector2.Zero, new Vector2(100, 100)).SceneObject;
        // The thrower is added ahead of the listener on the same object, so the listener still
        // hearing "down" shows that the exception did not end the round.
        image.AddComponent<Thrower>();
        Listen(image, "B");
        Step();

        Pointer.Click(new Vector2(50, 50));
        Step();

        Assert.Equal("B down|B up|B click", string.Join('|', _heard));
        // Console is the test's engine log, not System.Console. The thrower handles the press
        // alone, so one click yields one exception.
        Assert.Single(Console, e => e.Exception is InvalidOperationException);
    }

    /// <summary>
    /// Hands over the test's own list, which puts the calls on different objects into a single
    /// sequence.
    /// </summary>
    private void Listen(SceneObject so, string name)
    {
        var listener = so.AddComponent<Listener>();
        listener.Name = name;
        listener.Heard = _heard;
    }

    private sealed class Listener : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Replaced by Listen; a listener added without it would write to a private list that no
        /// test reads.
        /// </summary>
        public List<string> Heard { get; set; } = [];

        public void OnPointerDown(PointerEventData eventData) => Heard.Add(Name + " down");

        public void OnPointerUp(PointerEventData eventData) => Heard.Add(Name + " up");

        public void OnPointerClick(PointerEventData eventData) => Heard.Add(Name + " click");
    }

    private sealed class Thrower : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("handler failed");
    }
}
