namespace Vireo.UI;

/// <summary>
/// An event of a UI element (a button's click): listeners are called in the order they were
/// added, and one listener may be added more than once. A listener added or removed while the
/// event fires takes effect from the next firing. Firing allocates nothing.
/// </summary>
public sealed class UIEvent
{
    private readonly UIListeners<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the first registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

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

/// <summary>An event of a UI element that carries a value (a toggle's bool, a slider's float).</summary>
public sealed class UIEvent<T>
{
    private readonly UIListeners<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    /// <summary>Removes the first registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        Action<T>[] snapshot = _listeners.Begin(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                snapshot[i](value);
            }
        }
        finally
        {
            _listeners.End(snapshot, count);
        }
    }
}
