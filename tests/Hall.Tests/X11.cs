/*
 * Drives another program's window through native Xlib, so that tests can check that it exists,
 * close it, click in it or press Escape. Each public call opens its own display connection, walks
 * the window tree from the root with FindWindow, acts on the match and closes the connection
 * again, so no state is kept between calls. Closing goes as a message to the window itself, while
 * keys and clicks are faked at the display and need the window focused first. The struct offsets
 * and handle sizes assume a 64-bit process.
 */
using System.Runtime.InteropServices;

namespace Hall.Tests;

/// <summary>
/// Just enough of Xlib to find a top-level window by title and ask it to close, the way a window
/// manager's close button does (a WM_DELETE_WINDOW client message).
/// </summary>
internal static partial class X11
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>
    /// True means only that the message was sent; the program may still be running, so callers wait
    /// for its exit. A missing window gives false, a display that can't be opened throws.
    /// </summary>
    public static bool RequestClose(string title)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot open the X display; run the tests under xvfb-run");
        }

        try
        {
            var window = FindWindow(display, XDefaultRootWindow(display), title);
            if (window == 0)
            {
                return false;
            }

            // Atom numbers are handed out by the running X server, so they are looked up by name
            // on this connection.
            var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);

            // XClientMessageEvent inside the 192-byte XEvent union, 64-bit layout.
            var ev = new byte[192];
            // Fields sit at their C offsets: the type is 4 bytes at 0, but the 8-byte display
            // pointer must start at 24, after the 4-byte flag at 16 and its padding. Bytes not
            // written stay zero.
            BitConverter.TryWriteBytes(ev.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(ev.AsSpan(16), 1);
            BitConverter.TryWriteBytes(ev.AsSpan(24), (long)display);
            BitConverter.TryWriteBytes(ev.AsSpan(32), (long)window);
            BitConverter.TryWriteBytes(ev.AsSpan(40), (long)protocols);
            // Format 32 marks the data as 32-bit items, yet Xlib holds each in an 8-byte long,
            // hence the long written at 56.
            BitConverter.TryWriteBytes(ev.AsSpan(48), 32);
            BitConverter.TryWriteBytes(ev.AsSpan(56), (long)delete);
            // With an empty event mask the server delivers the event to the client that created
            // the window.
            XSendEvent(display, window, false, 0, ev);
            XFlush(display);
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>Focuses the window and presses and releases Escape through the XTEST extension.</summary>
    public static void PressEscape(string title)
    {
        WithFocusedWindow(title, display =>
        {
            // Fake key events take a keycode, which depends on the server's keyboard mapping, so
            // the Escape keysym is translated first.
            var escape = XKeysymToKeycode(display, 0xff1b);
            XTestFakeKeyEvent(display, escape, true, 0);
            // Xlib buffers requests; without this flush the press could leave together with the
            // release, and the pause would not separate them.
            XFlush(display);
            Thread.Sleep(100);
            XTestFakeKeyEvent(display, escape, false, 0);
            XFlush(display);
        });
    }

    /// <summary>Focuses the window, moves the pointer to (x, y) of the display and clicks the left button there through the XTEST extension.</summary>
    public static void Click(string title, int x, int y)
    {
        WithFocusedWindow(title, display =>
        {
            // Screen -1 means the one the pointer is on. The pause after the move lets the window
            // see the pointer arrive before the button goes down.
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XFlush(display);
            Thread.Sleep(150);
            XTestFakeButtonEvent(display, 1, true, 0);
            XFlush(display);
            Thread.Sleep(150);
            XTestFakeButtonEvent(display, 1, false, 0);
            XFlush(display);
            Thread.Sleep(100);
        });
    }

    // Opens the display, focuses the titled window so the fake input reaches it, and closes the display after.
    private static void WithFocusedWindow(string title, Action<IntPtr> send)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot open the X display; run the tests under xvfb-run");
        }

        try
        {
            var window = FindWindow(display, XDefaultRootWindow(display), title);
            if (window == 0)
            {
                throw new InvalidOperationException($"no window titled {title}");
            }

            XSetInputFocus(display, window, 1, 0);
            send(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Unlike the other calls, an unreachable display counts as no window, so a polling caller runs
    /// on to its own time limit.
    /// </summary>
    public static bool HasWindow(string title)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return false;
        }

        try
        {
            return FindWindow(display, XDefaultRootWindow(display), title) != 0;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Depth-first search that tests the window itself before its children and returns the first
    /// exact, case-sensitive title match, or 0.
    /// </summary>
    private static ulong FindWindow(IntPtr display, ulong window, string title)
    {
        if (XFetchName(display, window, out var namePtr) != 0 && namePtr != IntPtr.Zero)
        {
            string? name = Marshal.PtrToStringUTF8(namePtr);
            XFree(namePtr);
            if (name == title)
            {
                return window;
            }
        }

        if (XQueryTree(display, window, out _, out _, out var children, out uint count) == 0 || children == IntPtr.Zero)
        {
            return 0;
        }

        try
        {
            for (int i = 0; i < count; i++)
            {
                // Window ids are 8 bytes each in the native array: child 2 is read at byte 16.
                var child = (ulong)Marshal.ReadInt64(children, i * 8);
                var found = FindWindow(display, child, title);
                if (found != 0)
                {
                    return found;
                }
            }
        }
        finally
        {
            // Runs on the early return too, since Xlib allocated the list and the caller must free
            // it.
            XFree(children);
        }

        return 0;
    }

    /// <summary>
    /// A null name makes Xlib use the DISPLAY environment variable.
    /// </summary>
    [LibraryImport(Lib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(Lib)]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport(Lib)]
    private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, byte[] ev);

    [LibraryImport(Lib)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(Lib)]
    private static partial int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);

    /// <summary>
    /// A keycode is one unsigned byte here and widens to uint for XTestFakeKeyEvent.
    /// </summary>
    [LibraryImport(Lib)]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
}
