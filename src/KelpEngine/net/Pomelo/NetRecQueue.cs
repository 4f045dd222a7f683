namespace KelpEngine.Pomelo;

/// <summary>
/// Messages received on socket threads, waiting for the main thread. A spin lock guards every
/// operation and is held for that one operation only, so neither side ever waits long.
/// </summary>
public sealed class NetRecQueue
{
    private readonly Queue<Message> _msgQueue = new();
    private int _lockAtom;

    public int Count
    {
        get
        {
            Acquire();
            try
            {
                return _msgQueue.Count;
            }
            finally
            {
                Release();
            }
        }
    }

    public void Enqueue(Message message)
    {
        Acquire();
        try
        {
            _msgQueue.Enqueue(message);
        }
        finally
        {
            Release();
        }
    }

    public Message Dequeue()
    {
        Acquire();
        try
        {
            return _msgQueue.Dequeue();
        }
        finally
        {
            Release();
        }
    }

    public void Clear()
    {
        Acquire();
        try
        {
            _msgQueue.Clear();
        }
        finally
        {
            Release();
        }
    }

    private void Acquire()
    {
        while (Interlocked.Exchange(ref _lockAtom, 1) != 0)
        {
        }
    }

    private void Release() => Volatile.Write(ref _lockAtom, 0);
}
