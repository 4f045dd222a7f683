/*
 * Runs a Lua script against a live Pomelo server and checks that pushes and responses come back to
 * Lua as notes. The server comes from the class fixture, and its port is spliced into the script
 * text before the framework starts. The script opens the connection, and FrameUntil then steps
 * frames until the expected notes turn up. Requests go out only after the handshake has been
 * noted.
 */
using System.Diagnostics;

using KelpEngine.Base;
using KelpEngine.Lua;
using KelpEngine.Pomelo;
using KelpEngine.Tests.Net.Pomelo;

using KelpEngine.Tests.Support;

namespace KelpEngine.Tests.App.Lua;

/// <summary>The game-server session's hooks carry what the real game server of the npm peers sends to Lua.</summary>
public sealed class LuaNetworkTests(PomeloServerFixture fixture) : LuaFrameworkTest, IClassFixture<PomeloServerFixture>
{
    private const string Push = "connector.entryHandler.push";

    private readonly TempFolder _logs = new();

    [Fact]
    public void APushFromTheGameServerReachesNetworkServiceOnCsRecvMsg()
    {
        KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, _logs.Path, false);
        // The wrapper calls the framework's own InitFramework first and opens the connection only
        // when it is switched on.
        Started("""
            local init = InitFramework
            function InitFramework(on)
              init(on)
              if on then
                Host.KelpEngine.Lua.LuaInteraction.GetNetworkService():Open('127.0.0.1', ServerPort, false)
              end
            end
            """.Replace("ServerPort", fixture.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        FrameUntil(() => Notes.Contains("session 1 5"), "the handshake");

        // A request that could never be sent is a failure the script sees at once.
        Assert.Null(LuaService.GetInstance().GetLuaEnv()!.RunChunk(
            """assert(Host.KelpEngine.Lua.LuaInteraction.GetNetworkService():SendMsg(string.rep('r', 256), '{}') == false)""",
            "=test"));
        Assert.Null(LuaService.GetInstance().GetLuaEnv()!.RunChunk(
            """Host.KelpEngine.Lua.LuaInteraction.GetNetworkService():SendMsg('connector.entryHandler.push', '{"route":"onPush","body":{"a":1,"t":"推送"},"count":2}')""",
            "=test"));
        // Counting by prefix lets a push with a damaged body end the wait, so it fails on the
        // exact comparison below instead of as a timeout.
        FrameUntil(() => Notes.Count(n => n.StartsWith("msg onPush", StringComparison.Ordinal)) == 2, "two pushes");

        Assert.Equal(2, Notes.Count(n => n == """msg onPush {"a":1,"t":"推送"}"""));
        Assert.Contains("""msg connector.entryHandler.push {"code":200}""", Notes);
        Assert.Contains("session 1 5", Notes);
        NetworkService.GetInstance().Close();
    }

    public override void Dispose()
    {
        // The network singleton is destroyed before the base tears down, and the folder given to
        // the logger is deleted last.
        NetworkService.DestroyInstance();
        base.Dispose();
        _logs.Dispose();
        GC.SuppressFinalize(this);
    }

    // One frame of the hall at a time, the processor yielded between frames so the socket threads get on.
    private void FrameUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is wall-clock time, not a frame count, because replies arrive at the
            // server's pace.
            if (watch.Elapsed.TotalSeconds > 20)
            {
                throw new TimeoutException("timed out waiting for " + what + "; notes: " + string.Join(" | ", Notes));
            }

            Step();
            Boot.Update();
            Thread.Sleep(1);
        }
    }
}
