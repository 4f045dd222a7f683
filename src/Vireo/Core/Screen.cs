namespace Vireo.Core;

/// <summary>The window's size and the device settings the host asks for.</summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen awake.</summary>
    public const int NeverSleep = -1;

    public static int Width { get; internal set; } = 1280;

    public static int Height { get; internal set; } = 720;

    /// <summary>
    /// The part of the window in screen pixels (x right, y up from the lower-left corner) that
    /// nothing covers. A desktop window has no notch or rounded corners, so it is the whole
    /// window, following its size.
    /// </summary>
    public static Rect SafeArea => new(0, 0, Width, Height);

    /// <summary>Seconds before the screen dims; a desktop window keeps the setting only for reading back.</summary>
    public static int SleepTimeout { get; set; } = -2;
}
