using System.Runtime.InteropServices;

namespace Hall.Tests;

/// <summary>The test display's own pointer, moved and pressed through the XTEST extension, as a player's mouse would.</summary>
internal static partial class XPointer
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    /// <summary>Moves the pointer to a pixel of the display.</summary>
    public static void MoveTo(int x, int y) => Use(d => XTestFakeMotionEvent(d, -1, x, y, 0));

    /// <summary>Presses (true) or releases (false) the left button.</summary>
    public static void Button(bool down) => Use(d => XTestFakeButtonEvent(d, 1, down, 0));

    private static void Use(Func<IntPtr, int> action)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot open the X display; run the tests under xvfb-run");
        }

        try
        {
            action(display);
            XSync(display, false);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
}
