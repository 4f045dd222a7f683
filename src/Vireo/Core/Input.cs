namespace Vireo.Core;

/// <summary>Keys the host reads.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
}

/// <summary>
/// Keyboard state of the current frame, filled by the backend before anything else runs, and
/// the pointer as one touch (and mouse button 0), from the pointer's reports taken at the
/// frame's pointer phase: a touch begins with a press, moves, stands, and ends (or is
/// cancelled) in the frame of its release, and is gone in the next.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> Down = [];
    private static readonly HashSet<Key> Held = [];
    private static bool _touching;
    private static TouchPhase _phase;
    private static System.Numerics.Vector2 _touchPosition;
    private static System.Numerics.Vector2 _delta;
    private static bool _buttonDown;
    private static bool _buttonUp;
    private static bool _buttonHeld;

    /// <summary>Touches in this frame: 1 from the frame of a press to the frame of its release, else 0.</summary>
    public static int TouchCount => _touching ? 1 : 0;

    /// <summary>Where the pointer was last reported.</summary>
    public static System.Numerics.Vector3 MousePosition => new(Pointer.Position, 0);

    public static bool TouchSupported => true;

    /// <summary>Whether more than one touch is tracked; the desktop has one pointer either way.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>True in the frame in which the key went down.</summary>
    public static bool GetKeyDown(Key key) => Down.Contains(key);

    public static bool GetKey(Key key) => Held.Contains(key);

    /// <summary>Feeds a key press; backends call it while polling, tests to simulate one.</summary>
    public static void PressKey(Key key)
    {
        Down.Add(key);
        Held.Add(key);
    }

    public static void ReleaseKey(Key key) => Held.Remove(key);

    /// <summary>Touch <paramref name="index"/> of this frame (only 0 exists while <see cref="TouchCount"/> is 1).</summary>
    public static Touch GetTouch(int index)
    {
        if (index != 0 || !_touching)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "no touch " + index + " in this frame; there are " + TouchCount);
        }

        return new Touch(0, _touchPosition, _delta, _phase);
    }

    /// <summary>Button 0 (the pointer) is held; other buttons are never reported.</summary>
    public static bool GetMouseButton(int button) => button == 0 && _buttonHeld;

    /// <summary>Button 0 went down in this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && _buttonDown;

    /// <summary>Button 0 came up (or its press was cancelled) in this frame.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && _buttonUp;

    /// <summary>Takes one of the frame's pointer reports into the touch state; the pointer phase calls it for each, in order.</summary>
    internal static void NotePointer(PointerReport report)
    {
        var at = report.Position;
        switch (report.Action)
        {
            case PointerAction.Down:
                _touching = true;
                _phase = TouchPhase.Began;
                _delta = System.Numerics.Vector2.Zero;
                _touchPosition = at;
                _buttonDown = true;
                _buttonHeld = true;
                break;
            case PointerAction.Move:
                if (_touching && _phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                {
                    _delta += at - _touchPosition;
                    _touchPosition = at;
                    if (_phase != TouchPhase.Began)
                    {
                        _phase = TouchPhase.Moved;
                    }
                }

                break;
            case PointerAction.Up:
            case PointerAction.Cancel:
                if (_touching)
                {
                    _delta += at - _touchPosition;
                    _touchPosition = at;
                    _phase = report.Action == PointerAction.Up ? TouchPhase.Ended : TouchPhase.Canceled;
                }

                _buttonUp = _buttonHeld || _buttonDown;
                _buttonHeld = false;
                break;
        }
    }

    internal static void BeginFrame()
    {
        Down.Clear();
        _buttonDown = false;
        _buttonUp = false;
        _delta = System.Numerics.Vector2.Zero;
        if (_touching)
        {
            if (_phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touching = false;
            }
            else
            {
                _phase = TouchPhase.Stationary;
            }
        }
    }

    internal static void Clear()
    {
        Down.Clear();
        Held.Clear();
        _touching = false;
        _buttonDown = false;
        _buttonUp = false;
        _buttonHeld = false;
        _delta = System.Numerics.Vector2.Zero;
    }
}
