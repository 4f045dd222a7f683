/*
 * Makes file downloads fail in different ways and checks that each ends with one error call,
 * leaves an existing destination file alone and removes its temporary file. The main test turns a
 * failure's name into a server fault or a changed address, registers the download and steps frames
 * until the recorder sees the end call. The remaining tests fix the log lines, the tick on which a
 * silent server is given up, the default time-out and a destination that cannot be written.
 * Time-outs are counted in ticks, so frames stepped and real time slept are not interchangeable
 * here.
 */
using KelpEngine.Http;
using TestPeers;

using Vireo.Core;
using Vireo.Templates;

namespace KelpEngine.Tests.Net.Http;

public sealed class HttpDownloadFailureTests : HttpTest
{
    /// <summary>
    /// Long enough for seven chunks of 32768 bytes, so the faults at 98304 and 40000 bytes both
    /// strike inside the body, after at least one full chunk.
    /// </summary>
    private const int BodyLength = 200_000;

    public static TheoryData<string> Failures => new()
    {
        "status 404",
        "no such file",
        "status 500",
        "connection reset",
        "body shorter than announced",
        "unannounced body cut off",
        "no answer within the time-out",
        "body stalls past the time-out",
        "untrusted certificate",
        "certificate for another name",
        "expired certificate",
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EachFailureEndsOnceWithErrorLeavesTheDestinationAndDeletesTheTemporaryFile(string failure)
    {
        string path = Server.AddFile("files/data.bin", Bytes(BodyLength));
        string url = Server.Url(path);
        // The names must match the list in Failures. A name without a case here would run as a
        // normal download and fail the checks on the error.
        switch (failure)
        {
            case "status 404":
                Server.SetFault(path, Fault.WithStatus(404));
                break;
            case "no such file":
                url = Server.Url("files/missing.bin");
                break;
            case "status 500":
                Server.SetFault(path, Fault.WithStatus(500));
                break;
            case "connection reset":
                Server.SetFault(path, Fault.ResetConnection());
                break;
            case "body shorter than announced":
                // Sends 98304 of the 200000 announced bytes, so the shortage can be seen from the
                // length.
                Server.SetFault(path, Fault.Cut(3 * 32768, announceLength: true));
                break;
            case "unannounced body cut off":
                // The same cut without a length: the client has no total to compare with and must
                // notice the broken transfer itself.
                Server.SetFault(path, Fault.Cut(3 * 32768, announceLength: false));
                break;
            case "no answer within the time-out":
                HttpFileSession.TimeOut = 1000;
                // Nothing ever completes this task, so the answer does not come at all.
                Server.SetFault(path, Fault.Hold(new TaskCompletionSource().Task));
                break;
            case "body stalls past the time-out":
                HttpFileSession.TimeOut = 1000;
                // The 60 second pause is far beyond the time-out of 1000 ms, and 40000 bytes are
                // enough for one full chunk to be written first.
                Server.SetFault(path, Fault.Trickle(40_000, TimeSpan.FromSeconds(60)));
                break;
            case "untrusted certificate":
                // The base address already ends in a slash, so the one at the start of the path is
                // taken off.
                url = Server.UntrustedBaseUrl + path.TrimStart('/');
                break;
            case "certificate for another name":
                url = Server.WrongNameBaseUrl + path.TrimStart('/');
                break;
            case "expired certificate":
                url = Server.ExpiredBaseUrl + path.TrimStart('/');
                break;
        }

        string destination = Data["Cache/dest/data.bin"];
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        // An existing file shows whether a failed download overwrites or deletes what was there.
        File.WriteAllText(destination, "the old content");
        var recorder = new DownloadRecorder();
        uint id = Service.RegisteFileHttpDownload(url, destination, recorder.Handler);
        // Fetched now, because the service forgets the session once it has ended, and its
        // TempFilePath is needed until the last checks.
        var session = Service.FindSession(id)!;
        if (failure == "body stalls past the time-out")
        {
            // The wait counter runs in ticks, which come faster here than in the hall; let the
            // answer's headers arrive before the next tick so that the stall is the body's own.
            Step();
            WaitUntilServerSaw(path);
        }

        bool sawTemporaryFile = false;
        StepUntil(
            () =>
            {
                // The temporary file is gone again by the end call, so its existence is sampled on
                // each step and remembered.
                sawTemporaryFile |= File.Exists(session.TempFilePath);
                return recorder.Ended;
            },
            "the end call");
        // Further frames would bring out a second end call, which Assert.Single below would then
        // catch.
        Step(5);

        var end = Assert.Single(recorder.Ends);
        // A failed end reports progress 0, however much had arrived before.
        Assert.Equal((true, id, true, 0f), (end.IsError, end.Id, end.IsEnd, end.Progress));
        Assert.All(recorder.Progress, p => Assert.True(p.Progress < 1f));
        Assert.Equal("the old content", File.ReadAllText(destination));
        Assert.False(File.Exists(session.TempFilePath));
        Assert.Empty(TempFiles);
        Assert.Equal(0, Service.SessionCount);

        // The failures inside the body had a temporary file to remove.
        Assert.Equal(failure is "body shorter than announced" or "unannounced body cut off" or "body stalls past the time-out", sawTemporaryFile);
    }

    /// <summary>
    /// Sleeps in real time without running a frame, so the tick-based wait counter stands still
    /// meanwhile. It returns without failing if no request is seen within 20 seconds. The last 300
    /// ms are for the headers and first bytes to travel back.
    /// </summary>
    private void WaitUntilServerSaw(string path)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Server.CountOf(path) == 0 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(5);
        }

        Thread.Sleep(300);
    }

    [Fact]
    public void ANonOkStatusIsNamedInTheLog()
    {
        string path = Server.AddFile("gone.bin", Bytes(10));
        Server.SetFault(path, Fault.WithStatus(404));
        var recorder = new DownloadRecorder();
        Service.RegisteFileHttpDownload(Server.Url(path), Data["Cache/gone.bin"], recorder.Handler);

        StepUntil(() => recorder.Ended, "the end call");

        Assert.Contains("[HttpFileSession] OnAsyncRespond Status = NotFound", Lines(LogSeverity.Debug));
        Assert.Equal(
            ["HttpFileSession--->Error:NotFound", "HttpFileSession Exception Or Error Finaly:" + Server.Url(path)],
            Lines(LogSeverity.Error));
    }

    [Fact]
    public void ASilentServerEndsTheDownloadAfterTheWaitCounterReachesTheTimeOut()
    {
        // 1000 ms at 50 per tick: the twentieth tick gives up, the next one reports.
        HttpFileSession.TimeOut = 1000;
        string path = Server.AddFile("silent.bin", Bytes(10));
        Server.SetFault(path, Fault.Hold(new TaskCompletionSource().Task));
        var recorder = new DownloadRecorder();
        uint id = Service.RegisteFileHttpDownload(Server.Url(path), Data["Cache/silent.bin"], recorder.Handler);
        // The frame in which the download begins, since registering only queues it.
        int first = Time.FrameCount + 1;

        StepUntil(() => recorder.Ended, "the end call");

        // The download begins in frame first, the twenty counted ticks are first + 1 to first +
        // 20, and the report follows in first + 21.
        Assert.Equal(first + 21, Assert.Single(recorder.Ends).Frame);
        Assert.Contains("等待响应超时！SessionID = " + id, Lines(LogSeverity.Debug));
    }

    /// <summary>
    /// The value is in milliseconds. It is static and other tests lower it to 1000, so this also
    /// depends on their change being undone.
    /// </summary>
    [Fact]
    public void TheDefaultTimeOutIsFiveMinutes() => Assert.Equal(300000, HttpFileSession.TimeOut);

    [Fact]
    public void ADestinationThatCannotBeWrittenIsAFailureAndNotASuccess()
    {
        string path = Server.AddFile("blocked.bin", Bytes(1000));

        // The destination's folder would have to be made where a file already is.
        File.WriteAllText(Data["Cache/blocker"], "a file, not a folder");
        var recorder = new DownloadRecorder();
        uint id = Service.RegisteFileHttpDownload(Server.Url(path), Data["Cache/blocker/blocked.bin"], recorder.Handler);

        StepUntil(() => recorder.Ended, "the end call");

        var end = Assert.Single(recorder.Ends);
        // The server delivers the body without a fault, so the error can only come from writing
        // the file.
        Assert.Equal((true, id, 0f), (end.IsError, end.Id, end.Progress));
        Assert.Equal("a file, not a folder", File.ReadAllText(Data["Cache/blocker"]));
        Assert.Empty(TempFiles);
    }
}
