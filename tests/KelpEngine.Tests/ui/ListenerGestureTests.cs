/*
 * Plays scripted pointer input into a UIEventListener and compares the events it raises, frame by
 * frame, with an exact list. Record hooks the listener's events to a logger that appends "frame
 * name event" to Heard, and Frame raises the counter before stepping the engine, so both must be
 * used together for the numbers to mean anything. Pointer calls only set up input, which the next
 * Frame or Step plays out. Listeners linked through DragNext share one log, so the order between
 * them is compared too.
 */
using System.Numerics;

using KelpEngine.Frond;

using Vireo.Core;
using Vireo.UI;

namespace KelpEngine.Tests.Ui;

/// <summary>The pointer listener: taps, holds on real time, drags that cancel the click, chains and clearing in a hold.</summary>
public sealed class ListenerGestureTests : GestureTest
{
    /// <summary>
    /// Number of the frame now running or last run; it is 0 until the first Frame call, so the
    /// first logged events carry 1.
    /// </summary>
    private int _frame;

    [Fact]
    public void ATapGivesDownUpAndTheClickInOneFrameBeforeTheLateClear()
    {
        var listener = Record(OpenWidget<UIEventListener>(), "L");

        Pointer.Click(Centre);
        Frame();

        // The order matters as well as the content: the click comes last, and IsDown is already
        // false once the same frame has ended.
        Assert.Equal(["1 L enter", "1 L down", "1 L up", "1 L click"], Heard);
        Assert.False(listener.IsDown);
    }

    [Fact]
    public void AHoldStartsOnceAfterItsTimeHoldsEveryFrameAfterAndEndsWithoutAClick()
    {
        Record(OpenWidget<UIEventListener>(), "L");

        Pointer.Press(Centre);
        // Two frames past the start of the hold, so that "hold" is heard twice (16 and 17) before
        // the release lands in frame 18.
        for (int i = 0; i < 17; i++)
        {
            Frame();
        }

        Pointer.Release(Centre);
        Frame();

        // Down at frame 1 (0.025 s of real time each); 0.35 s later, at frame 15, the hold starts.
        Assert.Equal(["1 L enter", "1 L down", "15 L holdstart", "16 L hold", "17 L hold", "18 L holdend", "18 L up"], Heard);
    }

    [Fact]
    public void ADragOfFiftyUnitsCancelsTheClick()
    {
        Record(OpenWidget<UIEventListener>(), "L");

        Pointer.Press(Centre);
        Frame();
        // The first 25 units already start a drag in frame 2. The click is lost through the whole
        // distance of 50, since a press that moved 15 still clicks in the two-listener case below.
        Pointer.MoveTo(Centre + new Vector2(25, 0));
        Frame();
        Pointer.MoveTo(Centre + new Vector2(50, 0));
        Frame();
        Pointer.Release(Centre + new Vector2(50, 0));
        Frame();

        Assert.Equal(["1 L enter", "1 L down", "2 L dragstart", "2 L drag", "3 L drag", "4 L up", "4 L drop", "4 L dragend"], Heard);
    }

    [Fact]
    public void TheNextListenerHearsDownUpEnterExitAndDragsButNeverTheClickOrTheDrop()
    {
        var first = Record(OpenWidget<UIEventListener>(), "A");
        var second = Record(Image(first.BelongedForm!, "Other", new Vector2(800, 500), new Vector2(50, 50), Color.White).SceneObject.AddComponent<UIEventListener>(), "B");
        // The two point at each other, so an event passed on without a stop would go round for
        // ever. Each expected entry of B directly follows the same one of A.
        first.DragNext = second;
        second.DragNext = first;

        Pointer.MoveTo(Centre);
        Frame();
        Pointer.Click(Centre);
        Frame();
        // Press, move, release and leaving are queued together, so frame 3 must play them in this
        // order within a single step.
        Pointer.Press(Centre);
        Pointer.MoveTo(Centre + new Vector2(15, 0));
        Pointer.Release(Centre + new Vector2(15, 0));
        Pointer.MoveTo(new Vector2(600, 600));
        Frame();

        // A press that moved 15 px still clicks; only the first listener hears it.
        Assert.Equal(
            [
                "1 A enter", "1 B enter",
                "2 A down", "2 B down", "2 A up", "2 B up", "2 A click",
                "3 A down", "3 B down", "3 A dragstart", "3 B dragstart", "3 A drag", "3 B drag",
                "3 A up", "3 B up", "3 A click", "3 A drop", "3 A dragend", "3 B dragend", "3 A exit", "3 B exit",
            ],
            Heard);
    }

    [Fact]
    public void AChainThatLoopsBackPastItsFirstListenerPassesEachEventOnceToEachListener()
    {
        var a = Record(OpenWidget<UIEventListener>(), "A");
        var b = Record(Image(a.BelongedForm!, "B", new Vector2(800, 500), new Vector2(50, 50), Color.White).SceneObject.AddComponent<UIEventListener>(), "B");
        var c = Record(Image(a.BelongedForm!, "C", new Vector2(900, 500), new Vector2(50, 50), Color.White).SceneObject.AddComponent<UIEventListener>(), "C");
        // The loop is b to c to b and leaves a out. A guard that only looked for the first
        // listener would never see it again, so listeners already visited have to be recognised.
        a.DragNext = b;
        b.DragNext = c;
        c.DragNext = b;

        // Should the loop come round again, the chain is cut after a few rounds so the test ends.
        c.onPointerEnter.AddListener(_ =>
        {
            // Each round adds two entries after A's one, so the sixth visit to C makes 13 and cuts
            // the chain. A correct pass stops at 3 and leaves the links whole.
            if (Heard.Count > 12)
            {
                c.DragNext = null;
            }
        });

        Pointer.MoveTo(Centre);
        Frame();
        Pointer.Press(Centre);
        Frame();

        Assert.Equal(["1 A enter", "1 B enter", "1 C enter", "2 A down", "2 B down", "2 C down"], Heard);
        Assert.True(b.IsDown && c.IsDown);

        // The end of a drag clears the press of every listener of the chain, late in that frame.
        a.OnEndDrag(new PointerEventData { Position = Centre });
        // OnEndDrag was called between frames, so its entries still carry 2; this step is needed
        // for the late clear, and it must log nothing new.
        Frame();
        Assert.Equal(["2 A dragend", "2 B dragend", "2 C dragend"], Heard.Skip(6));
        Assert.All([a, b, c], l => Assert.False(l.IsDown));
    }

    [Fact]
    public void ClearingInAHoldResetsItLateInThatFrameAndNoHoldEndFollows()
    {
        var listener = Record(OpenWidget<UIEventListener>(), "L");
        Pointer.Press(Centre);
        for (int i = 0; i < 15; i++)
        {
            Frame();
        }

        Assert.True(listener.IsHold);
        Assert.True(listener.ClearInputStatus());
        // Frame 16 does the reset before the asserts. The pointer stays pressed through frame 17,
        // yet neither "hold" nor a new "down" is heard, and the release in 18 brings only "up".
        Frame();
        Assert.False(listener.IsDown);
        Assert.False(listener.IsHold);
        Frame();
        Pointer.Release(Centre);
        Frame();

        Assert.Equal(["1 L enter", "1 L down", "15 L holdstart", "18 L up"], Heard);
        Assert.False(listener.ClearInputStatus());
    }

    [Fact]
    public void AClickWithTheTweenPunchesTheObjectAlongTheNormalCurveAndBack()
    {
        var listener = OpenWidget<UIEventListener>(l => l.ApplyClickTween = true);

        Pointer.Click(Centre);
        Step();
        var tween = listener.SceneObject.GetComponent<UICurveTween>()!;
        Assert.True(tween.IsPlaying);
        var presets = Vireo.Scene.SceneObject.Find(UICurveTween.ConfigFilename)!.GetComponent<UICurveCfg>()!;
        Assert.Same(presets.GetCurve("Normal"), tween.Curve);
        // Two frames into the punch the scale has dipped below one; the 20 frames after that are
        // enough for the tween to finish and land on exactly one.
        Step(2);
        Assert.True(listener.Transform.LocalScale.X < 1);
        Step(20);

        Assert.False(tween.IsPlaying);
        Assert.Equal(Vector3.One, listener.Transform.LocalScale);
    }

    private void Frame()
    {
        _frame++;
        Step();
    }

    private UIEventListener Record(UIEventListener listener, string name)
    {
        // Reads _frame when the event fires, not when the handler is added, so one registration
        // serves the whole run.
        void Add(string what) => Heard.Add(_frame + " " + name + " " + what);
        listener.onDown.AddListener(_ => Add("down"));
        listener.onUp.AddListener(_ => Add("up"));
        listener.onClick.AddListener(() => Add("click"));
        listener.onHoldStart.AddListener(_ => Add("holdstart"));
        listener.onHold.AddListener(_ => Add("hold"));
        listener.onHoldEnd.AddListener(_ => Add("holdend"));
        listener.onDragStart.AddListener(_ => Add("dragstart"));
        listener.onDrag.AddListener(_ => Add("drag"));
        listener.onDragEnd.AddListener(_ => Add("dragend"));
        listener.onDrop.AddListener(_ => Add("drop"));
        listener.onPointerEnter.AddListener(_ => Add("enter"));
        listener.onPointerExit.AddListener(_ => Add("exit"));
        return listener;
    }
}
