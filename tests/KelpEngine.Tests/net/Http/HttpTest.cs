using System.Diagnostics;
using KelpEngine.Base;
using KelpEngine.Http;
using KelpEngine.Res;
using KelpEngine.Tests.Schedule;
using KelpEngine.Tests.Support;
using TestPeers;

using Vireo.Core;
using Vireo.Scene;
using Vireo.Web;

namespace KelpEngine.Tests.Net.Http;

/// <summary>
/// Base of HTTP service tests: a headless engine whose frames pump the scheduler (one 25 ms tick
/// per frame), a data root in a fresh temporary folder, a real HTTPS server whose authority the
/// client trusts, and the service already started. Waiting is for real network traffic, so frames
/// are stepped until a condition holds or a generous real-time limit runs out.
/// </summary>
public abstract class HttpTest : EngineTest
{
    private readonly string? _savedDataRoot = Environment.GetEnvironmentVariable("HALL_DATA_DIR");

    protected HttpTest()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", Data.Path);
        FileUtil.ResetCachedPaths();
        Server = TestHttpsServer.Start();
        WebSettings.TrustedRootFile = Server.CaPemPath;
        new SceneObject("Pump").AddComponent<SchedulePump>();
        Service = HttpService.GetInstance();

        // The service's start callback (which prepares the temporary folder) runs in the first frame.
        Step();
    }

    protected TempFolder Data { get; } = new();

    protected TestHttpsServer Server { get; }

    protected HttpService Service { get; }

    protected static string TempDir => HttpService.TempDir;

    /// <summary>The files left in the temporary folder.</summary>
    protected static string[] TempFiles => Directory.Exists(TempDir) ? Directory.GetFiles(TempDir) : [];

    /// <summary>Random bytes that differ from test to test.</summary>
    protected static byte[] Bytes(int length)
    {
        byte[] data = new byte[length];
        Random.Shared.NextBytes(data);
        return data;
    }

    /// <summary>Lines of the engine console at the given severity, in order.</summary>
    protected List<string> Lines(LogSeverity severity)
    {
        lock (Console)
        {
            return [.. Console.Where(c => c.Severity == severity).Select(c => c.Message)];
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        HttpFileSession.TimeOut = 300000;
        HttpService.SyncGetTimeout = HttpService.DefaultSyncGetTimeout;
        WebSettings.TrustedRootFile = string.Empty;
        Server.Dispose();
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _savedDataRoot);
        FileUtil.ResetCachedPaths();
        Data.Dispose();
    }
}

/// <summary>Records every call of a download's handler with the engine frame it came in.</summary>
internal sealed class DownloadRecorder
{
    public List<(bool IsError, uint Id, bool IsEnd, float Progress, int Frame)> Calls { get; } = [];

    public HttpFileSessionDelegate Handler => (isError, id, isEnd, progress) => Calls.Add((isError, id, isEnd, progress, Time.FrameCount));

    public IEnumerable<(bool IsError, uint Id, bool IsEnd, float Progress, int Frame)> Ends => Calls.Where(c => c.IsEnd);

    public bool Ended => Calls.Any(c => c.IsEnd);

    public IEnumerable<(bool IsError, uint Id, bool IsEnd, float Progress, int Frame)> Progress => Calls.Where(c => !c.IsEnd);
}
