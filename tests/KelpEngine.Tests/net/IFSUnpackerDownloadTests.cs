/*
 * Drives IFSProxy and IFSFileDownloader through whole downloads and checks the files they leave,
 * the errors they log and when their requests end. Most tests put an archive on the test server,
 * set a fault on its path where needed, and pass an unpacker from Make to Drive. Drive calls
 * DoInit, then a Driver component runs Begin and repeated Update calls until the unpacker reports
 * done. Tests that look at the state between those calls start the routines from a Host component
 * and step the frames themselves. DoInit must come before Begin, since it supplies the URL and the
 * target folder.
 */
using System.Collections;
using System.Text;
using KelpEngine.Base;
using KelpEngine.IFS;
using KelpEngine.Tests.Support;
using TestPeers;

using Vireo.Core;
using Vireo.Scene;
using Vireo.Templates;
using Vireo.Web;

namespace KelpEngine.Tests.Net;

/// <summary>
/// The unpackers over real transfers: the HTTPS test server (with its faults) and local file
/// URLs, driven in the order the update session uses.
/// </summary>
public sealed class IFSUnpackerDownloadTests : HttpsEngineTest
{
    /// <summary>
    /// Contents of 15, 900 and 0 bytes keep the trickled transfer short, while still covering a
    /// file in a subfolder and an empty file.
    /// </summary>
    private static readonly (string Name, byte[] Content)[] Trickled =
    [
        ("LobbyFileList.json", Encoding.UTF8.GetBytes("{\"FileList\":[]}")),
        ("a/b.bin", Archives.RandomBytes(900, 4)),
        ("c", []),
    ];

    private readonly TempFolder _temp = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so no case finds files that another one
    /// unpacked into Target.
    /// </summary>
    public IFSUnpackerDownloadTests()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
        Target = Path.Combine(_temp.Path, "Resources");
        Directory.CreateDirectory(Target);
    }

    private string Target { get; }

    /// <summary>
    /// Crosses 2 unpackers, 2 archive types and 3 ways of transfer into 12 cases.
    /// </summary>
    public static TheoryData<string, int, string> Transfers()
    {
        var data = new TheoryData<string, int, string>();
        foreach (string kind in new[] { "proxy", "downloader" })
        {
            foreach (int type in new[] { 0, 1 })
            {
                foreach (string transfer in new[] { "https", "https trickle", "local file" })
                {
                    data.Add(kind, type, transfer);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Transfers))]
    public void ADownloadUnpacksByteIdenticalFiles(string kind, int type, string transfer)
    {
        // The trickled transfer gets the small set because the server delays between its pieces,
        // which would add up over a larger archive.
        var entries = transfer == "https trickle" ? Trickled : Archives.Sample();
        byte[] archive = Archives.Write(type, entries);
        string url;
        if (transfer == "local file")
        {
            url = "file://" + _temp.Write("StreamingAssets/LobbyZip.bytes", archive);
        }
        else
        {
            string path = Server.AddFile("IFS/LobbyZip.bytes", archive);
            if (transfer == "https trickle")
            {
                Server.SetFault(path, Fault.Trickle(5, TimeSpan.FromMilliseconds(1)));
            }

            url = Server.Url(path);
        }

        var unpacker = Make(kind);
        var driver = Drive(unpacker, url);

        Assert.False(unpacker.GetIsError(), string.Join("\n", Errors));
        Assert.Equal(1f, unpacker.GetProgress());
        // Sorting must change nothing, so progress may stand still but not fall: 0.2, 0.2, 1
        // passes and 0.5, 0.4 fails.
        Assert.Equal(driver.Progress.Order(), driver.Progress);
        Archives.AssertSame(Archives.Expected(entries), Archives.Read(Target));
        // Drive has already run an Update past the end, so this also shows that DoDispose still
        // succeeds after that.
        Assert.True(unpacker.DoDispose());
        Assert.Null(unpacker.Request);
    }

    /// <summary>
    /// The third value is only the start of the expected log line. The "reset" and "body cut off"
    /// rows stop at the colon, so the wording of the network error that follows is left open.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "proxy", "404", "IFSProxy Net Error:HTTP/1.1 404" },
        { "downloader", "404", "IFSFileDownloader Net Error:HTTP/1.1 404" },
        { "proxy", "reset", "IFSProxy Net Error:" },
        { "proxy", "body cut off", "IFSProxy Net Error:" },
        { "downloader", "body cut off", "IFSFileDownloader Net Error:" },
        { "proxy", "no length", "IFSProxy Error Data Before ContentLength" },
        { "downloader", "no length", "IFSDownloader Error Data Before ContentLength" },
        { "proxy", "short length", "IFSProxy Error ContentLength" },
        { "proxy", "missing local file", "IFSProxy Net Error:Could not find file" },
        { "proxy", "time-out", "IFSProxy Net Error:Request timeout" },
        { "downloader", "time-out", "IFSFileDownloader Net Error:Request timeout" },
        { "proxy", "write fails", "IFSProxy Net Error:Download handler failed" },
        { "downloader", "write fails", "IFSFileDownloader Net Error:Download handler failed" },
        { "proxy", "broken lzma", "Un LZMA Data Failed:" },
        { "downloader", "broken lzma", "Un LZMA Data Failed:" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedTransferEndsTheUnpackAsDoneWithError(string kind, string failure, string line)
    {
        // The broken archive has three entries and damages only the middle one, so there is a good
        // entry before the failure to check afterwards.
        byte[] archive = failure == "broken lzma"
            ? Peers.WriteArchive(new { type = 1, entries = new object[] { new { name = "a", text = "a" }, new { name = "b", text = "bb", cut = 4 }, new { name = "c", text = "c" } } })
            : Archives.Write(0, Archives.Sample());
        string path = Server.AddFile("LobbyZip.bytes", archive);
        string url = Server.Url(path);
        var unpacker = Make(kind);
        switch (failure)
        {
            case "404":
                Server.SetFault(path, Fault.WithStatus(404));
                break;
            case "reset":
                Server.SetFault(path, Fault.ResetConnection());
                break;
            case "body cut off":
                // The length is still announced here, so the failure comes from the missing bytes
                // and not from a missing length, which the "no length" case covers.
                Server.SetFault(path, Fault.Cut(100_000, announceLength: true));
                break;
            case "no length":
                Server.SetFault(path, Fault.NoLength());
                break;
            case "short length":
                // This transfer itself succeeds; 19 bytes are simply fewer than the unpacker
                // accepts. The URL replaces the one of the archive, which is not requested in this
                // case.
                url = Server.Url(Server.AddFile("short.bytes", new byte[19]));
                break;
            case "missing local file":
                url = "file://" + Path.Combine(_temp.Path, "none.bytes");
                break;
            case "time-out":
                Server.SetFault(path, Fault.Delay(TimeSpan.FromSeconds(20)));
                // One second against a 20 second delay makes the client give up long before the
                // server answers. It has to be set before Drive calls Begin, which creates the
                // request.
                unpacker.RequestTimeout = TimeSpan.FromSeconds(1);
                break;
            case "write fails":
                // A directory now occupies the path "one" in the target, so the unpacker cannot
                // create a file there and the write fails in the middle of a healthy transfer.
                Directory.CreateDirectory(Path.Combine(Target, "one", "in the way"));
                break;
        }

        Drive(unpacker, url);

        Assert.True(unpacker.GetIsDone());
        Assert.True(unpacker.GetIsError());
        // One matching line is enough; other errors may be logged beside it.
        Assert.Contains(Errors, e => e.StartsWith(line, StringComparison.Ordinal));
        Assert.Null(unpacker.Request);
        // Entries are written as they are unpacked and are not rolled back: "a" is complete, and
        // "b" exists although its data failed. The content of "b" is left unchecked.
        if (failure == "broken lzma")
        {
            Assert.Equal("a", File.ReadAllText(Path.Combine(Target, "a")));
            Assert.True(File.Exists(Path.Combine(Target, "b")));
        }
    }

    [Theory]
    [InlineData("proxy", 200)]
    [InlineData("downloader", 100)]
    public void TheRequestRunsWithTheUnpackersTimeOut(string kind, int seconds)
    {
        string path = Server.AddFile("LobbyZip.bytes", Archives.Write(0, Trickled));
        var unpacker = Make(kind);
        unpacker.DoInit(Server.Url(path), Target);
        var host = new SceneObject("host").AddComponent<Host>();

        // No frame is stepped before the checks, so Begin must have created the request by its
        // first yield.
        host.StartRoutine(unpacker.Begin());

        // RequestTimeout is left alone here, so these are the defaults, 200 seconds for the proxy
        // and 100 for the downloader, and each applies to the whole request as well as to idle
        // time.
        Assert.Equal(TimeSpan.FromSeconds(seconds), unpacker.Request!.Timeout);
        Assert.Equal(TimeSpan.FromSeconds(seconds), unpacker.Request.IdleTimeout);
        Assert.IsType(kind == "proxy" ? typeof(IFSProxy.IFSProxyDownloadHandler) : typeof(IFSFileDownloader.IFSDownloadHandler), unpacker.Request.DownloadHandler);
        // The transfer has not been stepped to its end, so the request is released by hand.
        unpacker.DoDispose();
    }

    [Theory]
    [InlineData("proxy")]
    [InlineData("downloader")]
    public void TheProxysBeginEndsAFrameAfterSendingAndItsTwinsWhenTheRequestHasEnded(string kind)
    {
        // The server holds its answer until this gate is set, which gives a stretch of time in
        // which the request has been sent but cannot have ended.
        var gate = new TaskCompletionSource();
        string path = Server.AddFile("LobbyZip.bytes", Archives.Write(0, Trickled));
        Server.SetFault(path, Fault.Hold(gate.Task));
        var unpacker = Make(kind);
        unpacker.DoInit(Server.Url(path), Target);
        var host = new SceneObject("host").AddComponent<Host>();

        var begin = host.StartRoutine(unpacker.Begin());
        StepUntil(() => Server.InFlight == 1, "the request to arrive");
        Step(5);
        // After five frames with the request still held, the proxy's Begin has ended and the
        // downloader's is still waiting.
        Assert.Equal(kind == "proxy", begin.IsDone);

        // No Update is started in this test, so the unpacker must become done through the download
        // alone.
        gate.SetResult();
        StepUntil(() => begin.IsDone && unpacker.GetIsDone(), "the download to end");
        Assert.True(unpacker.GetIsDone());
        Assert.False(unpacker.GetIsError());
    }

    [Theory]
    [InlineData("proxy", "IFSProxy Error FileUrl")]
    [InlineData("downloader", "Error FileUrl")]
    public void WithoutAUrlNoRequestStartsAndTheNextUpdateFails(string kind, string line)
    {
        var unpacker = Make(kind);
        unpacker.DoInit(string.Empty, Target);

        // Passing null keeps Drive from calling DoInit a second time and asserting its result.
        Drive(unpacker, null);

        // The whole list is compared, so the extra Update that Drive runs after the end must not
        // log a third line. Both kinds share the second text, although it names the downloader.
        Assert.Equal([line, "IFSFileDownloader Error Session"], Errors);
        Assert.True(unpacker.GetIsDone());
        Assert.True(unpacker.GetIsError());
    }

    [Theory]
    [InlineData("proxy", "IFSProxy Duplicate Begin")]
    [InlineData("downloader", "Duplicate Begin Session")]
    public void ASecondBeginStartsNoSecondRequest(string kind, string line)
    {
        string path = Server.AddFile("LobbyZip.bytes", Archives.Write(0, Trickled));
        var unpacker = Make(kind);
        unpacker.DoInit(Server.Url(path), Target);
        var host = new SceneObject("host").AddComponent<Host>();

        host.StartRoutine(unpacker.Begin());
        var first = unpacker.Request;
        // The second Begin must log its line and leave everything else alone: same request object,
        // one hit on the server, no error state.
        host.StartRoutine(unpacker.Begin());
        StepUntil(() => unpacker.GetIsDone(), "the download");
        Step(5);

        // The request is still held after the download because no Update has run; releasing it is
        // the work of a later Update or of DoDispose.
        Assert.Same(first, unpacker.Request);
        Assert.Equal([line], Errors);
        Assert.Equal(1, Server.CountOf(path));
        Assert.False(unpacker.GetIsError());
    }

    [Theory]
    [InlineData("proxy")]
    [InlineData("downloader")]
    public void UpdatesAfterASuccessfulEndReleaseTheRequestAndKeepTheSuccess(string kind)
    {
        string path = Server.AddFile("LobbyZip.bytes", Archives.Write(1, Trickled));
        var unpacker = Make(kind);
        Drive(unpacker, Server.Url(path));
        var host = new SceneObject("host").AddComponent<Host>();

        // Drive has already run one Update past the end, so these two show that repeating it
        // neither fails nor turns the success into an error.
        var first = host.StartRoutine(unpacker.Update());
        Step();
        var second = host.StartRoutine(unpacker.Update());
        Step();

        Assert.True(first.IsDone && second.IsDone);
        Assert.Null(unpacker.Request);
        Assert.True(unpacker.GetIsDone());
        Assert.False(unpacker.GetIsError());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The temporary folder goes last because the target and the local archives lie in it, and must
    /// outlive whatever the base class shuts down.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Only the exact string "proxy" gives an IFSProxy; any other value gives the downloader, so
    /// new test rows must spell it the same way.
    /// </summary>
    private IFSStreamUnpacker Make(string kind) => kind == "proxy" ? new IFSProxy() : new IFSFileDownloader();

    /// <summary>Runs the unpacker as the update session does, until its routine has ended.</summary>
    private Driver Drive(IFSStreamUnpacker unpacker, string? url)
    {
        // A null URL means that the caller has already run DoInit.
        if (url != null)
        {
            Assert.True(unpacker.DoInit(url, Target));
        }

        var driver = new SceneObject("driver").AddComponent<Driver>();
        driver.Run(unpacker);
        StepUntil(() => driver.Done, "the unpack to end");

        // One more Update releases what a finished download still holds.
        driver.StartRoutine(unpacker.Update());
        // The routine needs frames to finish, so that callers see the state after that last
        // Update.
        Step(2);
        return driver;
    }

    /// <summary>
    /// Adds nothing to Behaviour; it exists because a routine needs a component to run on.
    /// </summary>
    private sealed class Host : Behaviour;

    private sealed class Driver : Behaviour
    {
        public List<float> Progress { get; } = [];

        public bool Done { get; private set; }

        public void Run(IFSFileDownloaderInterface unpacker) => StartRoutine(Body(unpacker));

        /// <summary>
        /// Begin is waited for in full before the first Update. If the unpacker is done by then,
        /// the loop is skipped and Progress stays empty; otherwise each round records the progress
        /// after its Update and then gives up the frame.
        /// </summary>
        private IEnumerator Body(IFSFileDownloaderInterface unpacker)
        {
            yield return unpacker.Begin();
            while (!unpacker.GetIsDone())
            {
                yield return unpacker.Update();
                Progress.Add(unpacker.GetProgress());
                yield return null;
            }

            Done = true;
        }
    }
}
