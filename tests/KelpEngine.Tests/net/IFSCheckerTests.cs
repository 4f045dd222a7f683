/*
 * Drives IFSLocalChecker, which tests stored files against the local list, and IFSUpdateChecker,
 * which also fetches the server's list and adds up what an update would download. The constructor
 * writes four files and describes them in _local; a test then alters the files, that list or the
 * server's copy, and writes the list to disk before StartCheck, because the checkers read it from
 * there. Frames are stepped until IsDone, and the callback's result and the logged errors are
 * compared. The theories choose their setup by the situation text, which must match a case label
 * or an if in the method.
 */
using KelpEngine.Base;
using KelpEngine.IFS;
using KelpEngine.Tests.Support;
using TestPeers;

using Vireo.Core;
using Vireo.Scene;
using Vireo.Templates;

namespace KelpEngine.Tests.Net;

/// <summary>
/// The two stand-alone checkers as the update service runs them: made by <c>Create</c>, started,
/// stepped until done. The update folder holds real files whose digests come from md5sum; the
/// server's list comes from the HTTPS test server.
/// </summary>
public sealed class IFSCheckerTests : HttpsEngineTest
{
    private const string ListName = "LobbyFileList.json";
    private const string CheckName = "Lobby";

    private readonly UpdateFolder _folder = new();
    /// <summary>
    /// Exists only in memory until a test writes it to the folder, so edits made after that write
    /// do not reach the checker.
    /// </summary>
    private readonly UFileInfoList _local = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so a test may damage these files freely. The
    /// sizes are 1000, 2000, 3000 and 4000 bytes, 10000 in total, which lets an expected UpdateSize
    /// show which files were counted.
    /// </summary>
    public IFSCheckerTests()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
        for (int i = 0; i < 4; i++)
        {
            string path = _folder.Write("dir/f" + i + ".bin", Archives.RandomBytes(1000 * (i + 1), i));
            _local.AddUFile(new UFileInfo { FileName = "dir/f" + i + ".bin", MD5Num = Peers.Md5Sum(path), FileSize = 1000 * (i + 1) });
        }
    }

    /// <summary>
    /// IsSuccess tells whether the list could be read, and LocalIsFull whether the files passed; a
    /// damaged file therefore still gives IsSuccess true. With two damaged files only f1 is logged,
    /// because the walk ends at the first bad one.
    /// </summary>
    public static TheoryData<string, bool, bool, string[]> LocalCases => new()
    {
        // situation, IsSuccess, LocalIsFull, error lines
        { "all whole", true, true, [] },
        { "digest differs only in case", true, true, [] },
        { "empty list", true, true, [] },
        { "one damaged", true, false, ["IFSLocalChecker: IFSLocalChecker Local Res File Hacked:dir/f1.bin"] },
        { "two damaged", true, false, ["IFSLocalChecker: IFSLocalChecker Local Res File Hacked:dir/f1.bin"] },
        { "missing file", true, false, ["IFSLocalChecker: IFSLocalChecker Local Res File Hacked:dir/f2.bin"] },
        { "climbing name", true, false, ["IFSLocalChecker: IFSLocalChecker Local Res File Hacked:../outside.bin"] },
        { "absolute name", true, false, ["IFSLocalChecker: IFSLocalChecker Local Res File Hacked:ABSOLUTE"] },
        { "list missing", false, false, [] },
        { "list broken", false, false, ["IFSLocalChecker Local File List Error"] },
    };

    [Theory]
    [MemberData(nameof(LocalCases))]
    public void TheLocalCheckerReportsWhetherTheFilesAreWhole(string situation, bool success, bool full, string[] errors)
    {
        // A real file beside the update folder, listed later with its true digest and size, so the
        // climbing and absolute cases can fail on the name alone.
        string outside = Path.Combine(_folder.Root, "outside.bin");
        File.WriteAllBytes(outside, [5, 6, 7]);
        string absolute = outside;
        switch (situation)
        {
            case "digest differs only in case":
                _local.FileList[2].MD5Num = _local.FileList[2].MD5Num.ToLowerInvariant();
                break;
            case "empty list":
                _local.FileList.Clear();
                break;
            case "one damaged":
                File.WriteAllText(Path.Combine(_folder.Path, "dir/f1.bin"), "changed");
                break;
            case "two damaged":
                File.WriteAllText(Path.Combine(_folder.Path, "dir/f1.bin"), "changed");
                File.WriteAllText(Path.Combine(_folder.Path, "dir/f3.bin"), "changed too");
                break;
            case "missing file":
                File.Delete(Path.Combine(_folder.Path, "dir/f2.bin"));
                break;
            case "climbing name":
                _local.FileList[0] = new UFileInfo { FileName = "../outside.bin", MD5Num = Peers.Md5Sum(outside), FileSize = 3 };
                break;
            case "absolute name":
                _local.FileList[0] = new UFileInfo { FileName = absolute, MD5Num = Peers.Md5Sum(outside), FileSize = 3 };
                // The path is known only at run time, so the row carries a marker that is replaced
                // here.
                errors = [errors[0].Replace("ABSOLUTE", absolute, StringComparison.Ordinal)];
                break;
        }

        // For a missing list neither branch writes anything; a broken list is JSON cut off after
        // the colon.
        if (situation == "list broken")
        {
            _folder.Write(ListName, "{\"FileList\":"u8.ToArray());
        }
        else if (situation != "list missing")
        {
            _folder.Write(ListName, _local.ToJsonBytes());
        }

        var reports = new List<(string Name, IFSLocalCheckerResult Result)>();
        var checker = IFSLocalChecker.Create(CheckName, ListName, (name, result) => reports.Add((name, result)));
        Assert.Equal("IFSLocalChecker" + CheckName, checker.SceneObject.Name);
        Assert.Equal(CheckName, checker.CheckName);
        checker.StartCheck();
        StepUntil(() => checker.IsDone, "the check");
        // Extra frames after IsDone would bring out a second report, which Assert.Single below
        // rejects.
        Step(3);

        var (reportedName, report) = Assert.Single(reports);
        Assert.Equal(CheckName, reportedName);
        Assert.Equal(CheckName, report.CheckName);
        Assert.Equal(success, report.IsSuccess);
        Assert.Equal(full, report.LocalIsFull);
        Assert.Equal(errors, Errors);
        // Rejecting an entry must not alter or delete the file it points to.
        Assert.Equal([5, 6, 7], File.ReadAllBytes(outside));
    }

    /// <summary>
    /// With four files the report comes 6 frames after the start and IsDone turns true after 7, so
    /// code that polls IsDone finds the callback already run.
    /// </summary>
    [Fact]
    public void TheLocalCheckerDigestsOneFileAFrameAndReportsAFrameBeforeItIsDone()
    {
        _folder.Write(ListName, _local.ToJsonBytes());
        int reportedAt = -1;
        var checker = IFSLocalChecker.Create(CheckName, ListName, (_, _) => reportedAt = Time.FrameCount);
        int start = Time.FrameCount;
        checker.StartCheck();

        int frames = StepUntil(() => checker.IsDone, "the check");

        // The list is read at once; one frame, then one per file, one after the walk; report; one more.
        Assert.Equal(_local.FileList.Count + 2, reportedAt - start);
        Assert.Equal(_local.FileList.Count + 3, frames);
    }

    /// <summary>
    /// UpdateSize sums the listed sizes of the files to fetch: a changed f2 gives 3000, and a new
    /// 77-byte file makes it 3077. A damaged f1 counts its 2000 although both lists agree. Without
    /// a usable local list everything counts, 10000, and IsHaveUpdate is true while IsSuccess is
    /// false. An unusable or empty server list gives false, false and 0.
    /// </summary>
    public static TheoryData<string, bool, bool, int, string?> UpdateCases => new()
    {
        // situation, IsSuccess, IsHaveUpdate, UpdateSize, an expected error line
        { "same lists", true, false, 0, null },
        { "changed on the server", true, true, 3000, null },
        { "new on the server", true, true, 3000 + 77, null },
        { "damaged locally", true, true, 2000, "IFSUpdateChecker: IFSUpdateChecker Local Res File Hacked:dir/f1.bin" },
        { "whole file, listed digest in lower case", true, true, 4000, null },
        { "local list missing", false, true, 10000, null },
        { "local list broken", false, true, 10000, "IFSUpdateChecker Local File List File Error" },
        { "server list empty", false, false, 0, null },
        { "server list 404", false, false, 0, "IFSUpdateChecker DoDownloadNetFileList Error:URL:HTTP/1.1 404" },
        { "server list empty body", false, false, 0, "IFSUpdateChecker DoDownloadNetFileList Error:" },
        { "server list broken", false, false, 0, "IFSUpdateChecker Net File List File Error" },
    };

    [Theory]
    [MemberData(nameof(UpdateCases))]
    public void TheUpdateCheckerReportsHowMuchAnUpdateWouldFetch(string situation, bool success, bool haveUpdate, int size, string? error)
    {
        // The round trip through JSON yields a separate copy, so changes to the server's list
        // leave _local alone.
        var net = UFileInfoList.FromJson(_local.ToJsonBytes())!;
        byte[]? netText = null;
        switch (situation)
        {
            case "changed on the server":
                net.FileList[2].MD5Num = new string('A', 32);
                break;
            case "new on the server":
                net.FileList[2].MD5Num = new string('A', 32);
                net.AddUFile(new UFileInfo { FileName = "new.bin", MD5Num = new string('B', 32), FileSize = 77 });
                break;
            case "damaged locally":
                File.WriteAllText(Path.Combine(_folder.Path, "dir/f1.bin"), "changed");
                break;
            case "whole file, listed digest in lower case":
                // The checker passes the file, but the diff compares the two lists exactly.
                _local.FileList[3].MD5Num = _local.FileList[3].MD5Num.ToLowerInvariant();
                break;
            case "server list empty":
                net.FileList.Clear();
                break;
            case "server list empty body":
                netText = [];
                break;
            case "server list broken":
                netText = "[1,2"u8.ToArray();
                break;
        }

        if (situation == "local list broken")
        {
            _folder.Write(ListName, "nonsense"u8.ToArray());
        }
        else if (situation != "local list missing")
        {
            _folder.Write(ListName, _local.ToJsonBytes());
        }

        // An empty array is not null, so the empty-body case really serves zero bytes instead of
        // falling back to the list.
        string path = Server.AddFile("IFS/Android/LobbyFileList.json", netText ?? net.ToJsonBytes());
        if (situation == "server list 404")
        {
            Server.SetFault(path, Fault.WithStatus(404));
        }

        string url = Server.Url(path);
        var reports = new List<(string Name, IFSUpdateCheckerResult Result)>();
        var checker = IFSUpdateChecker.Create(CheckName, ListName, url, (name, result) => reports.Add((name, result)));
        Assert.Equal("IFSUpdateChecker_" + CheckName, checker.SceneObject.Name);
        checker.StartCheck();
        StepUntil(() => checker.IsDone, "the check");
        Step(3);

        var (reportedName, report) = Assert.Single(reports);
        Assert.Equal(CheckName, reportedName);
        Assert.Equal(CheckName, report.CheckName);
        Assert.Equal((success, haveUpdate, size), (report.IsSuccess, report.IsHaveUpdate, report.UpdateSize));
        if (error != null)
        {
            // Only the start of the line is compared, and other errors may accompany it; a row
            // without an expected error allows none at all.
            Assert.Contains(Errors, e => e.StartsWith(error.Replace("URL", url, StringComparison.Ordinal), StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(Errors);
        }

        // One request even when it fails: this checker does not retry.
        Assert.Equal(1, Server.CountOf(path));
        Assert.Contains(Console, c => c.Message == "IFSUpdateChecker DoDownloadNetFileList:" + url);
    }

    public static TheoryData<string, string> Stops => new()
    {
        { "local", "StopCheck" },
        { "local", "Destory" },
        { "update", "StopCheck" },
        { "update", "Destory" },
    };

    /// <summary>
    /// The two ways to stop differ in what remains: StopCheck sets IsDone and keeps the scene
    /// object, while Destory removes the object and leaves IsDone false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stops))]
    public void AStoppedCheckerReportsNothing(string kind, string stop)
    {
        _folder.Write(ListName, _local.ToJsonBytes());
        var gate = new TaskCompletionSource();
        string path = Server.AddFile("list.json", _local.ToJsonBytes());
        // Holds back the server's answer until the gate opens, so the update checker is stopped in
        // the middle of its request.
        Server.SetFault(path, Fault.Hold(gate.Task));
        int reports = 0;
        Behaviour checker = kind == "local"
            ? IFSLocalChecker.Create(CheckName, ListName, (_, _) => reports++)
            : IFSUpdateChecker.Create(CheckName, ListName, Server.Url(path), (_, _) => reports++);
        var holder = checker.SceneObject;
        if (checker is IFSLocalChecker local)
        {
            local.StartCheck();
            // A full walk over four files reports only after 6 frames, so after 2 the local
            // checker is still at work.
            Step(2);
        }
        else if (checker is IFSUpdateChecker update)
        {
            update.StartCheck();
            StepUntil(() => Server.InFlight == 1, "the list request");
        }

        if (stop == "StopCheck")
        {
            (checker as IFSLocalChecker)?.StopCheck();
            (checker as IFSUpdateChecker)?.StopCheck();
            Assert.True(checker is IFSLocalChecker l ? l.IsDone : ((IFSUpdateChecker)checker).IsDone);
        }
        else
        {
            // One of these two arguments is null in each case, so both Destory methods have to
            // accept null.
            IFSLocalChecker.Destory(checker as IFSLocalChecker);
            IFSUpdateChecker.Destory(checker as IFSUpdateChecker);
            Assert.False(checker is IFSLocalChecker l ? l.IsDone : ((IFSUpdateChecker)checker).IsDone);
        }

        // Lets the held answer go and runs 20 frames, enough for a walk of four files that had not
        // really stopped to report.
        gate.SetResult();
        Step(20);

        Assert.Equal(0, reports);
        Assert.Equal(stop == "Destory", !EngineObject.IsAlive(holder));
        if (kind == "update")
        {
            // The stopped checker let go of its request: the client went away before any answer.
            StepUntil(() => Server.InFlight == 0, "the server to see the request end");
        }
    }

    [Fact]
    public void ACallbackThatThrowsStillLetsTheCheckerFinish()
    {
        _folder.Write(ListName, _local.ToJsonBytes());
        var checker = IFSLocalChecker.Create(CheckName, ListName, (_, _) => throw new InvalidOperationException("script error"));

        // IsDone is set a frame after the callback runs, so an exception that broke off the check
        // would leave this wait without an end condition.
        checker.StartCheck();
        StepUntil(() => checker.IsDone, "the check");

        Assert.Contains(Console, c => c.Exception is InvalidOperationException);
    }

    [Fact]
    public void InitAndUnInitSetAndClearTheCheckersFields()
    {
        var checker = IFSUpdateChecker.Create("a", ListName, "https://127.0.0.1/x", null);
        checker.StopCheck();
        Assert.True(checker.IsDone);

        // UnInit clears the IsDone set by StopCheck, and Init then gives the same object a new
        // name and address, so a checker can be reused.
        checker.UnInit();
        Assert.False(checker.IsDone);
        // Nothing was added to the server under this path, so the request fails and gives the
        // error expected below.
        checker.Init("b", ListName, Server.Url("/missing.json"), null);
        Assert.Equal("b", checker.CheckName);

        // Without a callback the check still runs to its end.
        checker.StartCheck();
        StepUntil(() => checker.IsDone, "the check");
        Assert.Contains(Errors, e => e.StartsWith("IFSUpdateChecker DoDownloadNetFileList Error:", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        // The base is disposed first, so the update folder still exists while it shuts down.
        base.Dispose();
        _folder.Dispose();
    }
}
