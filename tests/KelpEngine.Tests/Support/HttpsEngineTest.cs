using System.Diagnostics;
using TestPeers;
using Vireo;

namespace KelpEngine.Tests.Support;

/// <summary>
/// Host tests against a real HTTPS server on 127.0.0.1 whose authority is the client's extra
/// trusted root. Frames are stepped until a condition holds or a generous real-time limit ends.
/// </summary>
public abstract class HttpsEngineTest : EngineTest
{
    private const double WaitLimitSeconds = 30;

    protected HttpsEngineTest()
    {
        Server = TestHttpsServer.Start();
        WebSettings.TrustedRootFile = Server.CaPemPath;
    }

    protected TestHttpsServer Server { get; }

    /// <summary>Steps frames until <paramref name="condition"/> holds and gives how many it took.</summary>
    protected int StepUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < WaitLimitSeconds, "timed out waiting for " + what);
            Step();
            frames++;
            Thread.Sleep(1);
        }

        return frames;
    }

    public override void Dispose()
    {
        base.Dispose();
        WebSettings.TrustedRootFile = string.Empty;
        Server.Dispose();
    }
}
