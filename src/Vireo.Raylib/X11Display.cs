using System.Runtime.InteropServices;

namespace Vireo.Raylib;

/// <summary>
/// Whether an X display can be opened, asked before the window library tries: without one it
/// does not fail cleanly but takes the process down.
/// </summary>
public static partial class X11Display
{
    private const string Lib = "libX11.so.6";

    /// <summary>Null when the display that DISPLAY names opens; else why it does not, in a few words.</summary>
    public static string? Problem()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "DISPLAY is not set";
        }

        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return "the display '" + name + "' cannot be opened";
            }

            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X library (" + Lib + ") is not installed";
        }
    }

    [LibraryImport(Lib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);
}
