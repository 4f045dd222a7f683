/*
 * Checks the text requests of the HTTP service, and the blocking GET of HttpHelper, against a
 * local HTTPS server that can be told to misbehave. The asynchronous tests hand over _answers.Add
 * as the callback, step frames until an answer is there, then step a few more so that a second
 * callback would show up in the list. The blocking tests look at the returned text instead.
 * Failures are read from two places: the answer itself and the error lines left in the engine
 * console.
 */
using System.Diagnostics;
using System.Net;
using KelpEngine.Http;
using TestPeers;

using Vireo.Core;

namespace KelpEngine.Tests.Net.Http;

public sealed class HttpTextRequestTests : HttpTest
{
    /// <summary>
    /// Callback texts in the order they arrive. xUnit makes a new instance of the class for each
    /// test case, so the list starts empty every time.
    /// </summary>
    private readonly List<string> _answers = [];

    [Theory]
    [InlineData("hello")]
    [InlineData("大厅 ✓")]
    [InlineData("")]
    public void GetAnswersTheBodyOnce(string text)
    {
        // Escaping carries the Chinese text and the tick through the query. The empty case expects
        // a list with one empty string, which is different from a list with no answer at all.
        Service.AsyncGetText(Server.Url("echo?text=" + Uri.EscapeDataString(text)), _answers.Add);
        // The callback must not run inside the call: no frame has been stepped since the request
        // was made.
        Assert.Empty(_answers);

        StepUntil(() => _answers.Count > 0, "the answer");
        // Waiting stops at the first answer, so these frames give a repeated callback the time to
        // appear and break the comparison with a one-element list.
        Step(3);

        Assert.Equal([text], _answers);
    }

    [Fact]
    public void PostSendsTheTextAsJsonAndAnswersTheBody()
    {
        const string json = "{\"op\":\"登录\",\"n\":1}";
        Service.AsyncGetTextByPostUrl(Server.Url("echo"), json, _answers.Add);
        Service.AsyncGetTextByPostUrl(Server.Url("headers"), json, _answers.Add);

        StepUntil(() => _answers.Count == 2, "both answers");
        Step(3);

        // The two answers may come in either order, so they are told apart by their first
        // character: the echoed JSON starts with a brace, the header listing does not.
        Assert.Equal(json, _answers.Single(a => a.StartsWith('{')));
        Assert.Contains("Content-Type: application/json", _answers.Single(a => !a.StartsWith('{')).Split('\n'));
        Assert.All(Server.Requests, r => Assert.Equal("POST", r.Method));
    }

    /// <summary>
    /// The second value is a label that the switch in FailedRequestsAnswerErrorOnce matches. A
    /// label without a case there would set no fault, and the request would meet a working server.
    /// </summary>
    public static TheoryData<string, string> FailedRequests => new()
    {
        { "GET", "status 404" },
        { "GET", "status 500" },
        { "GET", "connection reset" },
        { "GET", "untrusted certificate" },
        { "POST", "status 404" },
        { "POST", "status 500" },
        { "POST", "connection reset" },
        { "POST", "untrusted certificate" },
    };

    [Theory]
    [MemberData(nameof(FailedRequests))]
    public void FailedRequestsAnswerErrorOnce(string method, string failure)
    {
        string url = Server.Url("echo");
        switch (failure)
        {
            case "status 404":
                Server.SetFault("/echo", Fault.WithStatus(404));
                break;
            case "status 500":
                Server.SetFault("/echo", Fault.WithStatus(500));
                break;
            case "connection reset":
                Server.SetFault("/echo", Fault.ResetConnection());
                break;
            case "untrusted certificate":
                // This failure comes from the address, not from a fault on the path: the server
                // behind it is not covered by the root that the client was given.
                url = Server.UntrustedBaseUrl + "echo";
                break;
        }

        if (method == "GET")
        {
            Service.AsyncGetText(url, _answers.Add);
        }
        else
        {
            Service.AsyncGetTextByPostUrl(url, "{}", _answers.Add);
        }

        StepUntil(() => _answers.Count > 0, "the answer");
        Step(3);

        Assert.Equal(["error"], _answers);
        var errors = Lines(LogSeverity.Error);
        // The answer is the same for both methods but the log is not: a failed POST leaves two
        // error lines, the first naming the address, while a failed GET leaves none.
        if (method == "POST")
        {
            Assert.Equal(2, errors.Count);
            Assert.Equal("HTTP GetTextByPostUrl Net Error:" + url, errors[0]);
            Assert.NotEmpty(errors[1]);
        }
        else
        {
            Assert.Empty(errors);
        }
    }

    [Fact]
    public void AnEmptyAddressAnswersErrorAtOnceAndSendsNothing()
    {
        Service.AsyncGetText(string.Empty, _answers.Add);
        Service.AsyncGetTextByPostUrl(string.Empty, "{}", _answers.Add);
        // With an empty address the callback runs inside the call, so both answers are checked
        // before any frame is stepped. A real request answers only in a later frame.
        Assert.Equal(["error", "error"], _answers);
        Assert.Equal("error", Service.SyncGetText(string.Empty));

        Step(5);
        Assert.Equal(2, _answers.Count);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void DestroyingTheServiceCutsOffTextRequestsWithoutAnswers()
    {
        var gate = new TaskCompletionSource();
        // The gate keeps both requests unanswered at the server, so the service is certain to be
        // destroyed while they are still running.
        Server.SetFault("/echo", Fault.Hold(gate.Task));
        Service.AsyncGetText(Server.Url("echo?text=late"), _answers.Add);
        Service.AsyncGetTextByPostUrl(Server.Url("echo"), "{}", _answers.Add);
        StepUntil(() => Server.InFlight == 2, "both requests at the server");

        HttpService.DestroyInstance();
        // The count must fall to 0 while the gate is still closed, which shows that the client
        // dropped the requests. Opening the gate first would let them finish normally and prove
        // nothing.
        StepUntil(() => Server.InFlight == 0, "the server to see them go");
        gate.SetResult();
        Step(10);

        Assert.Empty(_answers);
    }

    [Theory]
    [InlineData("  spaced out \r\n", "spaced out")]
    [InlineData("\n\t中文\n", "中文")]
    [InlineData("plain", "plain")]
    public void BlockingGetReturnsTheTrimmedBody(string body, string expected)
    {
        Assert.Equal(expected, Service.SyncGetText(Server.Url("echo?text=" + Uri.EscapeDataString(body))));
        Assert.Equal(expected, HttpHelper.SyncGetHttpResponse(Server.Url("echo?text=" + Uri.EscapeDataString(body)), 5, null, null));
    }

    [Fact]
    public void BlockingGetFailuresGiveAnEmptyTextAndALogLine()
    {
        Server.SetFault("/echo", Fault.WithStatus(500));
        string failing = Server.Url("echo?text=x");

        Assert.Equal(string.Empty, Service.SyncGetText(failing));
        Assert.Equal(string.Empty, HttpHelper.SyncGetHttpResponse(Server.UntrustedBaseUrl + "echo?text=x", 5, null, null));
        Assert.Equal(string.Empty, HttpHelper.SyncGetHttpResponse(string.Empty, 5, null, null));

        // One line per failure, in call order: the status 500, the untrusted certificate, the
        // empty address. The first two end with the address that was asked for.
        var errors = Lines(LogSeverity.Error);
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("-SyncGetHttpResponse--> ", errors[0]);
        Assert.EndsWith(":" + failing, errors[0]);
        Assert.EndsWith(":" + Server.UntrustedBaseUrl + "echo?text=x", errors[1]);
        Assert.Equal("无效的URL:", errors[2]);
    }

    [Fact]
    public void BlockingGetSendsTheUserAgentAndTheMatchingCookies()
    {
        // Only the first cookie fits the server's host. The check below compares a whole header
        // line, so if the second were sent too, the line would no longer be exactly "Cookie:
        // session=abc".
        var cookies = new CookieCollection
        {
            new Cookie("session", "abc", "/", "127.0.0.1"),
            new Cookie("other", "x", "/", "elsewhere.invalid"),
        };

        string byDefault = HttpHelper.SyncGetHttpResponse(Server.Url("headers"), 5, null, cookies);
        string named = HttpHelper.SyncGetHttpResponse(Server.Url("headers"), 5, "TestAgent/2", null);

        Assert.Contains("User-Agent: " + HttpHelper.DefaultUserAgent, byDefault.Split('\n'));
        Assert.Contains("Cookie: session=abc", byDefault.Split('\n'));
        Assert.Contains("User-Agent: TestAgent/2", named.Split('\n'));
        Assert.DoesNotContain(named.Split('\n'), l => l.StartsWith("Cookie:", StringComparison.Ordinal));
    }

    [Fact]
    public void BlockingGetGivesUpAtItsTimeOut()
    {
        // A static setting that outlives the test. HttpTest.Dispose puts the default back, and
        // BlockingGetWaitsTenSecondsByDefault depends on that.
        HttpService.SyncGetTimeout = 1;
        Server.SetFault("/echo", Fault.Delay(TimeSpan.FromSeconds(8)));
        var watch = Stopwatch.StartNew();

        string answer = Service.SyncGetText(Server.Url("echo?text=late"));

        Assert.Equal(string.Empty, answer);
        // The limit is 1 and the answer comes after 8 seconds, so any time below 8 shows that the
        // call gave up, with plenty of room for a slow machine.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(8), "the call waited for the late answer");
        Assert.Contains(Lines(LogSeverity.Error), l => l.StartsWith("-SyncGetHttpResponse--> Request timeout", StringComparison.Ordinal));
    }

    [Fact]
    public void BlockingGetWaitsTenSecondsByDefault() => Assert.Equal(10, HttpService.SyncGetTimeout);
}
