namespace Vireo.Core;

/// <summary>Severity of a console entry.</summary>
public enum LogSeverity
{
    Debug,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// The engine's console. Entries go to standard output (debug) or standard error (warning,
/// error, exception) and to <see cref="MessageLogged"/>, the hook through which the engine
/// reports exceptions it contains.
/// </summary>
public static class Debug
{
    private static readonly Lock ConsoleLock = new();

    /// <summary>Raised for every entry, on the thread that wrote it.</summary>
    public static event Action<LogSeverity, string, Exception?>? MessageLogged;

    /// <summary>When false, entries reach only <see cref="MessageLogged"/>; tests turn it off to keep output quiet.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Log(string message) => Write(LogSeverity.Debug, message, null);

    public static void LogWarning(string message) => Write(LogSeverity.Warning, message, null);

    public static void LogError(string message) => Write(LogSeverity.Error, message, null);

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogSeverity.Exception, exception.ToString(), exception);
    }

    private static void Write(LogSeverity severity, string message, Exception? exception)
    {
        if (ConsoleEnabled)
        {
            lock (ConsoleLock)
            {
                var writer = severity == LogSeverity.Debug ? Console.Out : Console.Error;
                writer.WriteLine(severity switch
                {
                    LogSeverity.Debug => message,
                    LogSeverity.Warning => "[warning] " + message,
                    LogSeverity.Error => "[error] " + message,
                    _ => "[exception] " + message,
                });
            }
        }

        MessageLogged?.Invoke(severity, message, exception);
    }
}
