using System.Runtime.InteropServices;

namespace Hall.Tests;

// The real pointer through the XTEST extension: moves, button presses and wheel notches arrive
// at the window as a player's would.
internal static partial class X11
{
    private const uint LeftButton = 1;
    private const uint WheelUp = 4;
    private const uint WheelDown = 5;

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) of the display, from its top-left corner.</summary>
    public static void MovePointer(int x, int y) => WithDisplay(display => XTestFakeMotionEvent(display, -1, x, y, 0));

    public static void PressLeft(bool down) => WithDisplay(display => XTestFakeButtonEvent(display, LeftButton, down, 0));

    /// <summary>Turns the wheel by <paramref name="notches"/>: positive up, negative down; one click a notch.</summary>
    public static void TurnWheel(int notches)
    {
        uint button = notches > 0 ? WheelUp : WheelDown;
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            WithDisplay(display =>
            {
                XTestFakeButtonEvent(display, button, true, 0);
                return XTestFakeButtonEvent(display, button, false, 0);
            });
            Thread.Sleep(60);
        }
    }

    private static void WithDisplay(Func<IntPtr, int> send)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot open the X display; run the tests under xvfb-run");
        }

        try
        {
            send(display);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

}
