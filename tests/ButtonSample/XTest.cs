/*
 * Sends fake pointer and focus requests to the X server over a connection of its own, so the
 * window receives them as ordinary X events. Each action takes the shared connection from Display,
 * which opens it on first use, and ends with XSync. Close drops the connection.
 */
using System.Runtime.InteropServices;

namespace ButtonSample;

/// <summary>The pointer of the program's own display, moved and pressed through the XTEST extension, as a user's mouse would.</summary>
internal static partial class XTest
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private static IntPtr _display;

    /// <summary>
    /// Coordinates count from the root window's corner, so the caller adds the window's position;
    /// screen -1 means the one the pointer is on.
    /// </summary>
    public static void MoveTo(int x, int y)
    {
        var display = Display();
        XTestFakeMotionEvent(display, -1, x, y, 0);
        // Xlib only queues the request; XSync sends it and waits until the server has handled it,
        // and false keeps events already waiting.
        XSync(display, false);
    }

    public static void Button(bool down)
    {
        var display = Display();
        XTestFakeButtonEvent(display, 1, down, 0);
        XSync(display, false);
    }

    /// <summary>Takes the keyboard focus away from every window, as switching to another program does.</summary>
    public static void DropFocus()
    {
        var display = Display();
        // Window 0 is None, so key presses go nowhere until a focus is set again; time 0 is
        // CurrentTime.
        XSetInputFocus(display, 0, 0, 0);
        XSync(display, false);
    }

    public static void Close()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private static IntPtr Display()
    {
        if (_display == IntPtr.Zero)
        {
            // A null name makes Xlib read DISPLAY.
            _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero)
            {
                throw new InvalidOperationException("cannot open the X display");
            }
        }

        return _display;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(X11)]
    private static partial int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
}
