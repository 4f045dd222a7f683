using KelpEngine.Base;
using KelpEngine.Res;
using TestPeers;

using Vireo.Core;
using Vireo.Platform;
using Vireo.Templates;
using Vireo.Web;

namespace Hall.Bench.Net;

/// <summary>
/// What the network harnesses run in: a private data root, the local HTTPS test server (trusted
/// through its authority) and a headless engine. Disposing puts everything back.
/// </summary>
internal sealed class NetBenchEnvironment : IDisposable
{
    private readonly string? _savedRoot = Environment.GetEnvironmentVariable("HALL_DATA_DIR");

    public NetBenchEnvironment(string name, string? serverRoot = null)
    {
        Work = Directory.CreateTempSubdirectory("hall-bench-" + name + "-").FullName;
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", Path.Combine(Work, "data"));
        FileUtil.ResetCachedPaths();
        Vireo.Core.Debug.ConsoleEnabled = false;
        Server = TestHttpsServer.Start(serverRoot == null ? null : Path.Combine(Work, serverRoot));
        Engine = Engine.CreateHeadless(out _, out _);
        WebSettings.TrustedRootFile = Server.CaPemPath;
    }

    /// <summary>A temporary folder that goes with the environment.</summary>
    public string Work { get; }

    public TestHttpsServer Server { get; }

    public Engine Engine { get; }

    public void Dispose()
    {
        SingletonManager.Clear();
        Engine.Shutdown();
        WebSettings.TrustedRootFile = string.Empty;
        Server.Dispose();
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _savedRoot);
        FileUtil.ResetCachedPaths();
        Directory.Delete(Work, true);
    }
}
