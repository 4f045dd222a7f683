/*
 * Tests the check that compares the files in a folder with the digests of a JSON list lying in the
 * same folder. Tests write files and a list to a temporary folder, start IFSLocalFileCheck under
 * one of three rule sets (Session, UpdateChecker, LocalChecker) and step its routine to the end.
 * They then look at the list state, the counts, the progress values, the number of waits and the
 * logged errors. The list is read from disk when the routine runs, so WriteList must come after
 * the last change to the list object.
 */
using System.Collections;
using System.Text;
using KelpEngine.Base;
using KelpEngine.IFS;
using KelpEngine.Tests.Support;

using Vireo.Core;
using Vireo.Templates;

namespace KelpEngine.Tests.Net;

/// <summary>
/// The local file check on its own, with each user's rules. Its routine yields only one-frame
/// waits, so it is stepped here by hand: one step is one frame.
/// </summary>
public sealed class IFSLocalFileCheckTests : EngineTest
{
    private const string ListName = "LobbyFileList.json";

    /// <summary>
    /// Holds the checked folder and also the files placed beside it, so files meant to lie outside
    /// Folder are still inside the temporary area.
    /// </summary>
    private readonly TempFolder _temp = new();

    /// <summary>
    /// Folder is a subfolder of the temporary one, not the temporary one itself. That leaves a
    /// place one level up for the tests with climbing names.
    /// </summary>
    public IFSLocalFileCheckTests()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
        Folder = Path.Combine(_temp.Path, "Resources");
        Directory.CreateDirectory(Folder);
    }

    private string Folder { get; }

    /// <summary>
    /// The names that Rules turns into rule sets.
    /// </summary>
    public static TheoryData<string> RuleNames => new() { "session", "update checker", "local checker" };

    /// <summary>
    /// Damages three of six entries in different ways: f1 has its digest in lower case, which the
    /// Session rules do not accept, f3 is deleted, and entry 5 has a correct digest but lies
    /// outside the folder. The check must go on past each of them, count 3, and put "000000" in
    /// place of their digests in its own list.
    /// </summary>
    [Fact]
    public void TheSessionComparesExactlyMarksEveryDamagedEntryAndReportsItsProgress()
    {
        var list = new UFileInfoList();
        for (int i = 0; i < 6; i++)
        {
            list.AddUFile(WholeEntry("f" + i + ".bin", i));
        }

        // These changes must precede WriteList, because the check sees the list file and not this
        // object.
        list.FileList[1].MD5Num = list.FileList[1].MD5Num.ToLowerInvariant();
        File.Delete(Path.Combine(Folder, "f3.bin"));
        string outside = _temp.Write("outside.bin", [1, 2, 3]);
        list.FileList[5] = new UFileInfo { FileName = "../outside.bin", MD5Num = Peers.Md5Sum(outside), FileSize = 3 };
        WriteList(list);
        // Keeps the digests as written to disk, to compare the untouched entries 0, 2 and 4 with
        // the list after the check.
        string[] listed = list.FileList.Select(f => f.MD5Num).ToArray();
        var check = new IFSLocalFileCheck(Folder, ListName, IFSLocalCheckRules.Session);
        var progress = new List<float>();

        int frames = Run(check.Run(p =>
        {
            progress.Add(p);
            return true;
        }));

        Assert.Equal(IFSLocalListState.Read, check.ListState);
        Assert.Equal(3, check.HackedCount);
        Assert.Equal([listed[0], "000000", listed[2], "000000", listed[4], "000000"], check.List!.FileList.Select(f => f.MD5Num));
        Assert.Equal(
            ["IFSSessionProcessor: Local Res File Hacked:f1.bin", "IFSSessionProcessor: Local Res File Hacked:f3.bin", "IFSSessionProcessor: Local Res File Hacked:../outside.bin"],
            Errors);

        // Two files a frame: a wait after each even index, with its progress, then 1 before the last wait.
        Assert.Equal([0f, 2f / 6, 4f / 6, 1f], progress);
        // One wait after reading the list, one after each of the indexes 0, 2 and 4, and a last
        // one at the end. The first wait has no progress call, hence four values for five frames.
        Assert.Equal(5, frames);
        Assert.True(check.IsDone);
    }

    public static TheoryData<string, int, int[]> Paces => new()
    {
        // rules, entries, entries digested after each frame (the first frame only reads the list)
        { "session", 5, [0, 1, 3, 5, 5] },
        { "update checker", 4, [0, 1, 3, 4] },
        { "local checker", 4, [0, 1, 2, 3, 4, 4] },
        { "local checker", 0, [0, 0] },
    };

    /// <summary>
    /// Records CheckedCount at each wait. With 5 entries the session digests one file, then two,
    /// then two, which gives 0, 1, 3, 5 and a final wait at 5. The local checker digests one file a
    /// frame. With no entries just the first and the last wait remain.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paces))]
    public void DigestsArePacedByFrame(string rules, int entries, int[] checkedAfterEachFrame)
    {
        var list = new UFileInfoList();
        for (int i = 0; i < entries; i++)
        {
            list.AddUFile(WholeEntry("p" + i, i));
        }

        WriteList(list);
        var check = new IFSLocalFileCheck(Folder, ListName, Rules(rules));
        var routine = check.Run();
        var seen = new List<int>();
        while (routine.MoveNext())
        {
            seen.Add(check.CheckedCount);
        }

        Assert.Equal(checkedAfterEachFrame, seen);
        Assert.Equal(0, check.HackedCount);
    }

    /// <summary>
    /// The last column is the log line to expect. Null means that nothing may be logged, except for
    /// the empty file, where the test leaves the log unchecked. The session stays silent about an
    /// unreadable list, while the two checkers each log a line of their own.
    /// </summary>
    public static TheoryData<string, string, IFSLocalListState, string?> ListCases => new()
    {
        { "session", "missing", IFSLocalListState.Missing, null },
        { "session", "not a list", IFSLocalListState.Unreadable, null },
        { "session", "empty file", IFSLocalListState.Unreadable, null },
        { "update checker", "not a list", IFSLocalListState.Unreadable, "IFSUpdateChecker Local File List File Error" },
        { "local checker", "not a list", IFSLocalListState.Unreadable, "IFSLocalChecker Local File List Error" },
        { "local checker", "list name outside", IFSLocalListState.Missing, null },
        { "update checker", "empty list", IFSLocalListState.Read, null },
    };

    /// <summary>
    /// Without usable entries the routine still finishes in order: it reports the state, gives
    /// progress 1 once and takes two waits. An empty but valid list counts as Read, so List is set
    /// in that case and null in the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListCases))]
    public void AListThatIsMissingOrBrokenLeavesNoList(string rules, string situation, IFSLocalListState state, string? line)
    {
        string listName = ListName;
        switch (situation)
        {
            case "not a list":
                // Cut off in the middle of an array, so it starts like a list but does not parse.
                File.WriteAllText(Path.Combine(Folder, ListName), "{\"FileList\":[1,");
                break;
            case "empty file":
                File.WriteAllBytes(Path.Combine(Folder, ListName), []);
                break;
            case "list name outside":
                // A whole, valid list beside the folder must not be read through a climbing name.
                _temp.Write(ListName, new UFileInfoList().ToJsonBytes());
                listName = "../" + ListName;
                break;
            case "empty list":
                WriteList(new UFileInfoList());
                break;
        }

        var check = new IFSLocalFileCheck(Folder, listName, Rules(rules));
        var progress = new List<float>();
        var heard = new List<IFSLocalListState>();
        int frames = Run(check.Run(
            p =>
            {
                progress.Add(p);
                return true;
            },
            c => heard.Add(c.ListState)));

        // The caller hears once what became of the list.
        Assert.Equal([state], heard);
        Assert.Equal(state, check.ListState);
        Assert.Equal(state == IFSLocalListState.Read, check.List != null);
        Assert.Equal([1f], progress);
        Assert.Equal(2, frames);
        if (line != null)
        {
            Assert.Contains(line, Errors);
        }
        else if (situation != "empty file")
        {
            Assert.Empty(Errors);
        }
    }

    /// <summary>
    /// The digest column doubles as a marker: ABSOLUTE and CLIMB are replaced in the test, because
    /// the path and digest of the outside file are not known before it is written.
    /// </summary>
    public static TheoryData<string, string> DamagedEntries => new()
    {
        { "missing file", "ABCDEF" },
        { "empty listed digest, missing file", "" },
        { "empty listed digest, file there", "" },
        { "absolute name", "ABSOLUTE" },
        { "climbing name", "CLIMB" },
        { "folder instead of a file", "D41D8CD98F00B204E9800998ECF8427E" },
    };

    /// <summary>
    /// Calls IsFileWhole directly, without a list or a routine, and expects false under each of the
    /// three digest comparisons.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void AFileIsWholeOnlyInsideTheFolderWithItsListedDigest(string situation, string digest)
    {
        string outside = _temp.Write("outside.bin", [7, 7]);
        string name = "x.bin";
        switch (digest)
        {
            // The name points to an existing file and the digest is its true one, so its place
            // outside the folder is the single reason to refuse it. The climbing name does the
            // same: it enters "sub", returns to Folder and goes up once more to the file.
            case "ABSOLUTE":
                name = outside;
                digest = Peers.Md5Sum(outside);
                break;
            case "CLIMB":
                name = "sub/../../outside.bin";
                digest = Peers.Md5Sum(outside);
                break;
        }

        // With an empty listed digest, a missing file must not pass by having no digest to
        // compare, nor may a file that is there pass as unchecked.
        if (situation == "empty listed digest, file there")
        {
            File.WriteAllBytes(Path.Combine(Folder, name), []);
        }
        else if (situation == "folder instead of a file")
        {
            Directory.CreateDirectory(Path.Combine(Folder, name));
        }

        foreach (string rules in new[] { "session", "update checker", "local checker" })
        {
            Assert.False(IFSLocalFileCheck.IsFileWhole(Folder, new UFileInfo { FileName = name, MD5Num = digest }, Rules(rules).DigestComparison));
        }
    }

    /// <summary>
    /// The callback answers true on its first call and false on its second. By then files 0, 1 and
    /// 2 are digested, and the routine ends without the wait that would follow, so there are two
    /// waits: after the list and after file 0. IsDone stays false, which tells a stopped check from
    /// a finished one.
    /// </summary>
    [Fact]
    public void AProgressThatAnswersFalseEndsTheRoutineAtOnce()
    {
        var list = new UFileInfoList();
        for (int i = 0; i < 6; i++)
        {
            list.AddUFile(WholeEntry("s" + i, i));
        }

        WriteList(list);
        var check = new IFSLocalFileCheck(Folder, ListName, IFSLocalCheckRules.Session);
        int calls = 0;

        int frames = Run(check.Run(_ => ++calls < 2));

        Assert.Equal(2, calls);
        Assert.Equal(2, frames);
        Assert.Equal(3, check.CheckedCount);
        Assert.False(check.IsDone);
    }

    /// <summary>
    /// Whatever is on disk as the list, the routine must run to its end without an exception, and
    /// List must be set exactly when the state is Read. The fixed seed repeats the same 800 inputs,
    /// so a failing round can be run again.
    /// </summary>
    [Fact]
    public void RandomAndMutatedListsOnDiskNeverThrowOutOfTheCheck()
    {
        var seed = new UFileInfoList();
        // Starts from one good entry and two whose names lead out of the folder, so mutated lists
        // that still parse also reach the path checks.
        seed.AddUFile(WholeEntry("a/b.bin", 1));
        seed.AddUFile(new UFileInfo { FileName = "../x", MD5Num = "00", FileSize = 2 });
        seed.AddUFile(new UFileInfo { FileName = "/etc/hostname", MD5Num = "", FileSize = -1 });
        byte[] text = seed.ToJsonBytes();
        // Pieces that mean something to a JSON parser or a path: escapes for a null character and
        // a lone surrogate, a number too large for int, separators, a drive prefix.
        string[] inserts = ["..", "/", "\\u0000", "\\", "\"", "{", "[", "9999999999", "-", "\\ud800", "C:"];
        var random = new Random(42);
        for (int i = 0; i < 800; i++)
        {
            byte[] input;
            // Every fourth input is up to 79 random bytes. The others are the seed list with one
            // to three edits, each replacing a byte or inserting a piece, which keeps many of them
            // close to valid.
            if (i % 4 == 0)
            {
                input = new byte[random.Next(0, 80)];
                random.NextBytes(input);
            }
            else
            {
                var mutated = new List<byte>(text);
                for (int k = random.Next(1, 4); k > 0; k--)
                {
                    int at = random.Next(mutated.Count);
                    if (random.Next(2) == 0)
                    {
                        mutated[at] = (byte)random.Next(256);
                    }
                    else
                    {
                        mutated.InsertRange(at, Encoding.UTF8.GetBytes(inserts[random.Next(inserts.Length)]));
                    }
                }

                input = [.. mutated];
            }

            File.WriteAllBytes(Path.Combine(Folder, ListName), input);
            // The same input is checked under two rule sets, which differ in pace and in how they
            // report a bad list.
            foreach (string rules in new[] { "session", "local checker" })
            {
                var check = new IFSLocalFileCheck(Folder, ListName, Rules(rules));
                Run(check.Run());
                Assert.True(check.IsDone);
                Assert.Equal(check.ListState == IFSLocalListState.Read, check.List != null);
            }
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Any name other than the first two gives the LocalChecker rules.
    /// </summary>
    private static IFSLocalCheckRules Rules(string name) => name switch
    {
        "session" => IFSLocalCheckRules.Session,
        "update checker" => IFSLocalCheckRules.UpdateChecker,
        _ => IFSLocalCheckRules.LocalChecker,
    };

    /// <summary>Steps a routine of one-frame waits to its end and gives the number of waits.</summary>
    private static int Run(IEnumerator routine)
    {
        int frames = 0;
        while (routine.MoveNext())
        {
            // A null Current stands for a one-frame wait. Any other value would make counting
            // steps as frames wrong, so it fails the test.
            Assert.Null(routine.Current);
            frames++;
        }

        return frames;
    }

    /// <summary>Writes a file into the folder and lists it with the digest md5sum gives.</summary>
    private UFileInfo WholeEntry(string name, int index)
    {
        string path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Archives.RandomBytes(100 + index, index));
        return new UFileInfo { FileName = name, MD5Num = Peers.Md5Sum(path), FileSize = 100 + index };
    }

    private void WriteList(UFileInfoList list) => File.WriteAllBytes(Path.Combine(Folder, ListName), list.ToJsonBytes());
}
