/*
 * Runs requests against a server that misbehaves on purpose and checks how each one ends. The
 * constructor registers one file of 100,000 bytes, and the tests attach a fault to its path before
 * they send. A failure must show in the result and the error text after a single completion, while
 * an abort or an engine shutdown must give no completion at all. Time limits and trickle rates are
 * chosen together, so changing one can make a test pass or fail for the wrong reason.
 */
using TestPeers;

using Vireo.Platform;
using Vireo.Templates;
using Vireo.Web;

namespace Vireo.Tests.Web;

public sealed class WebRequestFaultTests : WebTest
{
    private const string FilePath = "/file.bin";

    public WebRequestFaultTests()
    {
        var content = new byte[100_000];
        new Random(3).NextBytes(content);
        Server.AddFile("file.bin", content);
    }

    /// <summary>
    /// Fault name, expected result and a part of the error text, compared without regard to case.
    /// An answer with an error status is a protocol error; a connection, certificate or time limit
    /// that fails is a connection error.
    /// </summary>
    public static TheoryData<string, WebRequestResult, string> Faults => new()
    {
        { "404", WebRequestResult.ProtocolError, "404" },
        { "500", WebRequestResult.ProtocolError, "500" },
        { "reset", WebRequestResult.ConnectionError, "" },
        { "short body with length", WebRequestResult.ConnectionError, "" },
        { "cut body without length", WebRequestResult.ConnectionError, "" },
        { "stall past the time-out", WebRequestResult.ConnectionError, "timeout" },
        { "untrusted certificate", WebRequestResult.ConnectionError, "SSL" },
        { "wrong name", WebRequestResult.ConnectionError, "SSL" },
        { "expired certificate", WebRequestResult.ConnectionError, "SSL" },
        { "missing file", WebRequestResult.ProtocolError, "404" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultEndsTheRequestOnceWithAnErrorText(string fault, WebRequestResult expected, string errorPart)
    {
        string url = Server.Url(FilePath);
        switch (fault)
        {
            case "404":
                Server.SetFault(FilePath, Fault.WithStatus(404));
                break;
            case "500":
                Server.SetFault(FilePath, Fault.WithStatus(500));
                break;
            case "reset":
                Server.SetFault(FilePath, Fault.ResetConnection());
                break;
            case "short body with length":
                Server.SetFault(FilePath, Fault.Cut(40_000, announceLength: true));
                break;
            case "cut body without length":
                Server.SetFault(FilePath, Fault.Cut(40_000, announceLength: false));
                break;
            case "stall past the time-out":
                // The server waits 30 seconds, a hundred times the idle limit set below, so the
                // limit ends the request long before an answer could.
                Server.SetFault(FilePath, Fault.Delay(TimeSpan.FromSeconds(30)));
                break;
            case "untrusted certificate":
                // The certificate cases change only the base address. The file exists and has no
                // fault set, so the failure has to come from the handshake.
                url = Server.UntrustedBaseUrl + "file.bin";
                break;
            case "wrong name":
                url = Server.WrongNameBaseUrl + "file.bin";
                break;
            case "expired certificate":
                url = Server.ExpiredBaseUrl + "file.bin";
                break;
            case "missing file":
                // No file is registered here, so this 404 is the server's own answer, unlike the
                // first case, where a fault forces it for an existing file.
                url = Server.Url("/nothing-here.bin");
                break;
        }

        using var request = WebRequest.Get(url);
        request.IdleTimeout = TimeSpan.FromMilliseconds(300);

        Assert.Equal(1, Run(request));

        Assert.Equal(expected, request.Result);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        Assert.Contains(errorPart, request.Error, StringComparison.OrdinalIgnoreCase);
        // Partial content is not handed out: the cut cases send 40,000 bytes, yet the data must be
        // empty after the failure.
        Assert.Empty(request.Data);
        Assert.Equal(string.Empty, request.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AShortBodyNeverReachesAStreamingReaderAsComplete(bool announceLength)
    {
        Server.SetFault(FilePath, Fault.Cut(70_000, announceLength));
        var handler = new StreamDownloadHandler(8 * 1024);
        using var request = WebRequest.Get(Server.Url(FilePath));
        request.DownloadHandler = handler;
        var buffer = new byte[4096];
        long read = 0;
        request.Send();

        // Waiting for the end of the request alone could leave bytes in the buffer, so the loop
        // also drains it. At 4,096 bytes per frame, 70,000 bytes would take 18 frames.
        StepUntil(() =>
        {
            read += handler.Read(buffer);
            return request.IsDone && handler.Available == 0;
        }, "the cut body");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The buffer is empty and the request is done, yet the end flag must stay false. It is
        // what tells a reader a cut body from a whole one.
        Assert.False(handler.IsEnded);
        Assert.True(read < 100_000);
    }

    [Fact]
    public void TheWholeTimeOutCutsASlowBodyThatKeepsArriving()
    {
        // 100,000 bytes in pieces of 1,000, 20 ms apart, need about 2 seconds. The 300 ms limit
        // for the whole request strikes in the middle, while the idle limit of 5 seconds is not
        // reached by any gap.
        Server.SetFault(FilePath, Fault.Trickle(1000, TimeSpan.FromMilliseconds(20)));
        using var request = WebRequest.Get(Server.Url(FilePath));
        request.Timeout = TimeSpan.FromMilliseconds(300);
        request.IdleTimeout = TimeSpan.FromSeconds(5);

        Assert.Equal(1, Run(request));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // Some bytes must have arrived, which shows that the limit cut a running body and not a
        // silent connection.
        Assert.InRange(request.DownloadedBytes, 1, 99_999);
    }

    [Fact]
    public void TheIdleTimeOutAllowsALongBodyWhileBytesKeepComing()
    {
        // 20 pieces 30 ms apart: the body takes far longer than the idle limit, no gap reaches it.
        Server.SetFault(FilePath, Fault.Trickle(5000, TimeSpan.FromMilliseconds(30)));
        using var request = WebRequest.Get(Server.Url(FilePath));
        // The pauses add up to about 20 × 30 = 600 ms, more than twice this limit, so a limit that
        // did not restart with each piece would fail the request.
        request.IdleTimeout = TimeSpan.FromMilliseconds(250);

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(100_000, request.Data.Length);
    }

    [Fact]
    public void AFaultForTheFirstTriesGivesWayToTheRealAnswer()
    {
        Server.SetFault(FilePath, Fault.WithStatus(500, times: 2));
        var results = new List<(WebRequestResult, int)>();
        for (int i = 0; i < 3; i++)
        {
            using var request = WebRequest.Get(Server.Url(FilePath));
            Run(request);
            results.Add((request.Result, request.ResponseCode));
        }

        Assert.Equal([(WebRequestResult.ProtocolError, 500), (WebRequestResult.ProtocolError, 500), (WebRequestResult.Success, 200)], results);
        // Three requests reach the server for three sends, so the client does not retry a 500 by
        // itself.
        Assert.Equal(3, Server.CountOf(FilePath));
    }

    [Fact]
    public void AbortEndsAtOnceWithoutCompletionAndDropsTheConnection()
    {
        var gate = new TaskCompletionSource();
        Server.SetFault(FilePath, Fault.Hold(gate.Task));
        using var request = WebRequest.Get(Server.Url(FilePath));
        int completions = 0;
        request.Completed += _ => completions++;
        request.Send();
        StepUntil(() => Server.InFlight == 1, "the request to arrive");

        request.Abort();

        // Checked without a frame in between: the abort takes effect within the call.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        // The gate is still closed here, so the count can fall to 0 only because the client
        // dropped the connection. Opening it earlier would let a normal answer hide that.
        StepUntil(() => Server.InFlight == 0, "the server to see the client leave");
        gate.SetResult();
        Step(5);
        Assert.Equal(0, completions);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
    }

    [Fact]
    public void AnAnswerForAnEngineThatShutDownIsDropped()
    {
        var gate = new TaskCompletionSource();
        Server.SetFault(FilePath, Fault.Hold(gate.Task));
        using var request = WebRequest.Get(Server.Url(FilePath));
        int completions = 0;
        request.Completed += _ => completions++;
        request.Send();
        StepUntil(() => Server.InFlight == 1, "the request to arrive");
        // The request stays open on the server while its engine goes away and another starts, so
        // the answer arrives when a different engine is running frames.
        Engine.Shutdown();

        var next = Engine.CreateHeadless(out _, out _);
        try
        {
            gate.SetResult();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Steps the new engine directly, since the request belongs to the one that was shut
            // down. The 10 second cap keeps a stuck server from hanging the test.
            while (Server.InFlight > 0 && watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                next.Step();
                Thread.Sleep(1);
            }

            // Time for the client to read the late answer and post it.
            for (int i = 0; i < 100; i++)
            {
                next.Step();
                Thread.Sleep(2);
            }

            Assert.Equal(0, completions);
            // The request is left undone: no frame of the new engine may complete it.
            Assert.False(request.IsDone);
        }
        finally
        {
            // Runs even if an assertion fails, so the extra engine does not outlive this test.
            next.Shutdown();
        }
    }
}
