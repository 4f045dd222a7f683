namespace KelpEngine.Base;

/// <summary>
/// Growable array list walked by index. Reads outside the used range give the default value and
/// writes there are ignored, so callers on per-frame paths never pay for exceptions or iterators.
/// </summary>
public class KelpArrayList<T>
{
    private readonly int _initCapacity;
    private readonly int _increase;
    private T[]? _buffer;
    private int _count;

    /// <param name="initCapacity">Length of the first storage array, allocated on the first add.</param>
    /// <param name="increase">Growth step; 0 or less doubles the array.</param>
    public KelpArrayList(int initCapacity, int increase)
    {
        _initCapacity = initCapacity;
        _increase = increase;
    }

    public int Count => _count;

    /// <summary>Length of the storage array; 0 when none is allocated.</summary>
    public int Capacity => _buffer?.Length ?? 0;

    public T this[int index]
    {
        get => _buffer != null && (uint)index < (uint)_count ? _buffer[index] : default!;
        set
        {
            if (_buffer != null && (uint)index < (uint)_count)
            {
                _buffer[index] = value;
            }
        }
    }

    public void Add(T item)
    {
        if (_buffer == null || _count == _buffer.Length)
        {
            AllocateMore(0);
        }

        _buffer![_count] = item;
        _count++;
    }

    public void Insert(int index, T item)
    {
        if (index < 0 || index >= _count)
        {
            Add(item);
            return;
        }

        if (_buffer == null || _count == _buffer.Length)
        {
            AllocateMore(0);
        }

        Array.Copy(_buffer!, index, _buffer!, index + 1, _count - index);
        _buffer![index] = item;
        _count++;
    }

    public bool Remove(T item)
    {
        int index = IndexOf(item, null);
        if (index < 0)
        {
            return false;
        }

        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if (_buffer == null || (uint)index >= (uint)_count)
        {
            return;
        }

        _count--;
        Array.Copy(_buffer, index + 1, _buffer, index, _count - index);
        _buffer[_count] = default!;
    }

    public void Clear()
    {
        if (_buffer != null)
        {
            Array.Clear(_buffer, 0, _count);
        }

        _count = 0;
    }

    public void Release()
    {
        _buffer = null;
        _count = 0;
    }

    public bool Contains(T item) => IndexOf(item, null) >= 0;

    public int IndexOf(T item, IEqualityComparer<T>? equalityComparer = null)
    {
        if (_buffer == null)
        {
            return -1;
        }

        var comparer = equalityComparer ?? EqualityComparer<T>.Default;
        for (int i = 0; i < _count; i++)
        {
            if (comparer.Equals(_buffer[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    private void AllocateMore(int inc)
    {
        int length;
        if (_buffer == null)
        {
            length = _initCapacity;
        }
        else if (inc > 0)
        {
            length = _buffer.Length + inc;
        }
        else if (_increase > 0)
        {
            length = _buffer.Length + _increase;
        }
        else
        {
            length = _buffer.Length * 2;
        }

        // A list made with capacity 0 would otherwise never get room for its first item.
        if (_buffer != null && length <= _buffer.Length)
        {
            length = _buffer.Length + 1;
        }
        else if (_buffer == null && length <= 0)
        {
            length = 1;
        }

        var grown = new T[length];
        if (_buffer != null && _count >= 1)
        {
            Array.Copy(_buffer, grown, _buffer.Length);
        }

        _buffer = grown;
    }
}
