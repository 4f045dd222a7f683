using System.Collections;

namespace KelpEngine.Base;

/// <summary>
/// Map from <typeparamref name="TKey"/> to references of type <typeparamref name="TValue"/>,
/// kept as plain objects so one body serves every value type. Walk it with
/// <see cref="GetEnumerator"/>, whose struct enumerator does not allocate; the boxed sequence
/// form allocates and the untyped one is not supported.
/// </summary>
public class KelpObjDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue?>>
    where TKey : notnull
    where TValue : class
{
    public KelpObjDictionary()
    {
        Context = [];
    }

    public KelpObjDictionary(int capacity)
    {
        Context = new Dictionary<TKey, object?>(capacity);
    }

    public KelpObjDictionary(IEqualityComparer<TKey>? comparer)
    {
        Context = new Dictionary<TKey, object?>(comparer);
    }

    public KelpObjDictionary(int capacity, IEqualityComparer<TKey>? comparer)
    {
        Context = new Dictionary<TKey, object?>(capacity, comparer);
    }

    public int Count => Context.Count;

    /// <summary>The platform map's live key collection.</summary>
    public Dictionary<TKey, object?>.KeyCollection Keys => Context.Keys;

    protected Dictionary<TKey, object?> Context { get; }

    /// <summary>The value of a key that must be present.</summary>
    public TValue? this[TKey key] => (TValue?)Context[key];

    /// <summary>Adds an entry; the key must not be present yet.</summary>
    public void Add(TKey key, TValue? value) => Context.Add(key, value);

    public void Clear() => Context.Clear();

    public bool ContainsKey(TKey key) => Context.ContainsKey(key);

    public bool Remove(TKey key) => Context.Remove(key);

    /// <summary>True and the value (which may be null) when the key is present; else false and null.</summary>
    public bool TryGetValue(TKey key, out TValue? value)
    {
        if (Context.TryGetValue(key, out object? stored))
        {
            value = (TValue?)stored;
            return true;
        }

        value = null;
        return false;
    }

    public Enumerator GetEnumerator() => new(Context);

    IEnumerator<KeyValuePair<TKey, TValue?>> IEnumerable<KeyValuePair<TKey, TValue?>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => throw new NotImplementedException();

    /// <summary>Walks the map without allocating; changing the map during the walk fails its next step.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue?>>
    {
        private Dictionary<TKey, object?>? _reference;
        private Dictionary<TKey, object?>.Enumerator _iter;

        internal Enumerator(Dictionary<TKey, object?> reference)
        {
            _reference = reference;
            _iter = reference.GetEnumerator();
        }

        public readonly KeyValuePair<TKey, TValue?> Current
        {
            get
            {
                var pair = _iter.Current;
                return new KeyValuePair<TKey, TValue?>(pair.Key, (TValue?)pair.Value);
            }
        }

        readonly object IEnumerator.Current => throw new NotImplementedException();

        public bool MoveNext() => _iter.MoveNext();

        public void Reset()
        {
            if (_reference != null)
            {
                _iter = _reference.GetEnumerator();
            }
        }

        public void Dispose()
        {
            _iter.Dispose();
            _reference = null;
        }
    }
}
