using Vireo.Core;
using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// Sends the pointer's reports to the UI at each pointer phase: the enabled raycasters find
/// what lies under the pointer, the topmost canvas first, and the press, release and click go
/// to the nearest handler at or above the topmost graphic. Without an enabled event system the
/// reports are dropped.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> Live = [];
    private static readonly Comparison<RaycastResult> TopFirst = static (a, b) => b.DrawOrder.CompareTo(a.DrawOrder);

    private readonly List<RaycastResult> _hits = [];

    private enum PointerEvent
    {
        Down,
        Up,
        Click,
    }

    private readonly PointerEventData _pointer = new();

    /// <summary>The first enabled event system, or null.</summary>
    public static EventSystem? Current => Live.Count > 0 ? Live[0] : null;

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

    /// <summary>Takes the pointer's reports of this frame; the engine calls it at the pointer phase.</summary>
    internal static void DispatchPointer()
    {
        var current = Current;
        while (Pointer.TryTake(out var report))
        {
            if (current != null && current.IsActiveAndEnabled)
            {
                current.Handle(report);
            }
        }
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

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
        data.Position = report.Position;
        RaycastAll(data, _hits);
        data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var hit = _hits.Count > 0 ? _hits[0].SceneObject : null;
        switch (report.Action)
        {
            case PointerAction.Down:
                data.Reset();
                data.PressPosition = report.Position;
                data.PointerPressRaycast = data.PointerCurrentRaycast;
                data.RawPointerPress = hit;
                data.EligibleForClick = true;
                var press = FindHandler<IPointerDownHandler>(hit);
                if (press != null)
                {
                    Send(press, data, PointerEvent.Down);
                }

                data.PointerPress = press ?? FindHandler<IPointerClickHandler>(hit);
                break;
            case PointerAction.Up:
                var pressed = data.PointerPress;
                if (pressed != null && IsAlive(pressed))
                {
                    Send(pressed, data, PointerEvent.Up);
                    var clickHandler = FindHandler<IPointerClickHandler>(hit);
                    if (data.EligibleForClick && ReferenceEquals(clickHandler, pressed))
                    {
                        data.ClickCount++;
                        Send(pressed, data, PointerEvent.Click);
                    }
                }

                data.PointerPress = null;
                data.RawPointerPress = null;
                data.EligibleForClick = false;
                break;
        }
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
