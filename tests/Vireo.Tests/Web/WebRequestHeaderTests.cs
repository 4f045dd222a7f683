/*
 * Checks that status and headers can be read as soon as they arrive, while the matching events
 * wait for a frame. The test first polls without stepping, then steps to the end and compares the
 * event order.
 */
using System.Diagnostics;
using TestPeers;

using Vireo.Web;

namespace Vireo.Tests.Web;

public sealed class WebRequestHeaderTests : WebTest
{
    [Fact]
    public void StatusAndHeadersShowWhenTheMainThreadLooksAndTheEventsKeepTheirFrameAndOrder()
    {
        string path = Server.AddFile("slow.bin", new byte[200_000]);
        Server.SetFault(path, Fault.Trickle(20_000, TimeSpan.FromMilliseconds(15)));
        using var request = WebRequest.Get(Server.Url(path));
        var events = new List<string>();
        request.HeadersReceived += r => events.Add("headers " + r.ResponseCode);
        request.Completed += r => events.Add("completed " + r.Result);
        request.Send();

        // No frame runs meanwhile, so nothing posted to the main thread has been applied.
        var watch = Stopwatch.StartNew();
        // The code stays 0 until the headers are in; the cap turns a missing answer into a failed
        // assertion.
        while (request.ResponseCode == 0 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(5);
        }

        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(200_000, request.ContentLength);
        Assert.Equal("200000", request.GetResponseHeader("content-length"));
        Assert.False(request.IsDone);
        Assert.Empty(events);

        StepUntil(() => request.IsDone, "the trickled file");
        // Extra frames would expose a repeated event.
        Step(3);
        Assert.Equal(["headers 200", "completed Success"], events);
    }
}
