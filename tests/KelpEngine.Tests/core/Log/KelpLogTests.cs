/*
 * Drives KelpLog against a temporary folder and a clock the tests control, then compares the
 * captured console entries and the text of the day's log file. The constructor points the static
 * clock at the `_now` field; Dispose puts the old clock back and deletes the folder. Most tests
 * call SetConfig with a level, the root folder and a flag that asks for an old day log to be
 * deleted, then write through LogD, LogW or LogE. Expected lines begin with [09:05:03] unless a
 * test moves `_now`.
 */
using System.Text;
using System.Text.RegularExpressions;
using KelpEngine.Base;

using Vireo.Core;
using Vireo.Templates;

namespace KelpEngine.Tests.Core.Log;

public sealed partial class KelpLogTests : EngineTest
{
    /// <summary>
    /// Month and day carry no leading zero; the name must agree with the date in `_now`, because
    /// the path helpers and most tests look for this file.
    /// </summary>
    private const string DayFile = "KelpEngineLog_2024_3_7.log";

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the clock that was in
    /// place before the test replaced it.
    /// </summary>
    private readonly Func<DateTime> _savedClock = KelpLog.Clock;
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("kelplog-");
    private DateTime _now = new(2024, 3, 7, 9, 5, 3);

    public KelpLogTests()
    {
        // The lambda reads the field at each call, so a test moves time just by assigning `_now`.
        KelpLog.Clock = () => _now;
    }

    /// <summary>
    /// SetConfig is handed the root folder only; the log adds the KelpLog folder below it.
    /// </summary>
    private string LogFolder => Path.Combine(_root.FullName, "KelpLog");

    private string DayFilePath => Path.Combine(LogFolder, DayFile);

    public override void Dispose()
    {
        base.Dispose();
        // The clock is static: left in place, this instance's lambda would go on stamping entries
        // for later tests.
        KelpLog.Clock = _savedClock;
        _root.Delete(recursive: true);
    }

    /// <summary>
    /// The level is a minimum: with Warning set, Debug is dropped while Warning and Error pass, and
    /// None silences all three kinds.
    /// </summary>
    [Theory]
    [InlineData(KelpLog.Type.Debug, KelpLog.Type.Debug, true)]
    [InlineData(KelpLog.Type.Debug, KelpLog.Type.Warning, true)]
    [InlineData(KelpLog.Type.Debug, KelpLog.Type.Error, true)]
    [InlineData(KelpLog.Type.Warning, KelpLog.Type.Debug, false)]
    [InlineData(KelpLog.Type.Warning, KelpLog.Type.Warning, true)]
    [InlineData(KelpLog.Type.Warning, KelpLog.Type.Error, true)]
    [InlineData(KelpLog.Type.Error, KelpLog.Type.Debug, false)]
    [InlineData(KelpLog.Type.Error, KelpLog.Type.Warning, false)]
    [InlineData(KelpLog.Type.Error, KelpLog.Type.Error, true)]
    [InlineData(KelpLog.Type.None, KelpLog.Type.Debug, false)]
    [InlineData(KelpLog.Type.None, KelpLog.Type.Warning, false)]
    [InlineData(KelpLog.Type.None, KelpLog.Type.Error, false)]
    public void EntryReachesConsoleAndFileOnlyAtOrAboveTheLevel(KelpLog.Type level, KelpLog.Type entry, bool output)
    {
        KelpLog.GetInstance().SetConfig(level, _root.FullName, false);

        Write(entry, "plain entry");
        Write(entry, "formatted {0}", 7);

        if (!output)
        {
            Assert.Empty(Console);
            // The file must not even exist, which also shows that SetConfig by itself does not
            // create it.
            Assert.False(File.Exists(DayFilePath));
            return;
        }

        var severity = entry switch
        {
            KelpLog.Type.Debug => LogSeverity.Debug,
            KelpLog.Type.Warning => LogSeverity.Warning,
            _ => LogSeverity.Error,
        };
        Assert.Equal([(severity, "plain entry"), (severity, "formatted 7")], Console.Select(c => (c.Severity, c.Message)));
        // The enum value is used as an index, so Debug, Warning and Error have to be 0, 1 and 2
        // for the letters to match.
        char tag = "DWE"[(int)entry];
        Assert.Equal($"[09:05:03]{tag}:plain entry\n[09:05:03]{tag}:formatted 7\n", File.ReadAllText(DayFilePath));
    }

    /// <summary>
    /// The time is padded to two digits but the date in the file name is not: midnight on 1 January
    /// 2000 gives [00:00:00] and 2000_1_1.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 7, 9, 5, 3, "[09:05:03]E:", "KelpEngineLog_2024_3_7.log")]
    [InlineData(2023, 12, 25, 23, 59, 59, "[23:59:59]E:", "KelpEngineLog_2023_12_25.log")]
    [InlineData(2000, 1, 1, 0, 0, 0, "[00:00:00]E:", "KelpEngineLog_2000_1_1.log")]
    public void LineIsStampedWithLocalTimeInTheDaysFile(int year, int month, int day, int hour, int minute, int second, string prefix, string fileName)
    {
        _now = new DateTime(year, month, day, hour, minute, second);
        // The trailing slash must lead to the same folder as the path without one.
        KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, _root.FullName + "/", false);

        KelpLog.LogE("StateService.ChangeState : not registed");

        // Comparing the whole listing also fails if a second file appears beside the expected one.
        Assert.Equal([fileName], Directory.GetFiles(LogFolder).Select(Path.GetFileName));
        Assert.Equal(prefix + "StateService.ChangeState : not registed\n", File.ReadAllText(Path.Combine(LogFolder, fileName)));
    }

    [Fact]
    public void FileIsAppendedToAsUtf8AndKeptPastMidnight()
    {
        Directory.CreateDirectory(LogFolder);
        File.WriteAllText(DayFilePath, "earlier run\n");
        KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, _root.FullName, false);

        KelpLog.LogW("[UpdateState]\u7f51\u7edc\u6b63\u5e38");

        // Every line is flushed as it is written: readable while the log still holds the file.
        Assert.Equal("earlier run\n[09:05:03]W:[UpdateState]\u7f51\u7edc\u6b63\u5e38\n", File.ReadAllText(DayFilePath));

        // The date changes while the log is in use. The new entry is stamped 00:00:07 yet still
        // lands in the file of 7 March, and no file for 8 March appears.
        _now = new DateTime(2024, 3, 8, 0, 0, 7);
        KelpLog.LogD("after midnight");

        Assert.Equal([DayFile], Directory.GetFiles(LogFolder).Select(Path.GetFileName));
        byte[] bytes = File.ReadAllBytes(DayFilePath);
        // This decoder throws on bytes that are not valid UTF-8 and keeps a byte order mark as a
        // character, so either one would fail the test.
        Assert.Equal("earlier run\n[09:05:03]W:[UpdateState]\u7f51\u7edc\u6b63\u5e38\n[00:00:07]D:after midnight\n", new UTF8Encoding(false, true).GetString(bytes));
    }

    [Fact]
    public void WithoutAFolderPlainEntriesReachOnlyTheConsoleAndFormattedOnesAreDropped()
    {
        string savedDirectory = Environment.CurrentDirectory;
        // A log that treated the empty folder as a relative path would write below the current
        // directory. Pointing that at the root lets the last assertion catch it.
        Environment.CurrentDirectory = _root.FullName;
        try
        {
            KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, string.Empty, false);
            KelpLog.LogE("plain");
            KelpLog.LogE("formatted {0}", 1);

            // After teardown a new log has no folder either.
            KelpLog.DestroyInstance();
            KelpLog.LogW("after teardown");
            KelpLog.LogW("after teardown {0}", 2);
        }
        finally
        {
            // The current directory belongs to the whole process, so it is restored even when an
            // assertion or a log call throws.
            Environment.CurrentDirectory = savedDirectory;
        }

        Assert.Equal([(LogSeverity.Error, "plain"), (LogSeverity.Warning, "after teardown")], Console.Select(c => (c.Severity, c.Message)));
        Assert.Empty(_root.GetFileSystemInfos("*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Each row holds a format, its arguments and the expected text, where null means the entry is
    /// dropped. That happens for an empty or null argument array and for an empty format.
    /// </summary>
    public static TheoryData<string, object?[]?, string?> FormattedEntries => new()
    {
        { "{0} : failed to load resource - {1}", ["AssetManager.Load", "a/b"], "AssetManager.Load : failed to load resource - a/b" },
        { "{0:0.00}", [1.5], "1.50" },
        { "no arguments {0}", [], null },
        { "null arguments {0}", null, null },
        { "", ["x"], null },
    };

    [Theory]
    [MemberData(nameof(FormattedEntries))]
    public void FormattedEntryIsExpandedOrDropped(string format, object?[]? args, string? expected)
    {
        KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, _root.FullName, false);

        // The array itself supplies the arguments, so {0} and {1} pick its first and second
        // elements.
        KelpLog.LogD(format, args);

        Assert.Equal(expected == null ? [] : [expected], Console.Select(c => c.Message));
        // A missing file counts as empty text, so a dropped entry may leave either no file or an
        // empty one.
        Assert.Equal(expected == null ? string.Empty : "[09:05:03]D:" + expected + "\n", File.Exists(DayFilePath) ? File.ReadAllText(DayFilePath) : string.Empty);
    }

    /// <summary>
    /// Three ways for expansion to fail: an index beyond the single argument, an unclosed brace,
    /// and an argument whose ToString throws.
    /// </summary>
    [Theory]
    [InlineData("{1} only one argument")]
    [InlineData("{0")]
    [InlineData("{0} argument that fails to print")]
    public void BadFormatIsReportedAndTheEntryKeptUnexpanded(string format)
    {
        KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, _root.FullName, false);

        KelpLog.LogW(format, new FailingToString());
        // A good entry right after the bad one shows that no half-expanded text is left over to
        // spoil the next line.
        KelpLog.LogW("next {0}", 1);

        // The three entries are the error report, the raw format at its own severity, and "next
        // 1". The report goes to the console only, as the file holds just two lines.
        Assert.Equal(3, Console.Count);
        Assert.Equal(LogSeverity.Error, Console[0].Severity);
        Assert.StartsWith("KelpLog.OutputLog : bad format - ", Console[0].Message);
        Assert.Equal((LogSeverity.Warning, format), (Console[1].Severity, Console[1].Message));
        Assert.Equal($"[09:05:03]W:{format}\n[09:05:03]W:next 1\n", File.ReadAllText(DayFilePath));
    }

    [Fact]
    public void FileThatCannotBeOpenedIsReportedOnceAndRetriedAtEachEntry()
    {
        KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, _root.FullName, false);
        // A directory under the file's name makes opening fail while the folder itself stays
        // usable.
        Directory.CreateDirectory(DayFilePath);

        KelpLog.LogE("first");
        KelpLog.LogW("second {0}", 2);

        // The log's own reports start with "KelpLog.", so filtering on that prefix leaves the
        // entries the test wrote.
        Assert.Equal(["first", "second 2"], Console.Where(c => !c.Message.StartsWith("KelpLog.", StringComparison.Ordinal)).Select(c => c.Message));
        Assert.Single(Console, c => c.Message.StartsWith("KelpLog.OutputLog : failed to open log file - ", StringComparison.Ordinal));

        // With the obstacle gone, the next entry opens the file without another SetConfig. The two
        // earlier entries are not written afterwards.
        Directory.Delete(DayFilePath);
        KelpLog.LogD("third");

        Assert.Equal("[09:05:03]D:third\n", File.ReadAllText(DayFilePath));
    }

    [Fact]
    public void FileThatFailsToWriteIsReportedAndEntriesStillReachTheConsole()
    {
        KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, _root.FullName, false);

        // A full device: opening succeeds, every write fails.
        File.CreateSymbolicLink(DayFilePath, "/dev/full");

        KelpLog.LogE("first");
        KelpLog.LogE("second {0}", 2);
        // Teardown with a file that cannot take data must not throw either.
        KelpLog.DestroyInstance();

        Assert.Equal(["first", "second 2"], Console.Where(c => !c.Message.StartsWith("KelpLog.", StringComparison.Ordinal)).Select(c => c.Message));
        Assert.Contains(Console, c => c.Message.StartsWith("KelpLog.OutputLog : failed to write log file - ", StringComparison.Ordinal));
    }

    [Fact]
    public void FolderThatCannotBeCreatedRaisesFromSetConfigOnly()
    {
        // A plain file stands where the root folder should be, so no KelpLog folder can be created
        // below it.
        string blocker = Path.Combine(_root.FullName, "file");
        File.WriteAllText(blocker, string.Empty);

        Assert.ThrowsAny<IOException>(() => KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, blocker, false));

        KelpLog.LogE("still logged");
        Assert.Contains(Console, c => c.Message == "still logged");
    }

    /// <summary>
    /// Only the number of older files left is checked, not which one goes first. Calls 1 to 4 leave
    /// 2, 1, 0 and 0, and the current day's file survives throughout.
    /// </summary>
    [Fact]
    public void DeleteOldDayLogDeletesExactlyOneOlderFilePerCall()
    {
        Directory.CreateDirectory(LogFolder);
        string[] older = ["KelpEngineLog_2024_3_4.log", "KelpEngineLog_2024_3_5.log", "KelpEngineLog_2024_3_6.log"];
        foreach (string name in older.Append(DayFile))
        {
            File.WriteAllText(Path.Combine(LogFolder, name), name);
        }

        var log = KelpLog.GetInstance();
        log.SetConfig(KelpLog.Type.Debug, _root.FullName, false);
        // With the flag off nothing is deleted: three older files plus today's make four.
        Assert.Equal(4, Directory.GetFiles(LogFolder).Length);

        for (int call = 1; call <= 4; call++)
        {
            log.SetConfig(KelpLog.Type.Debug, _root.FullName, true);
            int olderLeft = older.Count(name => File.Exists(Path.Combine(LogFolder, name)));
            Assert.Equal(Math.Max(0, 3 - call), olderLeft);
            Assert.True(File.Exists(DayFilePath));
        }
    }

    [Fact]
    public void EntriesFromManyThreadsBecomeWholeLines()
    {
        const int threads = 8;
        const int perThread = 400;
        KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, _root.FullName, false);

        // Holds every thread until all eight are ready, so their writes overlap as much as
        // possible.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // Lengths past the buffers' first capacity, plain and formatted by turns.
                string padding = new('x', (i * 37) % 300);
                if (i % 2 == 0)
                {
                    KelpLog.LogW($"T{t}-{i}-{padding}");
                }
                else
                {
                    KelpLog.LogE("T{0}-{1}-{2}", t, i, padding);
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        KelpLog.DestroyInstance();

        string[] lines = File.ReadAllText(DayFilePath).Split('\n');
        // The text ends with a newline, so the last piece of the split is empty and is left out of
        // the loop below.
        Assert.Equal(string.Empty, lines[^1]);
        var seen = new HashSet<string>();
        foreach (string line in lines[..^1])
        {
            var match = LinePattern().Match(line);
            Assert.True(match.Success, "torn line: " + line);
            // The index read from the line predicts its letter and padding length; a line mixed
            // from two entries would break the pattern or one of these checks.
            int i = int.Parse(match.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(i % 2 == 0 ? "W" : "E", match.Groups[1].Value);
            Assert.Equal((i * 37) % 300, match.Groups[4].Length);
            Assert.True(seen.Add(match.Groups[2].Value + "-" + i), "duplicate line: " + line);
        }

        Assert.Equal(threads * perThread, seen.Count);
        Assert.Equal(threads * perThread, Console.Count);
    }

    private static void Write(KelpLog.Type entry, string text)
    {
        switch (entry)
        {
            case KelpLog.Type.Debug:
                KelpLog.LogD(text);
                break;
            case KelpLog.Type.Warning:
                KelpLog.LogW(text);
                break;
            default:
                KelpLog.LogE(text);
                break;
        }
    }

    /// <summary>
    /// Kept apart from the overload above so that the formatted path is exercised with a real
    /// argument.
    /// </summary>
    private static void Write(KelpLog.Type entry, string format, object arg)
    {
        switch (entry)
        {
            case KelpLog.Type.Debug:
                KelpLog.LogD(format, arg);
                break;
            case KelpLog.Type.Warning:
                KelpLog.LogW(format, arg);
                break;
            default:
                KelpLog.LogE(format, arg);
                break;
        }
    }

    /// <summary>
    /// The thread number is a single digit, so the thread count must stay at ten or below, and the
    /// fixed time requires the default `_now`.
    /// </summary>
    [GeneratedRegex(@"^\[09:05:03\]([WE]):T(\d)-(\d+)-(x*)$")]
    private static partial Regex LinePattern();

    private sealed class FailingToString
    {
        public override string ToString() => throw new InvalidOperationException("cannot print");
    }
}
