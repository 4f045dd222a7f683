using System.Numerics;

using Vireo.Core;
using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// Sends the pointer's reports to the UI at each pointer phase: the enabled raycasters find
/// what lies under the pointer, the topmost canvas first, then scene objects with 2D colliders
/// under a camera's <see cref="Physics2DRaycaster"/> and with 3D colliders under a camera's
/// <see cref="PhysicsRaycaster"/>, the nearest first. Each report first moves the hover
/// (exits, then enters); a press goes to the nearest down handler and selects the nearest
/// selectable (or nothing); a press that moves more than <see cref="DragThreshold"/> pixels
/// begins a drag on the nearest drag handler (when that is another object, the pressed one gets
/// its up then and no click); the release sends up, the click (when it comes up over what took
/// the press), the drop and the drag's end. A cancelled press gets its up and drag end only.
/// Without an enabled event system the reports are dropped.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private static readonly List<EventSystem> Live = [];
    private static readonly Comparison<RaycastResult> TopFirst = RaycastResult.TopFirst;

    private readonly List<RaycastResult> _hits = [];
    private readonly List<SceneObject> _hovered = [];
    private readonly List<SceneObject> _chain = [];

    private enum PointerEvent
    {
        Down,
        Up,
        Click,
        Enter,
        Exit,
        BeginDrag,
        Drag,
        EndDrag,
        Drop,
        Scroll,
        Select,
    }

    private readonly PointerEventData _pointer = new();

    /// <summary>The first enabled event system, or null.</summary>
    public static EventSystem? Current => Live.Count > 0 ? Live[0] : null;

    /// <summary>What the last press selected, or null.</summary>
    public SceneObject? CurrentSelectedObject { get; private set; }

    /// <summary>Everything under the pointer of <paramref name="eventData"/>, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var raycasters = GraphicRaycaster.LiveRaycasters;
        for (int i = 0; i < raycasters.Count; i++)
        {
            raycasters[i].Raycast(eventData.Position, results);
        }

        var sceneRaycasters = Physics2DRaycaster.LiveRaycasters;
        for (int i = 0; i < sceneRaycasters.Count; i++)
        {
            sceneRaycasters[i].Raycast(eventData.Position, results);
        }

        var physicsRaycasters = PhysicsRaycaster.LiveRaycasters;
        for (int i = 0; i < physicsRaycasters.Count; i++)
        {
            physicsRaycasters[i].Raycast(eventData.Position, results);
        }

        results.Sort(TopFirst);
    }

    /// <summary>The object nearest <paramref name="start"/> (itself, then its parents) with an enabled <typeparamref name="T"/>, or null.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start)
        where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>Selects <paramref name="target"/> (null clears the selection).</summary>
    public void SetSelectedObject(SceneObject? target) => CurrentSelectedObject = target;

    /// <summary>Takes the pointer's reports of this frame; the engine calls it at the pointer phase.</summary>
    internal static void DispatchPointer()
    {
        var current = Current;
        while (Pointer.TryTake(out var report))
        {
            Input.NotePointer(report);
            if (current != null && current.IsActiveAndEnabled)
            {
                current.Handle(report);
            }
        }
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable()
    {
        Live.Remove(this);
        _hovered.Clear();
        CurrentSelectedObject = null;
    }

    private static bool HasHandler<T>(SceneObject so)
        where T : class
    {
        var components = so.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsLive(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private void Handle(PointerReport report)
    {
        var data = _pointer;
        data.Delta = report.Position - data.Position;
        data.Position = report.Position;
        data.ScrollDelta = report.Action == PointerAction.Scroll ? new Vector2(0, report.Scroll) : Vector2.Zero;
        RaycastAll(data, _hits);
        data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var hit = _hits.Count > 0 ? _hits[0].SceneObject : null;
        MoveHover(data, hit);
        switch (report.Action)
        {
            case PointerAction.Down:
                Press(data, hit);
                break;
            case PointerAction.Move:
                MovePressed(data);
                break;
            case PointerAction.Up:
            case PointerAction.Cancel:
                MovePressed(data);
                Release(data, hit, report.Action == PointerAction.Up);
                break;
            case PointerAction.Scroll:
                if (FindHandler<IScrollHandler>(hit) is { } scroll)
                {
                    Send(scroll, data, PointerEvent.Scroll);
                }

                break;
        }
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.Reset();
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        data.RawPointerPress = hit;
        data.EligibleForClick = true;
        data.Dragging = false;
        var press = FindHandler<IPointerDownHandler>(hit);
        if (press != null)
        {
            Send(press, data, PointerEvent.Down);
        }

        data.PointerPress = press ?? FindHandler<IPointerClickHandler>(hit);
        data.PointerDrag = FindHandler<IDragHandler>(hit);
        var selected = FindHandler<ISelectHandler>(hit);
        CurrentSelectedObject = selected;
        if (selected != null)
        {
            Send(selected, data, PointerEvent.Select);
        }
    }

    // A held press that has moved far enough begins its drag; a drag hears every move.
    private void MovePressed(PointerEventData data)
    {
        var drag = data.PointerDrag;
        if (drag == null || !IsAlive(drag))
        {
            return;
        }

        if (!data.Dragging)
        {
            if (Vector2.DistanceSquared(data.Position, data.PressPosition) <= DragThreshold * DragThreshold)
            {
                return;
            }

            data.Dragging = true;
            Send(drag, data, PointerEvent.BeginDrag);
            var pressed = data.PointerPress;
            if (pressed != null && !ReferenceEquals(pressed, drag))
            {
                if (IsAlive(pressed))
                {
                    Send(pressed, data, PointerEvent.Up);
                }

                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }

        if (data.Delta != Vector2.Zero)
        {
            Send(drag, data, PointerEvent.Drag);
        }
    }

    private static void Release(PointerEventData data, SceneObject? hit, bool lifted)
    {
        data.Cancelled = !lifted;
        var pressed = data.PointerPress;
        if (pressed != null && IsAlive(pressed))
        {
            Send(pressed, data, PointerEvent.Up);
            var clickHandler = FindHandler<IPointerClickHandler>(hit);
            if (lifted && data.EligibleForClick && ReferenceEquals(clickHandler, pressed))
            {
                data.ClickCount++;
                Send(pressed, data, PointerEvent.Click);
            }
        }

        if (data.Dragging)
        {
            if (lifted && FindHandler<IDropHandler>(hit) is { } drop)
            {
                Send(drop, data, PointerEvent.Drop);
            }

            if (data.PointerDrag is { } drag && IsAlive(drag))
            {
                Send(drag, data, PointerEvent.EndDrag);
            }
        }

        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.Cancelled = false;
    }

    // The hover moves from the old object's line of parents to the new one's: what is left gets
    // its exit (innermost first), then what is new gets its enter (outermost first); the parents
    // they share hear nothing.
    private void MoveHover(PointerEventData data, SceneObject? hit)
    {
        if (ReferenceEquals(data.PointerEnter, hit) && (hit == null || IsAlive(hit)))
        {
            return;
        }

        _chain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            _chain.Add(t.SceneObject);
        }

        for (int i = 0; i < _hovered.Count; i++)
        {
            var old = _hovered[i];
            if (!_chain.Contains(old) && IsAlive(old))
            {
                Send(old, data, PointerEvent.Exit);
            }
        }

        data.PointerEnter = hit;
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            if (!_hovered.Contains(_chain[i]))
            {
                Send(_chain[i], data, PointerEvent.Enter);
            }
        }

        _hovered.Clear();
        _hovered.AddRange(_chain);
    }

    // Every live handler of the kind on the object hears the event; one that throws is reported and the others still hear it.
    private static void Send(SceneObject target, PointerEventData data, PointerEvent action)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!IsLive(c))
            {
                continue;
            }

            try
            {
                switch (action)
                {
                    case PointerEvent.Down when c is IPointerDownHandler down:
                        down.OnPointerDown(data);
                        break;
                    case PointerEvent.Up when c is IPointerUpHandler up:
                        up.OnPointerUp(data);
                        break;
                    case PointerEvent.Click when c is IPointerClickHandler click:
                        click.OnPointerClick(data);
                        break;
                    case PointerEvent.Enter when c is IPointerEnterHandler enter:
                        enter.OnPointerEnter(data);
                        break;
                    case PointerEvent.Exit when c is IPointerExitHandler exit:
                        exit.OnPointerExit(data);
                        break;
                    case PointerEvent.BeginDrag when c is IBeginDragHandler begin:
                        begin.OnBeginDrag(data);
                        break;
                    case PointerEvent.Drag when c is IDragHandler drag:
                        drag.OnDrag(data);
                        break;
                    case PointerEvent.EndDrag when c is IEndDragHandler end:
                        end.OnEndDrag(data);
                        break;
                    case PointerEvent.Drop when c is IDropHandler drop:
                        drop.OnDrop(data);
                        break;
                    case PointerEvent.Scroll when c is IScrollHandler scroll:
                        scroll.OnScroll(data);
                        break;
                    case PointerEvent.Select when c is ISelectHandler select:
                        select.OnSelect(data);
                        break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

/// <summary>Marks the object of the event system as the one that reads the pointer; the event system does the work.</summary>
public sealed class StandaloneInputModule : Behaviour
{
}
