using Vireo.Core;
using Vireo.Routines;
using Vireo.Scene;

namespace Vireo.Resources;

/// <summary>
/// Work the engine finishes in a later part of the frame. Routines can yield it; it is done
/// once <see cref="IsDone"/> turns true, which happens on the main thread.
/// </summary>
public class AsyncOperation : IWait
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress { get; private set; }

    bool IWait.KeepWaiting => !IsDone;

    /// <summary>Raised once when the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value == null)
            {
                return;
            }

            if (IsDone)
            {
                Notify(value);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    internal void Complete()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers != null)
        {
            Notify(handlers);
        }
    }

    private void Notify(Action<AsyncOperation> handlers)
    {
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOperation>)handler)(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

/// <summary>An asynchronous load of a built-in resource; <see cref="Asset"/> is null when there was none.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(string? path, Type type)
    {
        Path = path;
        Type = type;
    }

    public EngineObject? Asset { get; private set; }

    internal string? Path { get; }

    internal Type Type { get; }

    internal void Finish(EngineObject? asset)
    {
        Asset = asset;
        Complete();
    }
}
