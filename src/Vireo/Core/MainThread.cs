using System.Collections.Concurrent;


namespace Vireo.Core;

/// <summary>
/// Work posted by other threads, run on the main thread at the end of a frame. Nothing else may
/// touch the scene from a pool or socket thread.
/// </summary>
/// <remarks>
/// Work another thread posts while a frame runs waits for the next frame's end, whether it
/// happened to finish before or after this frame's end: otherwise whether a request started in
/// a frame completes in that frame or the next would depend on how fast a pool thread ran. Work
/// the frame's own thread posts, and work posted between frames, runs at the frame's end.
/// </remarks>
public static class MainThread
{
    private static readonly ConcurrentQueue<IWork> Queue = new();

    // Outside work posted during the last frame, held for this one; touched by the main thread only.
    private static readonly List<IWork> Held = [];

    [ThreadStatic]
    private static bool _inFrame;

    private static int _frame;

    private interface IWork
    {
        int Frame { get; }

        void Run();
    }

    public static int Pending => Queue.Count + Held.Count;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(new Work<Action>(static a => a(), action, Stamp()));
    }

    /// <summary>Posts with an explicit state so hot paths can pass a cached static delegate.</summary>
    public static void Post<T>(Action<T> action, T state)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(new Work<T>(action, state, Stamp()));
    }

    /// <summary>A frame starts on the calling thread.</summary>
    internal static void BeginFrame()
    {
        Volatile.Write(ref _frame, _frame + 1);
        _inFrame = true;
    }

    /// <summary>
    /// Runs what was queued when the call began, but for what other threads posted during this
    /// frame, which waits for the next one; later posts wait for the next frame too. Ends the frame.
    /// </summary>
    internal static void Drain()
    {
        _inFrame = false;
        foreach (var work in Held)
        {
            Run(work);
        }

        Held.Clear();
        int frame = _frame;
        int count = Queue.Count;
        for (int i = 0; i < count && Queue.TryDequeue(out var work); i++)
        {
            if (work.Frame == frame)
            {
                Held.Add(work);
            }
            else
            {
                Run(work);
            }
        }
    }

    internal static void Clear()
    {
        Queue.Clear();
        Held.Clear();
        _inFrame = false;
    }

    // The frame an outside post was made in; the frame's own posts are never held.
    private static int Stamp() => _inFrame ? int.MinValue : Volatile.Read(ref _frame);

    private static void Run(IWork work)
    {
        try
        {
            work.Run();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private sealed class Work<T>(Action<T> action, T state, int frame) : IWork
    {
        public int Frame => frame;

        public void Run() => action(state);
    }
}
