/*
 * Runs whole update sessions against a test server and checks the reported states, the final error
 * count and the files left on disk. Each test publishes a sample file set through Server and then
 * calls RunSession, or begins a session itself and advances it with Step where the exact frame
 * matters. Tests of later updates first complete one clean session, so the run under test starts
 * from an up-to-date folder. All sessions go through the single IFSService instance and are
 * stopped by the name "LobbyResIFS", so a session left behind would affect whatever begins next.
 */
using KelpEngine.IFS;
using KelpEngine.Res;
using TestPeers;

namespace KelpEngine.Tests.Net.IFS;

public sealed class UpdateSessionTests : UpdateSessionTest
{
    [Fact]
    public void FirstRunDownloadsTheFirstArchiveAndEndsUpToDate()
    {
        Server.Publish(SampleFiles(1));

        // What an unpack cut short by a crash leaves behind goes at the next first archive.
        Directory.CreateDirectory(Path.Combine(UpdateFolder, "Res"));
        File.WriteAllBytes(Path.Combine(UpdateFolder, "Res", ".ifs-0badf00d.part"), [1, 2, 3]);

        var reports = RunSession();

        // The complete list is compared in order, so an extra, missing or swapped state fails as
        // well.
        Assert.Equal(
            [IFSState.Start, IFSState.FirstDownloadInit, IFSState.FirstDownloading, IFSState.FirstUnZip, IFSState.LocalFileListInit, IFSState.NetFileListDownload,
             IFSState.LocalDiffNetFileList, IFSState.DownloadDiffFileListBegin, IFSState.DownloadDiffSuccess, IFSState.GenerateLastFileList, IFSState.Over],
            reports.Codes());
        Assert.Equal(0, reports.FinalErrors);
        AssertFolderMatchesServer();
        Assert.False(IFSService.GetInstance().IsSessionBusy());
    }

    [Fact]
    public void SecondRunFetchesOnlyChangedAndDamagedFiles()
    {
        var files = SampleFiles(2);
        Server.Publish(files);
        Assert.Equal(0, RunSession().FinalErrors);

        files["Res/pack1/item1.bytes"] = [1, 2, 3];
        files["Res/new.bytes"] = [4, 5];
        Server.Publish(files);
        // The server's copy of this file did not change, so comparing the two lists cannot reveal
        // the damage. Only a look at the local file itself can.
        File.WriteAllBytes(Path.Combine(UpdateFolder, "Res/pack2/item2.bytes"), [9, 9, 9]);
        // Drops the requests of the first run, so the check below sees only what the second run
        // asked for.
        Server.Http.ClearRecords();

        var reports = RunSession();

        Assert.Equal(0, reports.FinalErrors);
        Assert.DoesNotContain(IFSState.FirstDownloadInit, reports.Codes());
        // The list is requested in any case and is filtered out. Both sides are sorted because
        // download order does not matter, but a file fetched twice would still show up twice and
        // fail.
        var fetched = Server.Http.Requests.Select(r => r.Path).Where(p => !p.EndsWith(UpdateServer.ListName, StringComparison.Ordinal)).Order().ToList();
        Assert.Equal(
            new[] { "Res/new.bytes", "Res/pack1/item1.bytes", "Res/pack2/item2.bytes" }.Select(n => "/" + UpdateServer.BasePath + n).Order(),
            fetched);
        AssertFolderMatchesServer();
    }

    [Fact]
    public void FileThatKeepsFailingIsTriedFourTimesAndNoListIsWritten()
    {
        var files = SampleFiles(3);
        Server.Publish(files);
        Assert.Equal(0, RunSession().FinalErrors);
        byte[] oldList = File.ReadAllBytes(LocalListPath);

        files["Res/pack0/item0.bytes"] = [7, 7, 7];
        Server.Publish(files);
        string path = "/" + UpdateServer.BasePath + "Res/pack0/item0.bytes";
        // The fault is set only after the clean first run, which needs this path to answer
        // normally.
        Server.Http.SetFault(path, Fault.WithStatus(404));
        Server.Http.ClearRecords();

        var reports = RunSession();

        Assert.True(reports.FinalErrors >= 1);
        Assert.DoesNotContain(IFSState.GenerateLastFileList, reports.Codes());
        // One first request plus one for each retry round.
        Assert.Equal(1 + IFSSessionProcessor.RetryRounds, Server.Http.CountOf(path));
        // With the old list kept, the failed file is not recorded as up to date.
        Assert.Equal(oldList, File.ReadAllBytes(LocalListPath));
        // A failed session stays registered, unlike the successful one in the first test, until
        // its owner stops it.
        Assert.True(IFSService.GetInstance().IsSessionBusy());

        IFSService.GetInstance().StopSession("LobbyResIFS");
        // StopSession removes the local list at once, before any frame runs. The session itself
        // goes only in the Step that follows.
        Assert.False(File.Exists(LocalListPath));
        Step();
        Assert.False(IFSService.GetInstance().IsSessionBusy());
    }

    [Fact]
    public void FailingListRequestEndsWithOneErrorAndKeepsTheLocalList()
    {
        Server.Publish(SampleFiles(4));
        Assert.Equal(0, RunSession().FinalErrors);
        byte[] oldList = File.ReadAllBytes(LocalListPath);
        Server.Http.SetFault("/" + UpdateServer.BasePath + UpdateServer.ListName, Fault.WithStatus(500));

        var reports = RunSession();

        Assert.Equal(1, reports.FinalErrors);
        // Here the session still passes through GenerateLastFileList, unlike after a failed file,
        // so reaching that state does not prove a new list was written. The byte comparison below
        // settles it.
        Assert.Equal([IFSState.DownloadDiffSuccess, IFSState.GenerateLastFileList, IFSState.Over], reports.Codes().TakeLast(3));
        Assert.Equal(oldList, File.ReadAllBytes(LocalListPath));
    }

    [Fact]
    public void PackagedFirstArchiveIsUsedWithoutAskingTheServerForIt()
    {
        Server.Publish(SampleFiles(5));
        // With the archive among the installed assets, the session takes the FirstMove states in
        // place of the FirstDownload ones.
        string packaged = Path.Combine(Install.Root, "Data", "StreamingAssets", UpdateServer.FirstZipName);
        Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
        File.Copy(Server.FolderOf(UpdateServer.FirstZipName), packaged);

        var reports = RunSession();

        Assert.Equal(0, reports.FinalErrors);
        Assert.Equal([IFSState.Start, IFSState.FirstMoveInit, IFSState.FirstMoving, IFSState.FirstUnZip, IFSState.LocalFileListInit], reports.Codes().Take(5));
        Assert.Equal(0, Server.Http.CountOf("/" + UpdateServer.BasePath + UpdateServer.FirstZipName));
        AssertFolderMatchesServer();
    }

    [Fact]
    public void FileWhoseBytesDifferFromTheListFailsAndIsNotStoredAsUpToDate()
    {
        var files = SampleFiles(6);
        Server.Publish(files);
        Assert.Equal(0, RunSession().FinalErrors);
        files["Res/pack1/item4.bytes"] = [1, 1, 1, 1];
        Server.Publish(files);
        // Corrupt comes after Publish, so the list describes 1, 1, 1, 1 while the server sends 2,
        // 2, 2, 2. Both are four bytes long, so a size check alone would accept the wrong content.
        Server.Corrupt("Res/pack1/item4.bytes", [2, 2, 2, 2]);
        byte[] oldList = File.ReadAllBytes(LocalListPath);

        var reports = RunSession();

        Assert.True(reports.FinalErrors >= 1);
        Assert.Equal(oldList, File.ReadAllBytes(LocalListPath));
    }

    [Fact]
    public void UnsafeNameInTheServerListFailsTheSessionAndWritesNothingOutside()
    {
        var files = SampleFiles(7);
        Server.Publish(files);
        Assert.Equal(0, RunSession().FinalErrors);

        // Adds one entry that climbs out of the folder to an otherwise valid list, so any error
        // stems from that entry.
        var list = UFileInfoList.FromJson(File.ReadAllBytes(Server.FolderOf(UpdateServer.ListName)))!;
        list.AddUFile(new UFileInfo { FileName = "../escape.bytes", MD5Num = "00", FileSize = 1 });
        File.WriteAllBytes(Server.FolderOf(UpdateServer.ListName), list.ToJsonBytes());

        var reports = RunSession();

        Assert.True(reports.FinalErrors >= 1);
        Assert.False(File.Exists(Path.Combine(FileUtil.GetCachePath(), "escape.bytes")));
        // The name has to be refused before a request is made for it, not merely before the write.
        Assert.Equal(0, Server.Http.Requests.Count(r => r.Path.Contains("escape", StringComparison.Ordinal)));
    }

    [Fact]
    public void ACallbackThatThrowsNeitherEndsNorFalsifiesTheSession()
    {
        Server.Publish(SampleFiles(10));
        // The callback throws on every report. The session must still finish with no errors
        // counted, and the exception must appear in the console.
        var reports = RunSession(onReport: _ => throw new InvalidOperationException("owner failed"));

        Assert.Equal(0, reports.FinalErrors);
        AssertFolderMatchesServer();
        Assert.Contains(Console, e => e.Exception?.Message == "owner failed");
    }

    [Fact]
    public void StoppingDuringTheFirstArchiveStopsItsStepAndReportsNothingMore()
    {
        Server.Publish(SampleFiles(11));
        KelpEngine.Base.KelpLog.LogLevel = KelpEngine.Base.KelpLog.Type.Error;

        // Stop in each of the first archive's frames: its unpacker must never be polled after it is gone.
        for (int frames = 1; frames <= 14; frames++)
        {
            // An emptied folder makes each round begin with the first archive again.
            FileUtil.ClearDirectory(UpdateFolder);
            int reportsAfterStop = 0;
            bool stopped = false;
            // Only reports that arrive once stopped is set are counted, which is after StopSession
            // has returned.
            IFSService.GetInstance().BeginSession(Server.Session((_, _, _, _) => reportsAfterStop += stopped ? 1 : 0));
            Step(frames);
            IFSService.GetInstance().StopSession("LobbyResIFS");
            stopped = true;
            // Gives a step that outlived its session ten frames in which to report or fail.
            Step(10);

            Assert.Equal(0, reportsAfterStop);
            Assert.False(IFSService.GetInstance().IsSessionBusy());
        }

        // Checked once for all 14 rounds, so an error logged in any of them fails the test.
        Assert.DoesNotContain(Console, e => e.Severity is Vireo.Core.LogSeverity.Error or Vireo.Core.LogSeverity.Exception);
    }

    [Fact]
    public void StoppingTheSessionFromItsOwnEndCallbackIsSafe()
    {
        Server.Publish(SampleFiles(8));
        var reports = RunSession(onReport: r =>
        {
            // The stop happens while the session is still delivering its last report, so removal
            // must cope with being asked for from inside that call.
            if (r.IsOver)
            {
                IFSService.GetInstance().StopSession("LobbyResIFS");
            }
        });

        Assert.Equal(0, reports.FinalErrors);
        // Stopping from the callback must not cause a second end report.
        Assert.Single(reports.All, r => r.State == IFSState.Over);
        Step(2);
        Assert.False(IFSService.GetInstance().IsSessionBusy());
        Assert.DoesNotContain(Console, e => e.Severity is Vireo.Core.LogSeverity.Exception);
    }

    [Fact]
    public void SecondSessionOfTheSameNameIsRefusedUntilTheFirstIsRemoved()
    {
        Server.Publish(SampleFiles(9));
        var first = Server.Session((_, _, _, _) => { });
        IFSService.GetInstance().BeginSession(first);
        // The name alone decides: the other arguments differ from those of the first session, and
        // it is still refused.
        Assert.False(IFSService.GetInstance().BeginSessionLua("LobbyResIFS", "", "x.json", "", "https://127.0.0.1/u", "https://127.0.0.1/r", null));

        IFSService.GetInstance().StopSession("LobbyResIFS");
        // Stopping does not free the name at once. The session is still held until the next Step
        // removes it.
        Assert.False(IFSService.GetInstance().BeginSessionLua("LobbyResIFS", "", "x.json", "", "https://127.0.0.1/u", "https://127.0.0.1/r", null));
        Step();
        Assert.False(IFSService.GetInstance().IsSessionBusy());
    }
}
