using Vireo.Core;
using Vireo.Platform;

namespace TestPeers;

/// <summary>
/// Base of tests that need the engine: a fresh headless engine on a manual clock, and console output kept quiet. Everything is torn down after each test.
/// </summary>
public abstract class HeadlessEngineTest : IDisposable
{
    protected HeadlessEngineTest()
    {
        Debug.ConsoleEnabled = false;
        Debug.MessageLogged += OnMessage;
        Engine = Engine.CreateHeadless(out var backend, out var clock);
        Backend = backend;
        Clock = clock;
    }

    protected Engine Engine { get; private set; }

    protected HeadlessBackend Backend { get; private set; }

    protected ManualClock Clock { get; private set; }

    /// <summary>Everything the engine's console received during the test.</summary>
    protected List<(LogSeverity Severity, string Message, Exception? Exception)> Console { get; } = [];

    /// <summary>The error lines the console received, in order.</summary>
    protected List<string> Errors
    {
        get
        {
            lock (Console)
            {
                return [.. Console.Where(e => e.Severity == LogSeverity.Error).Select(e => e.Message)];
            }
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds each.</summary>
    protected void Step(int frames = 1, float frameTime = 0.025f)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(frameTime);
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds and gives how many it took. For waits
    /// on real traffic of other threads, so it yields the processor between frames and gives up
    /// after a generous real-time limit.
    /// </summary>
    protected int StepUntil(Func<bool> condition, string what, double limitSeconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            Step();
            frames++;
            Thread.Sleep(1);
        }

        return frames;
    }

    /// <summary>
    /// Shuts the engine down and starts a fresh one in its place, as a second run of the program
    /// would meet it; the console goes on being kept.
    /// </summary>
    protected void RestartEngine()
    {
        Engine.Shutdown();
        Engine = Engine.CreateHeadless(out var backend, out var clock);
        Backend = backend;
        Clock = clock;
    }

    public virtual void Dispose()
    {
        Engine.Shutdown();
        Debug.MessageLogged -= OnMessage;
        GC.SuppressFinalize(this);
    }

    private void OnMessage(LogSeverity severity, string message, Exception? exception)
    {
        lock (Console)
        {
            Console.Add((severity, message, exception));
        }
    }
}
