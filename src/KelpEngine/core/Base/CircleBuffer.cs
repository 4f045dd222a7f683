/*
 * Stores items first in, first out in one array without moving them. Push writes at _end and Pop
 * reads at _begin, both wrapping at the array's length, while _count tells a full buffer from an
 * empty one when the two indexes meet. After Destroy, pushes and pops fail until Create is called.
 */
namespace KelpEngine.Base;

/// <summary>Fixed-capacity ring buffer, used as a bounded pool of reusable objects.</summary>
public class CircleBuffer<T>
{
    private T[]? _buffer;
    private int _begin;
    private int _end;
    private int _count;

    public CircleBuffer(int capacity) => Create(capacity);

    public int Capacity => _buffer?.Length ?? 0;

    public int Count => _count;

    public bool Empty => _count == 0;

    public bool Full => _count == Capacity;

    /// <summary>The index-th item counted from the oldest; the default value past the end.</summary>
    public T this[int index] =>
        _buffer != null && index >= 0 && index < _count ? _buffer[(_begin + index) % _buffer.Length] : default!;

    public void Create(int capacity)
    {
        // A negative capacity becomes zero, which makes a buffer that is both Empty and Full and
        // refuses every push.
        _buffer = new T[Math.Max(0, capacity)];
        _begin = 0;
        _end = 0;
        _count = 0;
    }

    public bool Push(T value)
    {
        if (_buffer == null || _count == _buffer.Length || (uint)_end >= (uint)_buffer.Length)
        {
            return false;
        }

        _buffer[_end] = value;
        // With capacity 3, a push into slot 2 moves _end back to 0.
        _end = (_end + 1) % _buffer.Length;
        _count++;
        return true;
    }

    public bool Pop(out T value)
    {
        if (_buffer == null || _count == 0)
        {
            value = default!;
            return false;
        }

        value = _buffer[_begin];
        // Clearing the slot stops the array from keeping a popped object alive.
        _buffer[_begin] = default!;
        _begin = (_begin + 1) % _buffer.Length;
        _count--;
        return true;
    }

    public void Clear()
    {
        if (_buffer != null)
        {
            Array.Clear(_buffer);
        }

        _begin = 0;
        _end = 0;
        _count = 0;
    }

    public void Destroy()
    {
        _buffer = null;
        _begin = 0;
        _end = 0;
        _count = 0;
    }
}
