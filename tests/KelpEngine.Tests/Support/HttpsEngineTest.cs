using TestPeers;

using Vireo.Web;

namespace KelpEngine.Tests.Support;

/// <summary>
/// Host tests against a real HTTPS server on 127.0.0.1 whose authority is the client's extra
/// trusted root. Frames are stepped until a condition holds or a generous real-time limit ends.
/// </summary>
public abstract class HttpsEngineTest : EngineTest
{
    protected HttpsEngineTest()
    {
        Server = TestHttpsServer.Start();
        WebSettings.TrustedRootFile = Server.CaPemPath;
    }

    protected TestHttpsServer Server { get; }

    public override void Dispose()
    {
        base.Dispose();
        WebSettings.TrustedRootFile = string.Empty;
        Server.Dispose();
    }
}
