using System.Numerics;

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>
/// Gestures through the event system: hover, drags past the threshold, release, drop, a press
/// ended by lost focus, the wheel and selection, in the order handlers hear them.
/// </summary>
public sealed class PointerGestureTests : EngineTest
{
    private readonly List<string> _heard = [];

    public PointerGestureTests()
    {
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();

        // A panel that drags and takes drops, holding a button (down/up/click) and beside it a
        // plain drop target; "Far" is elsewhere with its own full set.
        var canvas = Ui.Canvas("Form");
        var panel = Ui.Image(canvas, "Panel", Vector2.Zero, new Vector2(400, 200)).SceneObject;
        Listen<Dragging>(panel, "P");
        Listen<Pressing>(Ui.Image(panel.Transform, "Button", Vector2.Zero, new Vector2(100, 100)).SceneObject, "B");
        Listen<Full>(Ui.Image(canvas, "Far", new Vector2(600, 0), new Vector2(100, 100)).SceneObject, "F");
        Step();
    }

    public static TheoryData<string, string> Gestures => new()
    {
        // Hovering: entering the button enters the panel first; leaving for the bare panel exits only the button.
        { "move 50,50; move 150,50; move 500,50", "P enter|B enter|B exit|P exit" },

        // A press that moves 10 px is still a tap.
        { "down 50,50; move 60,50; up 60,50", "P enter|B enter|B down|B up|B click" },

        // Past 10 px the panel's drag begins: the button, another object, gets its up then and no click.
        { "down 50,50; move 65,50; move 70,50; up 70,50", "P enter|B enter|B down|P begin|B up|P drag|P drag|P drop|P end" },

        // An object that drags itself keeps its click while released over itself; the drop goes to what lies under the release;
        // each report moves the hover before the press hears of it.
        { "down 650,50; move 670,50; up 670,50", "F enter|F down|F select|F begin|F drag|F up|F click|F drop|F end" },
        { "down 650,50; move 50,50; up 50,50", "F enter|F down|F select|F exit|P enter|B enter|F begin|F drag|F up|P drop|F end" },

        // Focus lost while held: up and the drag's end, no click and no drop.
        { "down 650,50; move 670,50; cancel", "F enter|F down|F select|F begin|F drag|F up|F end" },
        { "down 50,50; cancel", "P enter|B enter|B down|B up" },

        // The wheel reaches the nearest scroll handler.
        { "scroll 650,50", "F enter|F scroll 1" },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void GesturesReachTheirHandlersInOrder(string script, string expected)
    {
        Play(script);

        Assert.Equal(expected, string.Join('|', _heard));
    }

    [Fact]
    public void GesturesOfOneFrameAreHeardInThatFrame()
    {
        Play("down 650,50; move 670,50; up 670,50", stepEach: false);

        Assert.Equal("F enter|F down|F select|F begin|F drag|F up|F click|F drop|F end", string.Join('|', _heard));
    }

    [Fact]
    public void APressSelectsTheNearestSelectableOrNothing()
    {
        Play("down 650,50; up 650,50");
        Assert.Equal("Far", EventSystem.Current!.CurrentSelectedObject?.Name);
        Assert.Contains("F select", _heard);

        Play("down 50,50; up 50,50");
        Assert.Null(EventSystem.Current!.CurrentSelectedObject);
    }

    private void Play(string script, bool stepEach = true)
    {
        foreach (var step in script.Split("; "))
        {
            var parts = step.Split(' ');
            var at = parts.Length > 1 ? ParsePoint(parts[1]) : Vector2.Zero;
            switch (parts[0])
            {
                case "move":
                    Pointer.MoveTo(at);
                    break;
                case "down":
                    Pointer.Press(at);
                    break;
                case "up":
                    Pointer.Release(at);
                    break;
                case "cancel":
                    Pointer.Cancel();
                    break;
                case "scroll":
                    Pointer.Scroll(at, 1);
                    break;
            }

            if (stepEach)
            {
                Step();
            }
        }

        Step();
    }

    private static Vector2 ParsePoint(string text)
    {
        var xy = text.Split(',');
        return new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Listen<T>(SceneObject so, string name)
        where T : Recorder, new()
    {
        var recorder = so.AddComponent<T>();
        recorder.Tag = name;
        recorder.Heard = _heard;
    }

    private abstract class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public string Tag { get; set; } = "";

        public List<string> Heard { get; set; } = [];

        public void OnPointerEnter(PointerEventData eventData) => Heard.Add(Tag + " enter");

        public void OnPointerExit(PointerEventData eventData) => Heard.Add(Tag + " exit");

        protected void Hear(string what) => Heard.Add(Tag + " " + what);
    }

    private sealed class Pressing : Recorder, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEventData eventData) => Hear("down");

        public void OnPointerUp(PointerEventData eventData) => Hear("up");

        public void OnPointerClick(PointerEventData eventData) => Hear("click");
    }

    private class Dragging : Recorder, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public void OnBeginDrag(PointerEventData eventData) => Hear("begin");

        public void OnDrag(PointerEventData eventData) => Hear("drag");

        public void OnEndDrag(PointerEventData eventData) => Hear("end");

        public void OnDrop(PointerEventData eventData) => Hear("drop");
    }

    private sealed class Full : Dragging, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IScrollHandler, ISelectHandler
    {
        public void OnPointerDown(PointerEventData eventData) => Hear("down");

        public void OnPointerUp(PointerEventData eventData) => Hear("up");

        public void OnPointerClick(PointerEventData eventData) => Hear("click");

        public void OnScroll(PointerEventData eventData) => Hear("scroll " + eventData.ScrollDelta.Y);

        public void OnSelect(PointerEventData eventData) => Hear("select");
    }
}
