/*
 * Sends requests to a working server and checks that text, bytes, headers and progress survive the
 * trip in both directions. Most tests use an echo address that returns what it was sent and names
 * the method in a response header. The rest cover the ways to wait for an answer, by stepping
 * frames, from a routine or with a blocking call, and the misuse that has to be refused. Bad input
 * to the request itself shows in its result, while wrong use of the object throws.
 */
using System.Text;
using TestPeers;

using Vireo.Scene;
using Vireo.Templates;
using Vireo.Web;

namespace Vireo.Tests.Web;

public sealed class WebRequestRoundTripTests : WebTest
{
    [Theory]
    [InlineData("hello")]
    [InlineData("大厅 ✓ unicode")]
    [InlineData("")]
    public void GetReturnsTheTextTheServerSent(string text)
    {
        using var request = WebRequest.Get(Server.Url("/echo?text=" + Uri.EscapeDataString(text)));

        Assert.Equal(1, Run(request));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(text, request.Text);
        // The length counts UTF-8 bytes: the second text has 12 characters but 18 bytes, as three
        // of them take three bytes each.
        Assert.Equal(Encoding.UTF8.GetByteCount(text), request.ContentLength);
        // The lower-case name here and the mixed case in the POST test find the same header, so
        // the lookup ignores case.
        Assert.Equal("GET", request.GetResponseHeader("x-echo-method"));
    }

    [Fact]
    public void PostSendsTheBodyAndItsContentType()
    {
        const string json = "{\"id\":7,\"name\":\"桌\"}";
        using var request = WebRequest.Post(Server.Url("/echo"), json);

        Assert.Equal(1, Run(request));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(json, request.Text);
        Assert.Equal("application/json", request.GetResponseHeader("Content-Type"));
        Assert.Equal("POST", request.GetResponseHeader("X-Echo-Method"));
    }

    [Fact]
    public void RequestHeadersReachTheServerAndContentHeadersGoWithTheBody()
    {
        using var request = WebRequest.Post(Server.Url("/headers"), [1, 2, 3], "application/octet-stream");
        request.SetRequestHeader("User-Agent", "HallTest/1.0");
        request.SetRequestHeader("X-Table", "seven");
        // Set after the content type given to Post, and this later value is the one the server
        // must see.
        request.SetRequestHeader("Content-Type", "text/plain");

        Run(request);

        var lines = request.Text.Split('\n');
        Assert.Contains("User-Agent: HallTest/1.0", lines);
        Assert.Contains("X-Table: seven", lines);
        Assert.Contains("Content-Type: text/plain", lines);
        Assert.Contains("Content-Length: 3", lines);
    }

    [Fact]
    public void AContentHeaderWithoutABodyFailsTheRequestOnce()
    {
        using var request = WebRequest.Get(Server.Url("/echo"));
        request.SetRequestHeader("Content-Type", "text/plain");

        Assert.Equal(1, Run(request));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("Content-Type", request.Error);
        // The request fails before anything goes out, so the server must have seen nothing.
        Assert.Empty(Server.Requests);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void AnUnusableUrlFailsOnceWithoutThrowing(string url)
    {
        // A bad address does not throw here; the error appears once the request has run. The
        // second address is well formed, but its scheme is not accepted.
        using var request = WebRequest.Get(url);

        Assert.Equal(1, Run(request));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Invalid URL", request.Error);
    }

    [Fact]
    public void ABinaryFileArrivesByteForByte()
    {
        var content = new byte[300_000];
        new Random(5).NextBytes(content);
        string path = Server.AddFile("data/blob.bin", content);
        using var request = WebRequest.Get(Server.Url(path));

        Run(request);

        Assert.Equal(content, request.Data);
        Assert.Equal(content.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void ProgressRisesStepByStepAndHeadersComeFirst()
    {
        var content = new byte[200_000];
        new Random(9).NextBytes(content);
        string path = Server.AddFile("slow.bin", content);
        // Ten pieces 15 ms apart spread the body over about 150 ms, so some frames see a progress
        // between 0 and 1.
        Server.SetFault(path, Fault.Trickle(20_000, TimeSpan.FromMilliseconds(15)));
        using var request = WebRequest.Get(Server.Url(path));
        var events = new List<string>();
        var progress = new List<float>();
        request.HeadersReceived += r => events.Add("headers " + r.ResponseCode + " " + r.ContentLength);
        request.Completed += r => events.Add("completed " + r.Result);
        request.Send();

        StepUntil(() =>
        {
            progress.Add(request.DownloadProgress);
            return request.IsDone;
        }, "the trickled file");
        Step(3);

        Assert.Equal(["headers 200 200000", "completed Success"], events);
        Assert.Equal(content, request.Data);
        // Equal to its sorted copy means the progress did not fall; equal neighbours are allowed,
        // as a frame may bring no new bytes.
        Assert.Equal(progress.Order(), progress);
        Assert.Contains(progress, p => p > 0 && p < 1);
        // The last sample is taken in the same check that finds the request done.
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void ARoutineWaitsForTheRequest()
    {
        var owner = new SceneObject("waiter").AddComponent<Probe>();
        string? seen = null;
        owner.StartRoutine(Wait());
        StepUntil(() => seen != null, "the routine");
        Assert.Equal("from routine", seen);

        System.Collections.IEnumerator Wait()
        {
            using var request = WebRequest.Get(Server.Url("/echo?text=from%20routine"));
            yield return request.Send();
            // The text is read before the routine ends, because the using statement then disposes
            // the request.
            seen = request.Text;
        }
    }

    [Fact]
    public void SendAndWaitHasTheAnswerOnReturn()
    {
        using var request = WebRequest.Get(Server.Url("/echo?text=now"));
        int completions = 0;
        request.Completed += _ => completions++;

        request.SendAndWait();

        Assert.True(request.IsDone);
        Assert.Equal(1, completions);
        Assert.Equal("now", request.Text);
        // The completion was already raised inside the blocking call; these frames must not raise
        // it again.
        Step(3);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void SendAndWaitRefusesAStreamingHandler()
    {
        using var request = WebRequest.Get(Server.Url("/echo"));
        request.DownloadHandler = new StreamDownloadHandler();

        Assert.Throws<InvalidOperationException>(request.SendAndWait);
        // The refusal comes before the request is marked as sent.
        Assert.False(request.IsSent);
    }

    [Fact]
    public void ARequestIsSentOnlyOnce()
    {
        using var request = WebRequest.Get(Server.Url("/echo"));
        request.Send();

        // Once sent, the request accepts neither another send nor a new header. It may still be
        // running when the using statement disposes it.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
    }

    /// <summary>
    /// An empty component, needed only as an owner to start the routine on.
    /// </summary>
    private sealed class Probe : Behaviour
    {
    }
}
