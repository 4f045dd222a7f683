using System.Globalization;
using System.Text;

namespace KelpEngine.Base;

/// <summary>
/// The program's one log. Entries below <see cref="LogLevel"/> are dropped; the others go to the
/// engine's console and, once a folder is configured, as one line into the day's file.
/// Safe to call from any thread: one lock covers the whole handling of an entry.
/// </summary>
public class KelpLog : Singleton<KelpLog>
{
    /// <summary>Level of an entry and of the filter.</summary>
    public enum Type
    {
        Debug = 0,
        Warning = 1,
        Error = 2,
        None = 3,
    }

    private const string LogFolderName = "KelpLog";
    private const string DayFileNameFormat = "KelpEngineLog_{0}_{1}_{2}.log";
    private const int BufferCapacity = 128;

    // One lock for every instance: a log made again after teardown may still share the file
    // with threads that are finishing an entry on the old one.
    private static readonly Lock EntryLock = new();

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private StringBuilder? _stringBuilder;
    private StringBuilder? _stringHelper;
    private FileStream? _fileStream;
    private StreamWriter? _writer;

    // A file that keeps failing is reported once, not at every entry.
    private bool _fileFaultReported;

    public static Type LogLevel { get; set; } = Type.None;

    /// <summary>The local time used for line stamps and the day file's name; tests fix it.</summary>
    // Line stamps and day files are the user's local wall time, not the engine's frame time.
#pragma warning disable RS0030
    internal static Func<DateTime> Clock { get; set; } = () => DateTime.Now;
#pragma warning restore RS0030

    /// <summary>The log folder: the configured folder joined with "KelpLog"; empty until configured.</summary>
    public string logPath { get; private set; } = string.Empty;

    public static void LogD(string content) => GetInstance()?.OutputLog(Type.Debug, content);

    public static void LogD(string format, params object?[]? args) => GetInstance()?.OutputLog(Type.Debug, format, args);

    public static void LogW(string content) => GetInstance()?.OutputLog(Type.Warning, content);

    public static void LogW(string format, params object?[]? args) => GetInstance()?.OutputLog(Type.Warning, format, args);

    public static void LogE(string content) => GetInstance()?.OutputLog(Type.Error, content);

    public static void LogE(string format, params object?[]? args) => GetInstance()?.OutputLog(Type.Error, format, args);

    /// <summary>The day file's name for a local date, e.g. KelpEngineLog_2024_3_7.log.</summary>
    public static string GetDayFileName(DateTime day) =>
        string.Format(CultureInfo.InvariantCulture, DayFileNameFormat, day.Year, day.Month, day.Day);

    /// <summary>
    /// Sets the level and, unless the level is None or the folder empty, the log folder (created when
    /// missing). With <paramref name="deleteOldDayLog"/> one file of an earlier day is deleted.
    /// A folder that cannot be created raises to the caller.
    /// </summary>
    public void SetConfig(Type logType, string? logFileDir, bool deleteOldDayLog)
    {
        lock (EntryLock)
        {
            LogLevel = logType;
            if (logType == Type.None || string.IsNullOrEmpty(logFileDir))
            {
                return;
            }

            logPath = JoinPath(logFileDir, LogFolderName);
            if (!Directory.Exists(logPath))
            {
                Directory.CreateDirectory(logPath);
            }

            if (deleteOldDayLog)
            {
                DeleteOneOldDayFile(GetDayFileName(Clock()));
            }

            _stringBuilder = new StringBuilder(BufferCapacity);
            _stringHelper = new StringBuilder(BufferCapacity);
            _fileFaultReported = false;
        }
    }

    public override bool Initialize() => true;

    public override void Uninitialize()
    {
        lock (EntryLock)
        {
            CloseFile();
            _stringBuilder = null;
            _stringHelper = null;
        }
    }

    private static string JoinPath(string first, string second)
    {
        if (!first.EndsWith('/'))
        {
            first += "/";
        }

        if (second.StartsWith('/'))
        {
            second = second[1..];
        }

        return first + second;
    }

    private static void WriteConsole(Type type, string content)
    {
        try
        {
            switch (type)
            {
                case Type.Debug:
                    Vireo.Core.Debug.Log(content);
                    break;
                case Type.Warning:
                    Vireo.Core.Debug.LogWarning(content);
                    break;
                default:
                    Vireo.Core.Debug.LogError(content);
                    break;
            }
        }
        catch (Exception)
        {
            // A console (or one of its listeners) that fails has nowhere left to report to;
            // the file still gets the line.
        }
    }

    private void DeleteOneOldDayFile(string todayFileName)
    {
        foreach (string file in Directory.EnumerateFiles(logPath))
        {
            if (file.Contains(todayFileName, StringComparison.Ordinal))
            {
                continue;
            }

            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WriteConsole(Type.Error, "KelpLog.SetConfig : failed to delete old log - " + file + " : " + e.Message);
            }

            return;
        }
    }

    private void OutputLog(Type type, string content)
    {
        lock (EntryLock)
        {
            if (type < LogLevel)
            {
                return;
            }

            WriteLine(type, content);
        }
    }

    private void OutputLog(Type type, string format, object?[]? args)
    {
        lock (EntryLock)
        {
            if (type < LogLevel || _stringHelper == null)
            {
                return;
            }

            if (args == null || args.Length == 0 || string.IsNullOrEmpty(format))
            {
                return;
            }

            string content;
            _stringHelper.Clear();
            try
            {
                _stringHelper.AppendFormat(CultureInfo.InvariantCulture, format, args);
                content = _stringHelper.ToString();
            }
            catch (Exception e)
            {
                // A broken format (or an argument that fails to print) must not cost the entry:
                // keep its text unexpanded.
                WriteConsole(Type.Error, "KelpLog.OutputLog : bad format - " + e.Message);
                content = format;
            }

            WriteLine(type, content);
        }
    }

    // Called with the lock held and the level already tested.
    private void WriteLine(Type type, string content)
    {
        WriteConsole(type, content);

        if (_writer == null)
        {
            OpenFile();
            if (_writer == null)
            {
                return;
            }
        }

        var line = _stringBuilder ??= new StringBuilder(BufferCapacity);
        var now = Clock();
        line.Clear();
        line.Append('[');
        StringBuilderOperator.AppendInt(line, now.Hour, 2);
        line.Append(':');
        StringBuilderOperator.AppendInt(line, now.Minute, 2);
        line.Append(':');
        StringBuilderOperator.AppendInt(line, now.Second, 2);
        line.Append(type switch
        {
            Type.Error => "]E:",
            Type.Warning => "]W:",
            _ => "]D:",
        });
        line.Append(content);
        line.Append('\n');

        try
        {
            _writer.Write(line);
            _writer.Flush();
            _fileStream!.Flush();
            _fileFaultReported = false;
        }
        catch (Exception e)
        {
            ReportFileFault("KelpLog.OutputLog : failed to write log file - " + e.Message);
        }
    }

    private void OpenFile()
    {
        // Without a configured folder there is no file: the name alone would land in the working folder.
        if (string.IsNullOrEmpty(logPath))
        {
            return;
        }

        string path = JoinPath(logPath, GetDayFileName(Clock()));
        FileStream? stream = null;
        try
        {
            stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            _writer = new StreamWriter(stream, Utf8NoBom);
            _fileStream = stream;
        }
        catch (Exception e)
        {
            stream?.Dispose();
            ReportFileFault("KelpLog.OutputLog : failed to open log file - " + path + " : " + e.Message);
        }
    }

    private void CloseFile()
    {
        if (_writer == null)
        {
            return;
        }

        try
        {
            _writer.Flush();
            _fileStream!.Flush();
        }
        catch (Exception e)
        {
            ReportFileFault("KelpLog.Uninitialize : failed to flush log file - " + e.Message);
        }

        try
        {
            _writer.Dispose();
        }
        catch (Exception)
        {
            // The writer flushes again while closing; what it could not write is already reported.
        }

        _writer = null;
        _fileStream = null;
    }

    private void ReportFileFault(string message)
    {
        if (_fileFaultReported)
        {
            return;
        }

        _fileFaultReported = true;
        WriteConsole(Type.Error, message);
    }
}
