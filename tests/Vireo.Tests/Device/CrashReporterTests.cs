/*
 * Drives CrashReporter from its public entry points and checks its two outputs: the entries passed
 * to a registered callback and the report file on disk. The constructor points the static reporter
 * at a folder under the test's own tree, calls Init, then registers a callback that collects into
 * _relayed. Tests log through Debug or call the reporter directly, then read back _relayed or the
 * file. Dispose in the base class resets the reporter, so its static state does not pass from one
 * test to the next.
 */
using Vireo.Core;
using Vireo.Device;

namespace Vireo.Tests.Device;

public sealed class CrashReporterTests : DeviceTest
{
    private readonly string _folder;
    private readonly List<(string Condition, string StackTrace, LogSeverity Type)> _relayed = [];

    public CrashReporterTests()
    {
        _folder = Path.Combine(Tree.Root, "CrashReports");
        CrashReporter.ReportFolder = _folder;
        // The same sequence, folder first and Init second, is repeated after Reset when a test
        // starts a second run.
        CrashReporter.Init("app-42");
        CrashReporter.RegisterLogCallback((c, s, t) => _relayed.Add((c, s, t)));
    }

    [Fact]
    public void ConsoleEntriesAreRelayedWithTypeNameConditionsAndStackTraces()
    {
        Debug.Log("plain");
        Debug.LogWarning("careful");
        Debug.LogError("bad");
        // An exception has no stack trace until it is thrown, so it goes through Thrown first; the
        // trace check below looks for that method's name.
        var thrown = Thrown(new InvalidOperationException("boom"));
        Debug.LogException(thrown);
        // This one is never thrown: its trace comes from the overridden StackTrace and must arrive
        // unchanged, line breaks included.
        Debug.LogException(new LuaException("[string \"Main\"]:3: attempt to index a nil value", "stack traceback:\n\t[string \"Main\"]:3: in main chunk"));

        Assert.Equal(
            [("plain", "", LogSeverity.Debug), ("careful", "", LogSeverity.Warning), ("bad", "", LogSeverity.Error)],
            _relayed.Take(3));
        Assert.Equal("InvalidOperationException: boom", _relayed[3].Condition);
        Assert.Contains(nameof(Thrown), _relayed[3].StackTrace);
        Assert.Equal(LogSeverity.Exception, _relayed[3].Type);
        Assert.Equal(("LuaException: [string \"Main\"]:3: attempt to index a nil value", "stack traceback:\n\t[string \"Main\"]:3: in main chunk", LogSeverity.Exception), _relayed[4]);
    }

    [Fact]
    public void OneFilePerRunHoldsTheApplicationIdExceptionsAndPrintedTextsOnly()
    {
        Debug.Log("plain");
        Debug.LogError("bad");
        // Neither a plain message nor an error creates the folder; it appears only once there is
        // an exception to write.
        Assert.False(Directory.Exists(_folder));

        Debug.LogException(Thrown(new InvalidOperationException("boom")));
        // Without arguments the text must not go through formatting, so the braces survive; with
        // the argument 7 the next call gives "formatted 7".
        CrashReporter.ReportLog(LogSeverity.Exception, "printed {0} text");
        CrashReporter.ReportLog(LogSeverity.Exception, "formatted {0}", 7);

        string file = Assert.Single(Directory.GetFiles(_folder));
        string text = File.ReadAllText(file);
        Assert.StartsWith("application id: app-42\n", text);
        Assert.Contains("Exception: InvalidOperationException: boom\n", text);
        Assert.Contains("Exception: printed {0} text\n", text);
        Assert.Contains("Exception: formatted 7\n", text);
        Assert.DoesNotContain("plain", text);
        Assert.DoesNotContain("bad", text);

        // A new run writes a file of its own.
        CrashReporter.Reset();
        CrashReporter.ReportFolder = _folder;
        CrashReporter.Init("app-42");
        Debug.LogException(new InvalidOperationException("again"));
        // Both runs can fall within the same second, so a file name that rested on the second
        // alone would leave one file here instead of two.
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void AnUnhandledExceptionIsWrittenDownAtOnce()
    {
        CrashReporter.EnableExceptionHandler();
        // The handler is called directly, because a really unhandled exception would end the test
        // process.
        CrashReporter.OnUnhandledException(this, new UnhandledExceptionEventArgs(Thrown(new InvalidOperationException("nobody caught me")), true));
        // The event carries a plain object, so something other than an exception can arrive; its
        // text is then written after an extra "unhandled: ".
        CrashReporter.OnUnhandledException(this, new UnhandledExceptionEventArgs("not an exception", true));

        string text = File.ReadAllText(CrashReporter.CurrentFile!);
        Assert.Contains("Unhandled: InvalidOperationException: nobody caught me\n", text, StringComparison.Ordinal);
        Assert.Contains(nameof(Thrown), text, StringComparison.Ordinal);
        Assert.Contains("Unhandled: unhandled: not an exception\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public void OnlyTheTenNewestReportsAreKept()
    {
        Directory.CreateDirectory(_folder);
        for (int i = 0; i < 12; i++)
        {
            string old = Path.Combine(_folder, "CrashReport_old_" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + ".log");
            File.WriteAllText(old, "old");
            // The files are written within moments of each other, so their times are set by hand:
            // number 00 is 30 days old and number 11 is 19 days old.
            File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-30 + i));
        }

        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "not a report");
        Debug.LogException(new InvalidOperationException("new"));

        var names = Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Twelve old reports and one new make 13. The ten newest are the new one and old numbers
        // 03 to 11, and notes.txt, which is no report and is not counted, makes 11 files.
        Assert.Equal(11, names.Count);
        Assert.Contains("notes.txt", names);
        Assert.Contains(Path.GetFileName(CrashReporter.CurrentFile), names);
        Assert.Equal([.. Enumerable.Range(3, 9).Select(i => "CrashReport_old_" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + ".log")], names.Where(n => n!.Contains("_old_", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFullReportKeepsItsBeginningAndSaysSo()
    {
        string chunk = new('x', 100_000);
        for (int i = 0; i < 15; i++)
        {
            // Fifteen entries of just over 100,000 characters come to about 1.5 million, more than
            // the file may hold; the number at the end tells the entries apart.
            CrashReporter.ReportLog(LogSeverity.Exception, chunk + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var info = new FileInfo(CrashReporter.CurrentFile!);
        // The extra 100 bytes leave room for the closing notice, which takes 42 with its line
        // break.
        Assert.InRange(info.Length, 1, CrashReporter.MaxFileBytes + 100);
        string text = File.ReadAllText(info.FullName);
        // Ordinal: a culture-aware search of a long needle takes minutes.
        Assert.Contains(chunk + "0\n", text, StringComparison.Ordinal);
        Assert.DoesNotContain(chunk + "14", text, StringComparison.Ordinal);
        Assert.EndsWith("[report full: later entries are not kept]\n", text);
    }

    [Fact]
    public void ACallbackThatThrowsOrLogsAgainDoesNotLoop()
    {
        int calls = 0;
        CrashReporter.RegisterLogCallback((c, s, t) =>
        {
            calls++;
            // Logging here would call the callback again, and so on without end, if the reporter
            // set no limit.
            Debug.LogError("from the callback");
            throw new InvalidOperationException("callback failed");
        });

        Debug.LogError("first");

        // At least 2 means that an entry logged by the callback is relayed too; at most 8 means
        // that the nesting stops.
        Assert.InRange(calls, 2, 8);
        Assert.Contains("CallbackFailure: System.InvalidOperationException: callback failed", File.ReadAllText(CrashReporter.CurrentFile!));
    }

    /// <summary>
    /// Throws and catches the exception so that it carries a stack trace with this method's name in
    /// it.
    /// </summary>
    private static Exception Thrown(Exception e)
    {
        try
        {
            throw e;
        }
        catch (Exception caught)
        {
            return caught;
        }
    }

    /// <summary>Stands for the Lua host's exception, whose stack trace is the Lua traceback.</summary>
    private sealed class LuaException(string message, string traceback) : Exception(message)
    {
        public override string StackTrace => traceback;
    }
}
