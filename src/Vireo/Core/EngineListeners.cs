namespace Vireo.Core;

/// <summary>
/// The listener list behind <see cref="EngineEvent"/>: a firing walks a copy taken from a reused
/// array, so a listener that leaves or joins while the event fires (a one-shot registration
/// letting go of itself) neither makes another listener miss this firing nor hears it itself;
/// nothing is allocated once the array has grown to the number of listeners.
/// </summary>
internal sealed class EngineListeners<TDelegate>
    where TDelegate : Delegate
{
    private readonly List<TDelegate> _items = [];
    private TDelegate[] _spare = [];

    public int Count => _items.Count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _items.Add(listener);
    }

    public void Remove(TDelegate listener)
    {
        int at = _items.IndexOf(listener);
        if (at >= 0)
        {
            _items.RemoveAt(at);
        }
    }

    public void Clear() => _items.Clear();

    public TDelegate[] Begin(out int count)
    {
        // A firing from inside a listener takes a fresh array; the outer firing keeps its own.
        TDelegate[] snapshot = _spare.Length >= _items.Count ? _spare : new TDelegate[_items.Count];
        _spare = [];
        _items.CopyTo(snapshot);
        count = _items.Count;
        return snapshot;
    }

    public void End(TDelegate[] snapshot, int count)
    {
        Array.Clear(snapshot, 0, count);
        if (snapshot.Length > _spare.Length)
        {
            _spare = snapshot;
        }
    }
}
