using System.Numerics;

namespace Vireo.Core;

/// <summary>What the pointer did: moved, went down, came up, was let go without a click, or scrolled, at a screen point.</summary>
public enum PointerAction : byte
{
    Move,
    Down,
    Up,

    /// <summary>The press ended without the finger being lifted on purpose (the window lost focus or was minimised): up, but no click or drop.</summary>
    Cancel,

    /// <summary>The wheel turned; the report's <see cref="PointerReport.Scroll"/> says how far.</summary>
    Scroll,
}

/// <summary>One pointer report, in pixels from the lower-left corner of the screen; <paramref name="Scroll"/> is the wheel's turn in notches (up positive).</summary>
public readonly record struct PointerReport(PointerAction Action, Vector2 Position, float Scroll = 0);

/// <summary>
/// The pointer (mouse or one touch). The window backend reports what it saw, tests script it;
/// the UI takes the reports in order at the next pointer phase, so a press and a release given
/// before one frame make a click in that frame.
/// </summary>
public static class Pointer
{
    private static readonly Queue<PointerReport> Pending = new();

    /// <summary>Where the pointer was last reported, in pixels from the lower-left corner of the screen.</summary>
    public static Vector2 Position { get; private set; }

    /// <summary>True while the pointer is held down, as reported so far.</summary>
    public static bool IsPressed { get; private set; }

    public static void MoveTo(Vector2 position) => Report(new PointerReport(PointerAction.Move, position));

    public static void Press(Vector2 position) => Report(new PointerReport(PointerAction.Down, position));

    public static void Release(Vector2 position) => Report(new PointerReport(PointerAction.Up, position));

    /// <summary>Ends a press without a click (focus lost); nothing while the pointer is up.</summary>
    public static void Cancel()
    {
        if (IsPressed)
        {
            Report(new PointerReport(PointerAction.Cancel, Position));
        }
    }

    /// <summary>The wheel turned by <paramref name="notches"/> over <paramref name="position"/>.</summary>
    public static void Scroll(Vector2 position, float notches) => Report(new PointerReport(PointerAction.Scroll, position, notches));

    /// <summary>A press and a release at the same point.</summary>
    public static void Click(Vector2 position)
    {
        Press(position);
        Release(position);
    }

    /// <summary>Takes the oldest report not yet handled; false when there is none.</summary>
    public static bool TryTake(out PointerReport report) => Pending.TryDequeue(out report);

    internal static void Clear()
    {
        Pending.Clear();
        IsPressed = false;
        Position = Vector2.Zero;
    }

    private static void Report(PointerReport report)
    {
        Position = report.Position;
        if (report.Action is PointerAction.Down or PointerAction.Up or PointerAction.Cancel)
        {
            IsPressed = report.Action == PointerAction.Down;
        }

        Pending.Enqueue(report);
    }
}
