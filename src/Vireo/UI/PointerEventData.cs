using System.Numerics;

using Vireo.Scene;

namespace Vireo.UI;

/// <summary>What handlers learn of the pointer. The event system keeps one and reuses it.</summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is, in pixels from the lower-left corner of the screen.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where it went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost graphic under the pointer now.</summary>
    public RaycastResult PointerCurrentRaycast { get; internal set; }

    /// <summary>The topmost graphic under the pointer when it went down.</summary>
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>The object that took the press (its nearest handler), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object the pointer went down on, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>How far the pointer moved since the report before, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The wheel's turn of a scroll, in notches (up positive).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer, handler or not, or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The drag handler the press would drag, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>True while the up of a press that ended without the finger being lifted (the window lost focus) is told.</summary>
    public bool Cancelled { get; internal set; }

    /// <summary>True from the drag's start to its end.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>True until the press moves off what would take its click.</summary>
    public bool EligibleForClick { get; internal set; }

    public int ClickCount { get; internal set; }

    /// <summary>Set by a handler that took the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
