using System.Runtime.InteropServices;

namespace Vireo.Raylib;

/// <summary>
/// The window's drawing context, moved from the thread that opened the window to the one that
/// draws. The window library makes the context current on the thread that creates the window
/// and offers no call to move it; on X the context is a GLX one, and GLX lets one thread let go
/// of a context that another then takes, which is all the move needs.
/// </summary>
internal static partial class GlxContext
{
    private const string Lib = "libGLX.so.0";

    /// <summary>
    /// Whether a context made by the window library can be moved here: the library draws through
    /// GLX only on an X display (on Wayland it would use another interface), and GLX must be installed.
    /// </summary>
    public static bool CanMove()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return false;
        }

        if (!NativeLibrary.TryLoad(Lib, out IntPtr handle))
        {
            return false;
        }

        NativeLibrary.Free(handle);
        return true;
    }

    /// <summary>
    /// Lets go of the context current on the calling thread and says what it was; false (nothing
    /// let go) when no GLX context is current there.
    /// </summary>
    public static bool Release(out Current released)
    {
        released = new Current(glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentContext());
        return released.Context != IntPtr.Zero && glXMakeCurrent(released.Display, IntPtr.Zero, IntPtr.Zero) != 0;
    }

    /// <summary>Makes the released context current on the calling thread.</summary>
    public static bool Take(in Current released) => glXMakeCurrent(released.Display, released.Drawable, released.Context) != 0;

    [LibraryImport(Lib)]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport(Lib)]
    private static partial IntPtr glXGetCurrentDrawable();

    [LibraryImport(Lib)]
    private static partial IntPtr glXGetCurrentContext();

    [LibraryImport(Lib)]
    private static partial int glXMakeCurrent(IntPtr display, IntPtr drawable, IntPtr context);

    /// <summary>A context and the display and drawable it was current with.</summary>
    public readonly record struct Current(IntPtr Display, IntPtr Drawable, IntPtr Context);
}
