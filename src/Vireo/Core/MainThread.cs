using System.Collections.Concurrent;


namespace Vireo.Core;

/// <summary>
/// Work posted by other threads, run on the main thread at the end of a frame. Nothing else may
/// touch the scene from a pool or socket thread.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<IWork> Queue = new();

    private interface IWork
    {
        void Run();
    }

    public static int Pending => Queue.Count;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(new Work<Action>(static a => a(), action));
    }

    /// <summary>Posts with an explicit state so hot paths can pass a cached static delegate.</summary>
    public static void Post<T>(Action<T> action, T state)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(new Work<T>(action, state));
    }

    /// <summary>Runs what was queued when the call began; later posts wait for the next frame.</summary>
    internal static void Drain()
    {
        int count = Queue.Count;
        for (int i = 0; i < count && Queue.TryDequeue(out var work); i++)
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
    }

    internal static void Clear() => Queue.Clear();

    private sealed class Work<T>(Action<T> action, T state) : IWork
    {
        public void Run() => action(state);
    }
}
