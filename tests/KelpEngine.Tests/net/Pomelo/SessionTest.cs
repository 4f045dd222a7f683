using System.Diagnostics;
using KelpEngine.Base;
using KelpEngine.Pomelo;
using KelpEngine.Tests.Support;

namespace KelpEngine.Tests.Net.Pomelo;

/// <summary>
/// Base of the game-server session's tests: a headless engine whose frames run the entry
/// object's pump (scheduler, then session), and hooks that record what the Lua logic would see.
/// </summary>
public abstract class SessionTest : EngineTest
{
    protected SessionTest()
    {
        // Made here, on the main thread, before any socket thread can log; with a folder, so
        // that lines with arguments are written too.
        KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, _logFolder.Path, false);
        Service = NetworkService.GetInstance();
        Service.SessionHook = (from, to) => States.Add(((SessionState)from, (SessionState)to));
        Service.MsgHook = (route, msg) => Messages.Add((route, msg));
    }

    private readonly TempFolder _logFolder = new();

    protected NetworkService Service { get; }

    /// <summary>Every reported state change, in order.</summary>
    protected List<(SessionState From, SessionState To)> States { get; } = [];

    /// <summary>Every delivered response and push, in order.</summary>
    protected List<(string Route, string Msg)> Messages { get; } = [];

    protected SessionState Reported => States.Count == 0 ? SessionState.None : States[^1].To;

    /// <summary>One frame of the hall: the engine's frame, then the entry object's pump.</summary>
    protected void Frame(float frameTime = 0.025f)
    {
        Engine.Step(frameTime);
        Boot.Update();
    }

    /// <summary>
    /// Frames until <paramref name="condition"/> holds, giving up after a real-time limit; the
    /// processor is yielded between frames so the socket threads get on.
    /// </summary>
    protected int FrameUntil(Func<bool> condition, string what, double limitSeconds = 20, float frameTime = 0.025f)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
            {
                throw new TimeoutException("timed out waiting for " + what + "; states: " + string.Join(", ", States));
            }

            Frame(frameTime);
            frames++;
            Thread.Sleep(1);
        }

        return frames;
    }

    /// <summary>Real time passes with frames running, for waits that are real on the other side.</summary>
    protected void FramesFor(int milliseconds, float frameTime = 0.025f)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            Frame(frameTime);
            Thread.Sleep(2);
        }
    }

    protected void OpenAndWait(int port)
    {
        Service.Open("127.0.0.1", port, false);
        FrameUntil(() => Reported == SessionState.Successed, "the handshake");
    }

    protected static void WaitFor(Func<bool> condition, string what, double limitSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            Thread.Sleep(2);
        }
    }

    protected List<string> Lines(string start)
    {
        lock (Console)
        {
            return [.. Console.Select(e => e.Message).Where(m => m.Contains(start, StringComparison.Ordinal))];
        }
    }

    public override void Dispose()
    {
        Service.Close();
        base.Dispose();
        _logFolder.Dispose();
    }
}
