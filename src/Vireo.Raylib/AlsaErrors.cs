using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vireo.Raylib;

/// <summary>
/// The sound library's own error printing. Without a sound device it writes some thirty
/// "ALSA lib ..." lines to the console while the device is looked for; the audio layer says what
/// matters in one warning of its own, so those lines are dropped. A machine without the library
/// has nothing to silence.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    private const string Lib = "libasound.so.2";

    private static bool _silenced;

    /// <summary>Installs a handler that prints nothing; before the device is first opened.</summary>
    public static void Silence()
    {
        if (_silenced)
        {
            return;
        }

        _silenced = true;
        try
        {
            _ = SetErrorHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: whatever sound library is used prints its own way.
        }
    }

    // The library's handler takes a format and its arguments after these; none is read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    [LibraryImport(Lib, EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);
}
