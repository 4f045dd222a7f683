using System.Collections;

namespace KelpEngine.Base;

/// <summary>
/// Ordered list of references of type <typeparamref name="T"/>. Walk it by index or with
/// <see cref="GetEnumerator"/>, whose struct enumerator does not allocate; the boxed sequence
/// form allocates and the untyped one is not supported.
/// </summary>
public class KelpObjList<T> : ObjListBase, IEnumerable<T?>
    where T : class
{
    public KelpObjList()
    {
    }

    public KelpObjList(int capacity)
        : base(capacity)
    {
    }

    public T? this[int index]
    {
        get => (T?)Context[index];
        set => Context[index] = value;
    }

    public void Add(T? item) => Context.Add(item);

    public void AddRange(IEnumerable<T?>? collection)
    {
        if (collection != null)
        {
            Context.AddRange(collection);
        }
    }

    public bool Contains(T? item) => Context.Contains(item);

    public int IndexOf(T? item) => Context.IndexOf(item);

    public bool Remove(T? item) => Context.Remove(item);

    public Enumerator GetEnumerator() => new(Context);

    IEnumerator<T?> IEnumerable<T?>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => throw new NotImplementedException();

    /// <summary>Walks the list without allocating; changing the list during the walk fails its next step.</summary>
    public struct Enumerator : IEnumerator<T?>
    {
        private List<object?>? _reference;
        private List<object?>.Enumerator _iter;

        internal Enumerator(List<object?> reference)
        {
            _reference = reference;
            _iter = reference.GetEnumerator();
        }

        public readonly T? Current => (T?)_iter.Current;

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
