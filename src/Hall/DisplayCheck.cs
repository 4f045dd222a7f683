using Vireo.Raylib;

namespace Hall;

/// <summary>
/// The X display check, asked on a thread of its own as the program starts and answered where
/// it always was (after the settings and the data folder, so refusals keep their order): the
/// round trip to the X server overlaps the settings check, and the server is done with this short
/// connection before the window library opens its own.
/// </summary>
internal sealed class DisplayCheck
{
    private readonly Thread _thread;
    private string? _problem;

    private DisplayCheck()
    {
        _thread = new Thread(() => _problem = X11Display.Problem()) { IsBackground = true, Name = "Display check" };
    }

    public static DisplayCheck Start()
    {
        var check = new DisplayCheck();
        check._thread.Start();
        return check;
    }

    /// <summary>Null when the display opens; else why not (see <see cref="X11Display.Problem"/>).</summary>
    public string? Problem()
    {
        _thread.Join();
        return _problem;
    }
}
