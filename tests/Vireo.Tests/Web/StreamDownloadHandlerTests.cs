/*
 * Checks a download handler that keeps a bounded buffer which the test empties by polling. Reads
 * take place between frames and return 0 when nothing is there, so a return of 0 does not mean the
 * end; the handler's end flag does. The tests cover exact delivery, a reader that pauses, a server
 * that stalls and several requests at once. Most of the reading goes through one helper that sends
 * the request if needed and drains it frame by frame.
 */
using TestPeers;

using Vireo.Web;

namespace Vireo.Tests.Web;

public sealed class StreamDownloadHandlerTests : WebTest
{
    public static TheoryData<string, int> Deliveries => new()
    {
        { "plain", 150_000 },
        { "trickle", 1_000 },
        { "no length", 150_000 },
        { "no length, trickle", 900 },
        { "empty", 0 },
        { "empty, no length", 0 },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void TheReaderGetsExactlyTheBytesOfTheFile(string delivery, int size)
    {
        var content = new byte[size];
        new Random(size).NextBytes(content);
        string path = Server.AddFile("stream.bin", content);
        // Names can combine both traits, as in "no length, trickle", so each is looked for within
        // the name.
        bool trickle = delivery.Contains("trickle", StringComparison.Ordinal);
        bool noLength = delivery.Contains("no length", StringComparison.Ordinal);
        Server.SetFault(path, new Fault
        {
            OmitLength = noLength,
            TrickleBytes = trickle ? 7 : 0,
            TrickleInterval = trickle ? TimeSpan.FromMilliseconds(1) : TimeSpan.Zero,
        });
        var handler = new StreamDownloadHandler(4096);
        using var request = WebRequest.Get(Server.Url(path));
        request.DownloadHandler = handler;

        // At most 3 × 1,000 bytes leave the buffer per frame, so the 150,000-byte bodies take at
        // least 50 frames and pass through the 4,096-byte buffer many times over.
        var received = ReadToEnd(request, handler, chunk: 1000, chunksPerFrame: 3);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.True(handler.IsEnded);
        Assert.Equal(content, received);
        // A length the server did not announce reads as -1, not as 0, which keeps it apart from an
        // empty body.
        Assert.Equal(noLength ? -1 : size, request.ContentLength);
        Assert.Equal(size, handler.TotalRead);
    }

    [Fact]
    public void AReaderThatStopsHoldsTheTransferAtTheBufferSize()
    {
        var content = new byte[2_000_000];
        new Random(1).NextBytes(content);
        string path = Server.AddFile("big.bin", content);
        var handler = new StreamDownloadHandler(64 * 1024);
        using var request = WebRequest.Get(Server.Url(path));
        request.DownloadHandler = handler;
        request.Send();

        StepUntil(() => handler.Available == handler.Capacity, "the buffer to fill");
        // Twenty further frames give a transfer that ignores the full buffer time to run on.
        Step(20);

        // Nothing was read: only what fits the buffer plus the transfer's one piece in hand has been taken.
        Assert.False(request.IsDone);
        // The range is 32,768 to 65,536 bytes, so the counter may trail the full buffer by up to
        // 32 KiB.
        Assert.InRange(request.DownloadedBytes, handler.Capacity - (32 * 1024), handler.Capacity);
        // The request is already sent, so the helper only drains it. Getting the whole content
        // shows that the paused transfer resumes without loss.
        var received = ReadToEnd(request, handler, chunk: 32 * 1024, chunksPerFrame: 10);
        Assert.Equal(content, received);
    }

    [Fact]
    public void AStalledServerNeverHoldsUpTheFrameLoop()
    {
        var gate = new TaskCompletionSource();
        Server.AddFile("late.bin", [1, 2, 3]);
        Server.SetFault("/late.bin", Fault.Hold(gate.Task));
        var handler = new StreamDownloadHandler();
        using var request = WebRequest.Get(Server.Url("/late.bin"));
        request.DownloadHandler = handler;
        var buffer = new byte[16];
        request.Send();
        // Frames count only once the server holds the request; before that, a read of 0 would say
        // nothing about a stall.
        StepUntil(() => Server.InFlight == 1, "the request to arrive");

        // The server answers only when released, so each of these frames ran while it held the request.
        for (int i = 0; i < 200; i++)
        {
            Step();
            Assert.Equal(0, handler.Read(buffer));
        }

        Assert.False(request.IsDone);
        Assert.Equal(1, Server.InFlight);
        gate.SetResult();
        Assert.Equal([1, 2, 3], ReadToEnd(request, handler, chunk: 16, chunksPerFrame: 1));
    }

    [Fact]
    public void ParallelDownloadsAreInFlightTogether()
    {
        var gate = new TaskCompletionSource();
        var content = new byte[10_000];
        string path = Server.AddFile("shared.bin", content);
        Server.SetFault(path, Fault.Hold(gate.Task));
        // The list is built at once because a lazy query would create and send new requests on
        // each enumeration.
        var requests = Enumerable.Range(0, 5).Select(_ => WebRequest.Get(Server.Url(path)).Send()).ToList();

        StepUntil(() => Server.InFlight == 5, "all five requests to arrive");
        gate.SetResult();
        StepUntil(() => requests.All(r => r.IsDone), "all five answers");

        Assert.All(requests, r => Assert.Equal(content, r.Data));
        Assert.Equal(5, Server.MaxInFlight);
        // Each request records how many were in flight when it arrived. The row 1 to 5 shows that
        // none had finished before the last one came.
        Assert.Equal([1, 2, 3, 4, 5], Server.Requests.Select(r => r.InFlight));
        requests.ForEach(r => r.Dispose());
    }

    /// <summary>
    /// Sends the request if that has not been done, then reads up to chunksPerFrame pieces per
    /// frame and returns all bytes received, which may be fewer than the whole body if the request
    /// fails.
    /// </summary>
    private byte[] ReadToEnd(WebRequest request, StreamDownloadHandler handler, int chunk, int chunksPerFrame)
    {
        if (!request.IsSent)
        {
            request.Send();
        }

        using var received = new MemoryStream();
        var buffer = new byte[chunk];
        StepUntil(() =>
        {
            for (int i = 0; i < chunksPerFrame; i++)
            {
                int read = handler.Read(buffer);
                if (read == 0)
                {
                    break;
                }

                received.Write(buffer, 0, read);
            }

            // A successful request can be done while its bytes still wait in the buffer, so
            // success alone does not end the loop. After a failure the end flag stays false, and
            // the result has to stop it.
            return handler.IsEnded || (request.IsDone && request.Result != WebRequestResult.Success);
        }, "the body");
        return received.ToArray();
    }
}
