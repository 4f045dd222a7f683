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

/// <summary>Keyboard state of the current frame, filled by the backend before anything else runs.</summary>
public static class Input
{
    private static readonly HashSet<Key> Down = [];
    private static readonly HashSet<Key> Held = [];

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

    internal static void BeginFrame() => Down.Clear();

    internal static void Clear()
    {
        Down.Clear();
        Held.Clear();
    }
}
