using KelpEngine.Base;
using KelpEngine.Res;
using KelpEngine.Tests.Support;
using Vireo.Core;

namespace KelpEngine.Tests.App;

public sealed class LogProxyTests : EngineTest
{
    private static readonly DateTime Day = new(2026, 3, 7, 10, 30, 0);

    private readonly TempFolder _data = new();
    /// <summary>
    /// The saved values are read in field initializers, which run before the constructor body and
    /// before the base constructor, so they hold what was there before this test changed anything.
    /// </summary>
    private readonly string? _savedDataRoot = Environment.GetEnvironmentVariable("HALL_DATA_DIR");
    private readonly string? _savedLevel = Environment.GetEnvironmentVariable(BuildSettings.LogLevelVariable);
    private readonly string? _savedAppId = Environment.GetEnvironmentVariable(BuildSettings.CrashReportAppIdVariable);
    private readonly Func<DateTime> _savedClock = KelpLog.Clock;

    public LogProxyTests()
    {
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _data.Path);
        Environment.SetEnvironmentVariable(BuildSettings.CrashReportAppIdVariable, "hall-app-7");
        FileUtil.ResetCachedPaths();
        FileUtil.HandDataRootToEngine();
        KelpLog.Clock = static () => Day;
    }

    /// <summary>
    /// The name follows from Day: month and day carry no leading zero, so 7 March 2026 gives
    /// 2026_3_7.
    /// </summary>
    private string DayFile => Path.Combine(_data.Path, "Cache", "KelpLog", "KelpEngineLog_2026_3_7.log");

    private string ReportFolder => Path.Combine(_data.Path, "CrashReports");

    /// <summary>
    /// A null framePrefix means the proxy adds no error line of its own. That covers plain entries
    /// at every level here, and exceptions at None, which still have to appear in the report.
    /// </summary>
    [Theory]
    [InlineData("Debug", "lua", "LuaException:")]
    [InlineData("Debug", "other", "Crash:")]
    [InlineData("Debug", "debug", null)]
    [InlineData("Debug", "warning", null)]
    [InlineData("Debug", "error", null)]
    [InlineData("Error", "lua", "LuaException:")]
    [InlineData("Error", "other", "Crash:")]
    [InlineData("Error", "debug", null)]
    [InlineData("Error", "error", null)]
    [InlineData("None", "lua", null)]
    [InlineData("None", "other", null)]
    [InlineData("None", "debug", null)]
    [InlineData("None", "warning", null)]
    [InlineData("None", "error", null)]
    public void EachEntryKindReachesTheLogConsoleAndReportAsItsLevelAllows(string level, string kind, string? framePrefix)
    {
        // The level has to be in the environment before GetInstance, because the next two
        // assertions expect the proxy and KelpLog to have taken it over.
        Environment.SetEnvironmentVariable(BuildSettings.LogLevelVariable, level);
        LogProxy.GetInstance();
        Assert.Equal(Enum.Parse<KelpLog.Type>(level), LogProxy.LogLevel);
        Assert.Equal(Enum.Parse<KelpLog.Type>(level), KelpLog.LogLevel);
        // Drops whatever starting the proxy wrote, so the counts below cover only the entry under
        // test.
        Console.Clear();

        string condition = Emit(kind);
        bool exception = kind is "lua" or "other";

        // The console: the entry itself whatever the level, and for an exception the proxy's error
        // line when the level lets it through.
        var own = Assert.Single(Console, e => e.Message == "entry text" || e.Exception?.Message == "entry text");
        // For plain entries the kind is also the severity's name, so "warning" parses to Warning;
        // both exception kinds share the one severity Exception.
        Assert.Equal(exception ? LogSeverity.Exception : Enum.Parse<LogSeverity>(kind, ignoreCase: true), own.Severity);
        // Both prefixes are collected whichever is expected, so an exception framed with the wrong
        // one, or framed twice, fails as well.
        var proxyLines = Console.Where(e => e.Severity == LogSeverity.Error && (e.Message.StartsWith("Crash:", StringComparison.Ordinal) || e.Message.StartsWith("LuaException:", StringComparison.Ordinal))).ToList();
        if (framePrefix == null)
        {
            Assert.Empty(proxyLines);
            // The file may be missing, as at None, or present with other lines; only the entry's
            // text must not be in it.
            Assert.True(!File.Exists(DayFile) || !File.ReadAllText(DayFile).Contains("entry text", StringComparison.Ordinal));
        }
        else
        {
            var line = Assert.Single(proxyLines);
            // The prefix and the condition are joined without a space: the lua kind gives
            // "LuaException:LuaException: entry text", the other kind
            // "Crash:InvalidOperationException: entry text".
            Assert.StartsWith(framePrefix + condition + "\n", line.Message);
            Assert.Contains("]E:" + framePrefix + condition + "\n", File.ReadAllText(DayFile), StringComparison.Ordinal);
        }

        // The report: every exception whatever the level, nothing else.
        string report = Directory.Exists(ReportFolder) ? string.Concat(Directory.GetFiles(ReportFolder).Select(File.ReadAllText)) : string.Empty;
        // Equal works in both directions here: an exception missing from the report fails, and so
        // does a plain entry that got into it.
        Assert.Equal(exception, report.Contains(condition, StringComparison.Ordinal));
        if (exception)
        {
            Assert.StartsWith("application id: hall-app-7\n", report);
        }

        // Only None leaves the log folder uncreated; at Error it exists even in the rows where the
        // entry is not written to it.
        Assert.Equal(level != "None", Directory.Exists(Path.Combine(_data.Path, "Cache", "KelpLog")));
    }

    [Fact]
    public void TheReportHoldsTheLuaTracebackAsPrinted()
    {
        LogProxy.GetInstance();
        // The message goes on the "Exception:" line and the traceback follows unchanged, tabs
        // included, with a newline after it.
        Debug.LogException(new LuaException("[string \"Lobby\"]:12: boom", "stack traceback:\n\t[string \"Lobby\"]:12: in function 'Start'"));

        string report = File.ReadAllText(Assert.Single(Directory.GetFiles(ReportFolder)));
        Assert.Contains("Exception: LuaException: [string \"Lobby\"]:12: boom\nstack traceback:\n\t[string \"Lobby\"]:12: in function 'Start'\n", report, StringComparison.Ordinal);
    }

    public override void Dispose()
    {
        base.Dispose();
        // The variables are restored before the cached paths are reset, so the next lookup starts
        // from the old root. A saved null removes the variable again. The folder goes last, after
        // nothing points to it.
        KelpLog.Clock = _savedClock;
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _savedDataRoot);
        Environment.SetEnvironmentVariable(BuildSettings.LogLevelVariable, _savedLevel);
        Environment.SetEnvironmentVariable(BuildSettings.CrashReportAppIdVariable, _savedAppId);
        FileUtil.ResetCachedPaths();
        _data.Dispose();
    }

    /// <summary>Writes one console entry of the kind and gives the condition the crash-report client relays for it.</summary>
    private static string Emit(string kind)
    {
        switch (kind)
        {
            case "lua":
                Debug.LogException(new LuaException("entry text", "stack traceback:\n\t[C]: in ?"));
                return "LuaException: entry text";
            case "other":
                try
                {
                    // The exception is really thrown because .NET fills in a stack trace only on a
                    // throw; LuaException brings its own and can be logged unthrown.
                    throw new InvalidOperationException("entry text");
                }
                catch (InvalidOperationException e)
                {
                    Debug.LogException(e);
                }

                return "InvalidOperationException: entry text";
            case "debug":
                Debug.Log("entry text");
                return "entry text";
            case "warning":
                Debug.LogWarning("entry text");
                return "entry text";
            default:
                Debug.LogError("entry text");
                return "entry text";
        }
    }

    /// <summary>Stands for the Lua host's exception, whose stack trace is the Lua traceback.</summary>
    private sealed class LuaException(string message, string traceback) : Exception(message)
    {
        public override string StackTrace => traceback;
    }
}
