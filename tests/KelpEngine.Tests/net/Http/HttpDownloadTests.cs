/*
 * Covers downloads that succeed, and the queue, handlers and life of the service that runs them.
 * Registering returns an id and only queues the download; later frames begin it, write the body in
 * chunks with a progress call for each, and make the end call one frame after the last chunk.
 * Gates on the server hold answers back, so a test can decide when a download ends and look at the
 * service in between. The frame numbers kept by the recorders and the begin lines in the log show
 * the order of events.
 */
using KelpEngine.Http;
using TestPeers;

using Vireo.Core;

namespace KelpEngine.Tests.Net.Http;

public sealed class HttpDownloadTests : HttpTest
{
    /// <summary>
    /// The size in which the body is written, and so the step from one progress call to the next.
    /// </summary>
    private const int Chunk = 32768;

    /// <summary>
    /// The lengths cover no chunk at all, a single short one, a short last one, an exact multiple
    /// that must not add an empty fifth chunk, and 32 chunks, which do not fit into one tick. The
    /// last row repeats a length without announcing it.
    /// </summary>
    public static TheoryData<int, bool> Bodies => new()
    {
        // body length, announced
        { 0, true },
        { 1000, true },
        { (3 * Chunk) + 1000, true },
        { 4 * Chunk, true },
        { 1024 * 1024, true },
        { (3 * Chunk) + 1000, false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void BodiesArriveInWholeChunksWithProgressAndTheEndOneTickLater(int length, bool announced)
    {
        byte[] body = Bytes(length);
        string path = Server.AddFile("files/body.bin", body);
        if (!announced)
        {
            // Without an announced length no share can be worked out, so the progress calls report
            // 0 until the end call gives 1.
            Server.SetFault(path, Fault.NoLength());
        }

        string destination = Data["Cache/out/deep/body.bin"];
        var recorder = new DownloadRecorder();
        uint id = Service.RegisteFileHttpDownload(Server.Url(path), destination, recorder.Handler);

        StepUntil(() => recorder.Ended, "the end call");
        // Leaves room for a surplus call after the end.
        Step(3);

        // Rounds up: 0 bytes give 0 chunks, 1000 give 1, 99304 give 4, and 131072 give exactly 4.
        int chunks = (length + Chunk - 1) / Chunk;
        var progress = recorder.Progress.ToList();
        // Min keeps the last step at 1. For 99304 bytes the fourth chunk would reach 131072, which
        // is cut to 99304.
        var expected = Enumerable.Range(1, chunks)
            .Select(k => announced ? (float)Math.Min(k * Chunk, length) / length : 0f)
            .ToList();
        Assert.Equal(expected, progress.Select(p => p.Progress));
        Assert.All(progress, p => Assert.Equal((false, id), (p.IsError, p.Id)));
        // At most ten chunks are written in one frame, so the 32 chunks of the 1 MiB body need at
        // least four frames.
        Assert.All(progress.GroupBy(p => p.Frame), frame => Assert.InRange(frame.Count(), 1, 10));

        var end = Assert.Single(recorder.Ends);
        Assert.Equal((false, id, true, 1f), (end.IsError, end.Id, end.IsEnd, end.Progress));
        // An empty body has no progress call to measure the end call against.
        if (progress.Count > 0)
        {
            Assert.Equal(progress[^1].Frame + 1, end.Frame);
        }

        Assert.Equal(body, File.ReadAllBytes(destination));
        Assert.Empty(TempFiles);
        Assert.Equal(0, Service.SessionCount);
    }

    [Fact]
    public void AHandlerThatThrowsLosesNoChunkAndStopsNoOtherDownload()
    {
        // Seven full chunks and a short eighth. A chunk dropped when its handler threw would leave
        // the file different from the body.
        byte[] body = Bytes((Chunk * 7) + 123);
        string path = Server.AddFile("files/throwing.bin", body);
        string other = Server.AddFile("files/other.bin", Bytes(Chunk * 2));
        string destination = Data["Cache/out/throwing.bin"];
        bool ended = false;
        var recorder = new DownloadRecorder();
        Service.RegisteFileHttpDownload(Server.Url(path), destination, (isError, _, isEnd, _) =>
        {
            // Noted before the throw, or the end call would never be seen and the wait below would
            // run out.
            ended |= isEnd && !isError;
            throw new InvalidOperationException("handler failed");
        });
        Service.RegisteFileHttpDownload(Server.Url(other), Data["Cache/out/other.bin"], recorder.Handler);

        StepUntil(() => ended && recorder.Ended, "both end calls");

        Assert.Equal(body, File.ReadAllBytes(destination));
        Assert.False(recorder.Ends.Single().IsError);
        // The exception is logged and not swallowed, so a failing handler can still be found.
        Assert.Contains(Console, e => e.Exception?.Message == "handler failed");
    }

    [Fact]
    public void ThreeFullChunksAndAShortFourthWrittenInOneTick()
    {
        // The body is in the buffer before the first chunk step, so all four chunks go in one tick.
        int length = (3 * Chunk) + 1000;
        string path = Server.AddFile("four.bin", Bytes(length));
        var recorder = new DownloadRecorder();
        uint id = Service.RegisteFileHttpDownload(Server.Url(path), Data["Cache/four.bin"], recorder.Handler);
        var gate = new TaskCompletionSource();
        // Set after registering but before any frame has run, so the request has not gone out yet
        // and still meets the fault.
        Server.SetFault(path, Fault.Hold(gate.Task));

        StepUntil(() => Server.CountOf(path) == 1, "the request");
        gate.SetResult();

        // No frame runs meanwhile, so the answer waits in the request's buffer until the next ones.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Waits for the server to finish sending, without stepping.
        while (Server.InFlight > 0 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(5);
        }

        // Sent is not yet received; this gives the last bytes time to reach the client's buffer.
        Thread.Sleep(200);
        StepUntil(() => recorder.Ended, "the end call");

        // The shares are about 0.33, 0.66, 0.99 and 1. Progress 1 therefore comes twice, and only
        // IsEnd tells the finished download from the last chunk.
        Assert.Equal(
            [(false, id, false, Chunk / (float)length), (false, id, false, 2 * Chunk / (float)length), (false, id, false, 3 * Chunk / (float)length), (false, id, false, 1f), (false, id, true, 1f)],
            recorder.Calls.Select(c => (c.IsError, c.Id, c.IsEnd, c.Progress)));
        int writeFrame = recorder.Calls[0].Frame;
        Assert.Equal([writeFrame, writeFrame, writeFrame, writeFrame, writeFrame + 1], recorder.Calls.Select(c => c.Frame));
    }

    [Fact]
    public void FifteenDownloadsRunTenAtATimeInRegistrationOrder()
    {
        var gates = new TaskCompletionSource[15];
        var paths = new string[15];
        var recorders = new DownloadRecorder[15];
        var ids = new uint[15];
        for (int i = 0; i < 15; i++)
        {
            gates[i] = new TaskCompletionSource();
            // Each body has its own length, so a file written to the wrong destination would
            // differ in the comparison at the end.
            paths[i] = Server.AddFile("many/" + i + ".bin", Bytes(5000 + i));
            Server.SetFault(paths[i], Fault.Hold(gates[i].Task));
            recorders[i] = new DownloadRecorder();
            ids[i] = Service.RegisteFileHttpDownload(Server.Url(paths[i]), Data["Cache/many/" + i + ".bin"], recorders[i].Handler);
        }

        // Ids count up from 1 in the order of registering, which leaves 0 free to mean a refusal.
        Assert.Equal(Enumerable.Range(1, 15).Select(i => (uint)i), ids);
        Assert.Empty(BeginLines());

        // Ten begin in the first tick, in order; the other five wait.
        Step();
        Assert.Equal(paths[..10].Select(Server.Url), BeginLines());
        StepUntil(() => Server.InFlight == 10, "ten requests at the server");
        // With ten answers held, twenty more frames must not let an eleventh request out.
        Step(20);
        Assert.Equal(10, Server.InFlight);
        Assert.All(paths[10..], p => Assert.Equal(0, Server.CountOf(p)));

        // Each download that ends lets the next waiting one begin.
        gates[3].SetResult();
        StepUntil(() => recorders[3].Ended, "the fourth download");
        StepUntil(() => Server.CountOf(paths[10]) == 1, "the eleventh request");
        // The waiting downloads are taken in the order they were registered, so the eleventh comes
        // next.
        Assert.Equal(paths[..11].Select(Server.Url), BeginLines());
        Step(5);
        Assert.All(paths[11..], p => Assert.Equal(0, Server.CountOf(p)));

        foreach (var gate in gates)
        {
            // The fourth gate is already open, and SetResult would throw on it.
            gate.TrySetResult();
        }

        StepUntil(() => recorders.All(r => r.Ended), "every download");
        Assert.Equal(paths.Select(Server.Url), BeginLines());
        // The peak over the whole run, so the limit also held while downloads were ending and new
        // ones taking their place.
        Assert.Equal(10, Server.MaxInFlight);
        for (int i = 0; i < 15; i++)
        {
            var end = Assert.Single(recorders[i].Ends);
            Assert.Equal((false, ids[i], 1f), (end.IsError, end.Id, end.Progress));
            Assert.Equal(File.ReadAllBytes(Server.RootFolder + paths[i]), File.ReadAllBytes(Data["Cache/many/" + i + ".bin"]));
        }
    }

    [Fact]
    public void UnregisteringAQueuedAWaitingOrATransferringDownloadCallsNothing()
    {
        // One trickling download, one whose answer is held, nine more held, and one queued behind them.
        var gate = new TaskCompletionSource();
        string trickle = Server.AddFile("slow.bin", Bytes(200_000));
        // 200000 bytes in pieces of 4096 at 50 ms each take over two seconds, so the transfer is
        // still going when it is unregistered.
        Server.SetFault(trickle, Fault.Trickle(4096, TimeSpan.FromMilliseconds(50)));
        var paths = new List<string> { trickle };
        for (int i = 0; i < 11; i++)
        {
            paths.Add(Server.AddFile("held/" + i + ".bin", Bytes(1000)));
            Server.SetFault(paths[^1], Fault.Hold(gate.Task));
        }

        var recorders = paths.Select(_ => new DownloadRecorder()).ToList();
        // Twelve downloads are registered. Indexes 0 to 9 fill the ten places, and 10 and 11 wait;
        // removing 0 and 1 then lets 10 begin.
        var ids = paths.Select((p, i) => Service.RegisteFileHttpDownload(Server.Url(p), Data["Cache/dest/" + i], recorders[i].Handler)).ToList();
        var trickling = Service.FindSession(ids[0])!;
        // The temporary file shows that download 0 is writing, and the request count that download
        // 1 is waiting for its answer. Index 11 is still queued, so all three states exist at
        // once.
        StepUntil(() => File.Exists(trickling.TempFilePath) && Server.CountOf(paths[1]) == 1, "the trickle to begin");

        Service.UnRegisteFileHttpDownload(ids[0]);
        Service.UnRegisteFileHttpDownload(ids[1]);
        Service.UnRegisteFileHttpDownload(ids[11]);
        // No frame has run since the calls, so unregistering must delete the file itself and not
        // leave it to a later tick.
        Assert.False(File.Exists(trickling.TempFilePath));
        Assert.Null(Service.FindSession(ids[11]));

        gate.SetResult();
        StepUntil(() => recorders[2..11].All(r => r.Ended), "the other downloads");
        // Answers to the downloads that were dropped may still arrive. They must be over before
        // the recorders are checked for silence.
        StepUntil(() => Server.InFlight == 0, "the server to be idle");
        Step(10);

        foreach (int i in new[] { 0, 1, 11 })
        {
            // Unregistering is silent: not even an error or end call is made.
            Assert.Empty(recorders[i].Calls);
            Assert.False(File.Exists(Data["Cache/dest/" + i]));
        }

        Assert.Equal(0, Server.CountOf(paths[11]));
        Assert.All(recorders[2..11], r => Assert.False(Assert.Single(r.Ends).IsError));
        Assert.Empty(TempFiles);
    }

    [Fact]
    public void AnAddressWithoutSchemeIsFetchedOverPlainHttpAndOneWithASchemeAnywhereIsKept()
    {
        byte[] body = Bytes(70_000);
        string path = Server.AddFile("plain.bin", body);
        // Takes the scheme off the plain http address, leaving host, port and path.
        string schemeLess = Server.HttpBaseUrl["http://".Length..] + path.TrimStart('/');
        var recorder = new DownloadRecorder();

        uint id = Service.RegisteFileHttpDownload(schemeLess, Data["Cache/plain.bin"], recorder.Handler);
        // The scheme stands in the middle of this address and still counts, so nothing is put in
        // front. A null handler is accepted.
        uint kept = Service.RegisteFileHttpDownload("mirror/?u=https://127.0.0.1/x", Data["Cache/never"], null);

        // Read before the first frame, so the address is completed while registering.
        Assert.Equal("http://" + schemeLess, Service.FindSession(id)!.Url);
        Assert.Equal("mirror/?u=https://127.0.0.1/x", Service.FindSession(kept)!.Url);
        StepUntil(() => recorder.Ended, "the plain download");
        Assert.False(Assert.Single(recorder.Ends).IsError);
        Assert.Equal(body, File.ReadAllBytes(Data["Cache/plain.bin"]));
        Assert.Equal("http", Server.Requests.Single(r => r.Path == path).Endpoint);
    }

    [Fact]
    public void HandlersMayUnregisterAndRegisterDuringTheTick()
    {
        var gate = new TaskCompletionSource();
        string quick = Server.AddFile("quick.bin", Bytes(100));
        string held = Server.AddFile("held.bin", Bytes(100));
        string later = Server.AddFile("later.bin", Bytes(100));
        Server.SetFault(held, Fault.Hold(gate.Task));
        var heldCalls = new DownloadRecorder();
        var laterCalls = new DownloadRecorder();
        // Declared early because the first handler uses it. It gets its value after that handler
        // is registered, but before a frame can call it.
        uint heldId = 0;
        bool ended = false;
        Service.RegisteFileHttpDownload(Server.Url(quick), Data["Cache/quick.bin"], (_, _, isEnd, _) =>
        {
            if (isEnd)
            {
                ended = true;
                // Removes another session and adds one while the service is in the middle of its
                // tick, which its walk through the sessions has to withstand.
                Service.UnRegisteFileHttpDownload(heldId);
                Service.RegisteFileHttpDownload(Server.Url(later), Data["Cache/later.bin"], laterCalls.Handler);
            }
        });
        heldId = Service.RegisteFileHttpDownload(Server.Url(held), Data["Cache/held.bin"], heldCalls.Handler);

        // The download registered in the tick begins in the next one.
        StepUntil(() => ended, "the first download");
        Assert.DoesNotContain(Server.Url(later), BeginLines());
        Assert.Null(Service.FindSession(heldId));
        Step();
        Assert.Contains(Server.Url(later), BeginLines());

        StepUntil(() => laterCalls.Ended, "the download registered by a handler");
        gate.SetResult();
        Step(5);

        // The gate was opened after unregistering, so a late answer must not reach this handler
        // either.
        Assert.Empty(heldCalls.Calls);
        Assert.False(Assert.Single(laterCalls.Ends).IsError);
    }

    [Theory]
    [InlineData("", "dest")]
    [InlineData("https://127.0.0.1/x", "")]
    [InlineData("https://127.0.0.1/x", null)]
    public void MissingArgumentsAreRefused(string url, string? filePath)
    {
        // 0 is the answer to a refused call. The null handler is not the reason, since other tests
        // register with one.
        Assert.Equal(0u, Service.RegisteFileHttpDownload(url, filePath!, null));
        Assert.Equal(0, Service.SessionCount);
        Assert.Equal(["RegisteFileHttpDownload:Arg Error"], Lines(LogSeverity.Error));
    }

    [Fact]
    public void TheServiceClearsItsTemporaryFolderAtStartAndWhenDestroyedAndDropsDownloadsSilently()
    {
        var gate = new TaskCompletionSource();
        string path = Server.AddFile("kept.bin", Bytes(1000));
        Server.SetFault(path, Fault.Hold(gate.Task));
        var recorder = new DownloadRecorder();
        Service.RegisteFileHttpDownload(Server.Url(path), Data["Cache/kept.bin"], recorder.Handler);
        StepUntil(() => Server.CountOf(path) == 1, "the request");
        // The file and the folder belong to no session, so clearing has to empty the whole folder
        // and not just remove known temporary files.
        File.WriteAllText(Path.Combine(TempDir, "left.temp"), "x");
        Directory.CreateDirectory(Path.Combine(TempDir, "sub"));

        HttpService.DestroyInstance();
        // The folder itself stays; only its contents go.
        Assert.True(Directory.Exists(TempDir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(TempDir));
        // The answer to the dropped download comes after its service is gone, and must call
        // nothing.
        gate.SetResult();
        StepUntil(() => Server.InFlight == 0, "the server to be idle");
        Step(5);
        Assert.Empty(recorder.Calls);

        // Litter is put back while no service exists, so only the start of the next one can remove
        // it.
        File.WriteAllText(Path.Combine(TempDir, "left.temp"), "x");
        Directory.CreateDirectory(Path.Combine(TempDir, "sub"));
        var again = HttpService.GetInstance();
        // The check leaves the new service one frame to do its clearing.
        Step();
        Assert.Empty(Directory.EnumerateFileSystemEntries(TempDir));

        // Ids start again from 1 in the new service.
        Assert.Equal(1u, again.RegisteFileHttpDownload(Server.Url(path), Data["Cache/kept.bin"], null));
    }

    /// <summary>
    /// Gives the addresses in the order their downloads began, cut from the debug log between the
    /// prefix and " , FilePath:". It depends on the service's exact wording: a changed prefix gives
    /// an empty list, and a missing separator makes the slice throw.
    /// </summary>
    private List<string> BeginLines()
    {
        const string prefix = "HttpFileSession Begin Download Url:";
        return [.. Lines(LogSeverity.Debug).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..l.IndexOf(" , FilePath:", StringComparison.Ordinal)])];
    }
}
