using System.Globalization;
using System.Text;
using Vireo.Core;

namespace Vireo.Device;

/// <summary>
/// The crash-report client of the desktop. It relays every console entry to one callback and
/// keeps what a crash report would hold (exceptions, unhandled ones too, and the texts printed
/// into it) in one file per run in <see cref="ReportFolder"/>, of at most <see cref="MaxFileBytes"/>;
/// only the <see cref="KeptFiles"/> newest files stay. It sends nothing anywhere: the application
/// id is only written at the top of the file.
/// </summary>
public static class CrashReporter
{
    /// <summary>Receives a console entry: the condition, its stack trace and its severity.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogSeverity type);

    public const int KeptFiles = 10;
    public const long MaxFileBytes = 1 << 20;

    // A callback that logs again is relayed again; this stops a callback that always does so.
    private const int MaxRelayDepth = 4;

    private static readonly Lock FileLock = new();
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    [ThreadStatic]
    private static int _relayDepth;

    private static LogCallback? _callback;
    private static bool _listening;
    private static bool _handlerOn;
    private static string _appId = string.Empty;
    private static FileStream? _file;
    private static bool _capped;

    /// <summary>Whether the client explains itself on the console; off in a shipped program.</summary>
    public static bool DebugMode { get; set; }

    /// <summary>Entries of this severity or above go into the report by themselves.</summary>
    public static LogSeverity AutoReportLevel { get; set; } = LogSeverity.Exception;

    /// <summary>Whether the program should end after a crash report. The desktop client never ends it.</summary>
    public static bool AutoQuitApplication { get; set; }

    /// <summary>The folder of the report files; none are written while it is empty.</summary>
    public static string? ReportFolder { get; set; }

    /// <summary>The file this run writes to, once it has written something.</summary>
    public static string? CurrentFile { get; private set; }

    /// <summary>Starts the client under <paramref name="appId"/>; console entries flow from now on.</summary>
    public static void Init(string? appId)
    {
        _appId = appId ?? string.Empty;
        if (!_listening)
        {
            _listening = true;
            Core.Debug.MessageLogged += OnMessageLogged;
        }

        if (DebugMode)
        {
            Core.Debug.Log("CrashReporter: started, application id '" + _appId + "', reports in " + ReportFolder);
        }
    }

    /// <summary>Catches exceptions that nothing caught, so the report holds them before the process ends.</summary>
    public static void EnableExceptionHandler()
    {
        if (!_handlerOn)
        {
            _handlerOn = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        }
    }

    public static void RegisterLogCallback(LogCallback? callback) => _callback = callback;

    /// <summary>Prints a text into the report; with arguments it is a composite format.</summary>
    public static void ReportLog(LogSeverity severity, string format, params object?[]? args)
    {
        string text = format ?? string.Empty;
        if (args != null && args.Length > 0)
        {
            try
            {
                text = string.Format(CultureInfo.InvariantCulture, text, args);
            }
            catch (FormatException)
            {
                // The text as given is still worth keeping.
            }
        }

        Write(severity.ToString(), text);
    }

    /// <summary>The condition and stack trace the client gives for an exception: type name, ": ", message; and its stack.</summary>
    public static (string Condition, string StackTrace) Describe(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return (exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Stops the client and forgets its run, as a new process would start.</summary>
    internal static void Reset()
    {
        if (_listening)
        {
            Core.Debug.MessageLogged -= OnMessageLogged;
            _listening = false;
        }

        if (_handlerOn)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            _handlerOn = false;
        }

        lock (FileLock)
        {
            _file?.Dispose();
            _file = null;
            _capped = false;
            CurrentFile = null;
        }

        _callback = null;
        _appId = string.Empty;
        ReportFolder = null;
        DebugMode = false;
        AutoReportLevel = LogSeverity.Exception;
        AutoQuitApplication = false;
    }

    private static void OnMessageLogged(LogSeverity severity, string message, Exception? exception)
    {
        string condition = message;
        string stackTrace = string.Empty;
        if (exception != null)
        {
            (condition, stackTrace) = Describe(exception);
        }

        if (severity >= AutoReportLevel)
        {
            Write(severity.ToString(), stackTrace.Length > 0 ? condition + "\n" + stackTrace : condition);
        }

        var callback = _callback;
        if (callback == null || _relayDepth >= MaxRelayDepth)
        {
            return;
        }

        _relayDepth++;
        try
        {
            callback(condition, stackTrace, severity);
        }
        catch (Exception e)
        {
            // Reporting it on the console would come straight back here.
            Write("CallbackFailure", e.ToString());
        }
        finally
        {
            _relayDepth--;
        }
    }

    internal static void OnUnhandledException(object sender, UnhandledExceptionEventArgs args)
    {
        if (args.ExceptionObject is Exception e)
        {
            var (condition, stackTrace) = Describe(e);
            Write("Unhandled", condition + "\n" + stackTrace);
        }
        else
        {
            Write("Unhandled", "unhandled: " + args.ExceptionObject);
        }
    }

    private static void Write(string kind, string text)
    {
        lock (FileLock)
        {
            if (_capped || string.IsNullOrEmpty(ReportFolder))
            {
                return;
            }

            try
            {
                _file ??= OpenRunFile(ReportFolder);
                var line = Utf8NoBom.GetBytes("[" + WallTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + "] " + kind + ": " + text + "\n");
                if (_file.Length + line.Length > MaxFileBytes)
                {
                    _capped = true;
                    line = Utf8NoBom.GetBytes("[report full: later entries are not kept]\n");
                }

                _file.Write(line);
                _file.Flush(flushToDisk: kind == "Unhandled");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A report folder that cannot be written to ends the report, not the program.
                _capped = true;
            }
        }
    }

    // Reports are read by people next to other files and logs of the machine: local wall time,
    // not the engine's frame time.
#pragma warning disable RS0030
    private static DateTime WallTime() => DateTime.Now;
#pragma warning restore RS0030

    private static FileStream OpenRunFile(string folder)
    {
        Directory.CreateDirectory(folder);
        string stamp = WallTime().ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture);
        string baseName = "CrashReport_" + stamp + "_" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        string path = Path.Join(folder, baseName + ".log");
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Join(folder, baseName + "_" + n.ToString(CultureInfo.InvariantCulture) + ".log");
        }

        var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        CurrentFile = path;
        file.Write(Utf8NoBom.GetBytes("application id: " + _appId + "\n"));
        PruneOldFiles(folder, path);
        return file;
    }

    private static void PruneOldFiles(string folder, string keep)
    {
        var files = new DirectoryInfo(folder).GetFiles("CrashReport_*.log");
        Array.Sort(files, static (a, b) =>
        {
            int byTime = b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc);
            return byTime != 0 ? byTime : string.CompareOrdinal(b.Name, a.Name);
        });
        int kept = 1;
        foreach (var file in files)
        {
            if (file.FullName == keep)
            {
                continue;
            }

            if (kept < KeptFiles)
            {
                kept++;
                continue;
            }

            try
            {
                file.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One that cannot go stays; the next run tries again.
            }
        }
    }
}
