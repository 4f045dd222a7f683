using System.Diagnostics;
using TestPeers;

using Vireo.Web;

namespace Vireo.Tests.Web;

/// <summary>
/// Base of web request tests: a headless engine plus a fresh HTTPS test server whose authority is
/// the client's extra trusted root. Waiting is for real network traffic, so frames are stepped until
/// a condition holds or a generous real-time limit runs out.
/// </summary>
public abstract class WebTest : EngineTest
{
    protected WebTest()
    {
        Server = TestHttpsServer.Start();
        WebSettings.TrustedRootFile = Server.CaPemPath;
    }

    protected TestHttpsServer Server { get; }

    /// <summary>Sends the request, steps until it is done and returns how often <c>Completed</c> was raised.</summary>
    protected int Run(WebRequest request)
    {
        int completions = 0;
        request.Completed += _ => completions++;
        request.Send();
        StepUntil(() => request.IsDone, request.Url);

        // A few more frames so that a second, wrong completion would show.
        Step(3);
        return completions;
    }

    public override void Dispose()
    {
        WebSettings.TrustedRootFile = string.Empty;
        Server.Dispose();
        base.Dispose();
    }
}
