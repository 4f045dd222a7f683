using System.Runtime.ExceptionServices;

namespace Hall;

/// <summary>
/// A start-up check asked on a thread of its own as the program starts and answered where it
/// always was, so refusals keep their order while the slow ones (the X server's round trip, the
/// first parse of the settings' addresses) overlap each other and the engine's construction.
/// </summary>
internal sealed class StartupCheck
{
    private readonly Thread _thread;
    private string? _problem;
    private ExceptionDispatchInfo? _failure;

    private StartupCheck(string name, Func<string?> check)
    {
        _thread = new Thread(() => Ask(check)) { IsBackground = true, Name = name };
    }

    /// <summary>Starts <paramref name="check"/>, which answers null when all is well, else one sentence saying why not.</summary>
    public static StartupCheck Start(string name, Func<string?> check)
    {
        var started = new StartupCheck(name, check);
        started._thread.Start();
        return started;
    }

    /// <summary>
    /// Waits for the answer. An exception the check did not expect is thrown here, on the
    /// caller's thread, as it would have been had the check run there.
    /// </summary>
    public string? Problem()
    {
        _thread.Join();
        _failure?.Throw();
        return _problem;
    }

    private void Ask(Func<string?> check)
    {
        try
        {
            _problem = check();
        }
        catch (Exception e)
        {
            _failure = ExceptionDispatchInfo.Capture(e);
        }
    }
}
