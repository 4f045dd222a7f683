using KelpEngine.Base;
using KelpEngine.Lua;
using KelpEngine.Pomelo;
using KelpEngine.Tests.Net.Pomelo;
using KelpEngine.Tests.Support;
using Vireo.Core;

namespace KelpEngine.Tests.App.Lua;

/// <summary>The per-frame pump: a step that throws is logged and the later steps of that frame still run.</summary>
public sealed class FramePumpTests : LuaFrameworkTest
{
    private readonly ScriptedServer _server = new();
    private readonly TempFolder _logs = new();

    [Fact]
    public void ASessionHookThatFailsStillLetsTheScriptsUpdateInThatFrame()
    {
        KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, _logs.Path, false);
        var service = Started("""
            function StartGame() end
            function GameUpdate() Note('update') end
            """);
        service.StartGame();
        Notes.Clear();

        // A hook set from outside the bound callbacks, whose failure nothing on its way catches.
        NetworkService.GetInstance().SessionHook = (old, now) =>
        {
            Notes.Add("session " + old + " " + now);
            if (now == (int)SessionState.Successed)
            {
                throw new InvalidOperationException("the hook fails");
            }
        };

        NetworkService.GetInstance().Open("127.0.0.1", _server.Port, false);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Notes.Contains("session 1 5") && watch.Elapsed.TotalSeconds < 20)
        {
            Notes.Add("frame");
            Step();
            Boot.Update();
            Thread.Sleep(1);
        }

        int reported = Notes.IndexOf("session 1 5");
        Assert.True(reported > 0, "no handshake; notes: " + string.Join(" | ", Notes));
        Assert.Equal(["frame", "session 1 5", "update"], Notes[(reported - 1)..]);
        Assert.Contains(Console, e => e.Severity == LogSeverity.Exception && e.Exception is InvalidOperationException && e.Exception.Message.Contains("the hook fails", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        NetworkService.DestroyInstance();
        base.Dispose();
        _server.Dispose();
        _logs.Dispose();
        GC.SuppressFinalize(this);
    }
}
