namespace Vireo.Core;

/// <summary>
/// An event without arguments that listeners join and leave; listeners hear it in the order they
/// joined. Joining or leaving while it fires takes effect from the next firing.
/// </summary>
public sealed class EngineEvent : IFreshOnClone
{
    private readonly EngineListeners<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the first registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    object IFreshOnClone.CreateEmpty() => new EngineEvent();

    public void Invoke()
    {
        Action[] snapshot = _listeners.Begin(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                snapshot[i]();
            }
        }
        finally
        {
            _listeners.End(snapshot, count);
        }
    }
}

/// <summary>
/// An event with one argument that listeners join and leave; listeners hear it in the order they
/// joined. Joining or leaving while it fires takes effect from the next firing.
/// </summary>
public class EngineEvent<T> : IFreshOnClone
{
    private readonly EngineListeners<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    /// <summary>Removes the first registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    object IFreshOnClone.CreateEmpty() => Activator.CreateInstance(GetType())!;

    public void Invoke(T argument)
    {
        Action<T>[] snapshot = _listeners.Begin(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                snapshot[i](argument);
            }
        }
        finally
        {
            _listeners.End(snapshot, count);
        }
    }
}
