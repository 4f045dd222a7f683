/*
 * Checks the contract of a download handler that hands the body to overridden callbacks piece by
 * piece: which calls come, in what order, on which thread, and how a transfer ends when a callback
 * stops it. Bodies come from the test server or from a file in a temporary folder, and the nested
 * recorder logs each callback. The handler must be assigned before the request is sent, and
 * callbacks arrive while the test steps frames. A blocking send runs no frames and is therefore
 * expected to fail with this handler.
 */
using TestPeers;

using Vireo.Web;

namespace Vireo.Tests.Web;

public sealed class ScriptDownloadHandlerTests : WebTest
{
    private const int BufferSize = 1000;

    /// <summary>
    /// xUnit creates a new instance of the class for each case, so cases do not share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vireo-file-").FullName;

    /// <summary>
    /// Pairs a way of delivery with a body size. With the 1,000-byte buffer, 150,000 bytes need at
    /// least 150 data calls, while an empty body must cause none.
    /// </summary>
    public static TheoryData<string, int> Deliveries => new()
    {
        { "plain", 150_000 },
        { "trickle", 700 },
        { "no length", 30_000 },
        { "empty", 0 },
        { "local file", 150_000 },
        { "local file, empty", 0 },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void CallbacksComeOnTheMainThreadInOrderWithTheWholeBody(string delivery, int size)
    {
        var content = new byte[size];
        new Random(size + 5).NextBytes(content);
        string url;
        if (delivery.StartsWith("local", StringComparison.Ordinal))
        {
            // The path goes into the URL unescaped, so this case also covers a space and non-ASCII
            // characters in a file URL.
            string path = Path.Combine(_folder, "大厅 file.bin");
            File.WriteAllBytes(path, content);
            url = "file://" + path;
        }
        else
        {
            string path = Server.AddFile("body.bin", content);
            bool trickle = delivery == "trickle";
            Server.SetFault(path, new Fault
            {
                OmitLength = delivery == "no length",
                TrickleBytes = trickle ? 7 : 0,
                TrickleInterval = trickle ? TimeSpan.FromMilliseconds(1) : TimeSpan.Zero,
            });
            url = Server.Url(path);
        }

        // Must be created on the test's own thread, because the recorder takes the thread that
        // constructs it as the main thread.
        var handler = new Recorder(new byte[BufferSize]);
        using var request = WebRequest.Get(url);
        request.DownloadHandler = handler;
        int completions = Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1, completions);
        Assert.True(handler.OnlyMainThread);
        Assert.Equal(content, handler.Body.ToArray());
        Assert.All(handler.Pieces, n => Assert.InRange(n, 1, BufferSize));

        // The length comes first and once, only when announced; completion comes last and once.
        var expected = new List<string>();
        if (delivery != "no length")
        {
            expected.Add("length " + size);
        }

        // The number of pieces depends on how the bytes arrive, so the expected list takes it from
        // the recorder and checks only the order around them. An empty body gives just "length 0"
        // and "complete".
        expected.AddRange(handler.Pieces.Select(_ => "data"));
        expected.Add("complete");
        Assert.Equal(expected, handler.Calls);
        // Progress must end at 1 even where no length was announced or the body was empty.
        Assert.Equal(1f, handler.Progress);
    }

    /// <summary>
    /// Each name selects both the callback set up before the send and the checks made after it, so
    /// a new entry needs a case in both switches.
    /// </summary>
    public static TheoryData<string> Stops => new() { "refuse", "throw", "abort in length", "dispose in data" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void ACallbackCanStopTheTransferAndNothingMoreIsDelivered(string stop)
    {
        var content = new byte[200_000];
        new Random(9).NextBytes(content);
        string path = Server.AddFile("big.bin", content);
        using var request = WebRequest.Get(Server.Url(path));
        var handler = new Recorder(new byte[BufferSize]);
        switch (stop)
        {
            case "refuse":
                // The recorder adds the piece before it calls this hook, so the count is 3 during
                // the third call and that call returns false. Exactly three pieces are therefore
                // recorded.
                handler.OnData = _ => handler.Pieces.Count < 3;
                break;
            case "throw":
                handler.OnData = _ => handler.Pieces.Count < 3 ? true : throw new IOException("disk full");
                break;
            case "abort in length":
                handler.OnLength = request.Abort;
                break;
            case "dispose in data":
                handler.OnData = _ =>
                {
                    // The request is disposed from inside its own callback, and again by the using
                    // statement, so Dispose has to bear both. Returning true afterwards makes sure
                    // that the disposal, not a refusal, ends the transfer.
                    request.Dispose();
                    return true;
                };
                break;
        }

        request.DownloadHandler = handler;
        int completions = 0;
        request.Completed += _ => completions++;
        request.Send();
        StepUntil(() => request.IsDone, "the request to end");
        // The count is taken when the request ends and compared after ten more frames, which would
        // reveal a callback delivered late.
        int calls = handler.Calls.Count;
        Step(10);

        Assert.Equal(calls, handler.Calls.Count);
        Assert.DoesNotContain("complete", handler.Calls);
        switch (stop)
        {
            case "refuse":
                Assert.Equal(WebRequestResult.ConnectionError, request.Result);
                Assert.Contains("refused", request.Error, StringComparison.Ordinal);
                Assert.Equal(3, handler.Pieces.Count);
                Assert.Equal(1, completions);
                break;
            case "throw":
                Assert.Equal(WebRequestResult.ConnectionError, request.Result);
                Assert.Contains("disk full", request.Error, StringComparison.Ordinal);
                // The exception must also reach the console as an exception object; the request's
                // error keeps only its text.
                Assert.Contains(Console, c => c.Exception is IOException);
                Assert.Equal(1, completions);
                break;
            case "abort in length":
                Assert.Equal(WebRequestResult.Aborted, request.Result);
                Assert.Equal(["length 200000"], handler.Calls);
                break;
            case "dispose in data":
                Assert.Equal(WebRequestResult.Aborted, request.Result);
                Assert.Single(handler.Pieces);
                break;
        }
    }

    [Fact]
    public void ABodyThatBreaksOffIsDeliveredAsFarAsItCameWithoutCompletion()
    {
        var content = new byte[100_000];
        new Random(4).NextBytes(content);
        string path = Server.AddFile("cut.bin", content);
        // The server announces 100,000 bytes but stops after 40,000, so the length callback
        // reports more than can arrive.
        Server.SetFault(path, Fault.Cut(40_000, announceLength: true));
        var handler = new Recorder(new byte[BufferSize]);
        using var request = WebRequest.Get(Server.Url(path));
        request.DownloadHandler = handler;

        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("length 100000", handler.Calls[0]);
        Assert.DoesNotContain("complete", handler.Calls);
        // How much is delivered before the break is not fixed, so the body is compared with a
        // prefix of the same length.
        Assert.Equal(content.AsSpan(0, handler.Body.Count).ToArray(), handler.Body.ToArray());
    }

    /// <summary>
    /// Pairs a kind of URL with a part of the expected error. Refusing the URL, not finding the
    /// file and refusing the method give different texts.
    /// </summary>
    public static TheoryData<string, string> RefusedFileUrls => new()
    {
        { "missing", "Could not find" },
        { "parent step", "Invalid URL" },
        { "escaped parent step", "Invalid URL" },
        { "other host", "Invalid URL" },
        { "query", "Invalid URL" },
        { "post", "Only GET" },
    };

    [Theory]
    [MemberData(nameof(RefusedFileUrls))]
    public void FileUrlsThatNameNoPlainLocalFileFail(string kind, string errorPart)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "inner"));
        // This file exists, so the cases that point at it fail because of the URL or the method
        // and not because nothing is there.
        File.WriteAllText(Path.Combine(_folder, "secret.txt"), "outside");
        // "%2e%2e" is the escaped form of "..", so a check made only before unescaping would miss
        // it. The last arm serves "post", whose URL is plain and whose method alone is at fault.
        string url = kind switch
        {
            "missing" => "file://" + Path.Combine(_folder, "none.bin"),
            "parent step" => "file://" + _folder + "/inner/../secret.txt",
            "escaped parent step" => "file://" + _folder + "/inner/%2e%2e/secret.txt",
            "other host" => "file://server" + _folder + "/secret.txt",
            "query" => "file://" + _folder + "/secret.txt?x=1",
            _ => "file://" + _folder + "/secret.txt",
        };
        using var request = kind == "post" ? WebRequest.Post(url, "x") : WebRequest.Get(url);

        // The refusal is reported through the normal completion, once, instead of an exception
        // from the send.
        Assert.Equal(1, Run(request));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains(errorPart, request.Error, StringComparison.Ordinal);
        Assert.Empty(request.Data);
    }

    [Fact]
    public void ALocalFileAlsoReadsIntoABufferAndWithABlockingSend()
    {
        string path = Path.Combine(_folder, "text.txt");
        File.WriteAllText(path, "packaged 文字");

        using var polled = WebRequest.Get("file://" + path);
        Run(polled);
        using var blocking = WebRequest.Get("file://" + path);
        blocking.SendAndWait();

        Assert.Equal("packaged 文字", polled.Text);
        Assert.Equal("packaged 文字", blocking.Text);
        Assert.Equal(200, blocking.ResponseCode);
        // The length counts bytes: nine ASCII characters and two of three bytes each make 15,
        // though the string has 11 characters.
        Assert.Equal(new FileInfo(path).Length, blocking.ContentLength);
    }

    [Fact]
    public void ABlockingSendIsRefusedRatherThanLeftWithoutFrames()
    {
        Server.AddFile("small.bin", new byte[5000]);
        var handler = new Recorder(new byte[BufferSize]);
        using var request = WebRequest.Get(Server.Url("/small.bin"));
        request.DownloadHandler = handler;

        // The send returns with an error in the result and without any callback. A streaming
        // handler differs: there the same call throws.
        request.SendAndWait();

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("needs frames", request.Error, StringComparison.Ordinal);
        Assert.Empty(handler.Calls);
    }

    public override void Dispose()
    {
        base.Dispose();
        // The recursive flag is needed because the tests leave files and a subfolder behind, and
        // deleting a folder that is not empty would throw.
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Logs each callback before it runs the optional hook, so a hook that stops the transfer still
    /// finds its own call and piece in the lists.
    /// </summary>
    private sealed class Recorder(byte[] buffer) : ScriptDownloadHandler(buffer)
    {
        private readonly int _mainThread = Environment.CurrentManagedThreadId;

        public List<string> Calls { get; } = [];

        public List<int> Pieces { get; } = [];

        public List<byte> Body { get; } = [];

        public bool OnlyMainThread { get; private set; } = true;

        public Action? OnLength { get; set; }

        public Func<int, bool>? OnData { get; set; }

        protected override void ReceiveContentLength(long contentLength)
        {
            Note();
            Calls.Add("length " + contentLength);
            OnLength?.Invoke();
        }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Note();
            Calls.Add("data");
            Pieces.Add(dataLength);
            // Only the first dataLength bytes belong to this piece; adding the whole array would
            // put foreign bytes into the body.
            Body.AddRange(data.AsSpan(0, dataLength).ToArray());
            // Without a hook the result is true, which lets the transfer go on.
            return OnData?.Invoke(dataLength) ?? true;
        }

        protected override void CompleteContent()
        {
            Note();
            Calls.Add("complete");
        }

        /// <summary>
        /// The flag is combined with "and", so one call on another thread leaves it false for good.
        /// </summary>
        private void Note() => OnlyMainThread &= Environment.CurrentManagedThreadId == _mainThread;
    }
}
