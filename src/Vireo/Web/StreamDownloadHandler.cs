namespace Vireo.Web;

/// <summary>
/// Hands the body over in pieces as it arrives. The transfer writes into a bounded buffer from a
/// pool thread and waits there while the buffer is full; the main thread takes what is waiting with
/// <see cref="Read(Span{byte})"/>, which never waits for the network. So a consumer that reads a
/// fixed number of chunks per tick holds at most <see cref="Capacity"/> bytes in memory per request.
/// </summary>
public sealed class StreamDownloadHandler : DownloadHandler
{
    public const int DefaultCapacity = 256 * 1024;

    private readonly Lock _gate = new();
    private readonly byte[] _ring;
    private readonly SemaphoreSlim _room = new(0, 1);
    private int _head;
    private int _count;
    private bool _writerWaiting;
    private long _totalRead;

    public StreamDownloadHandler(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new byte[capacity];
    }

    public int Capacity => _ring.Length;

    /// <summary>Bytes received and not read yet.</summary>
    public int Available
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    /// <summary>Bytes taken out with <see cref="Read(Span{byte})"/> so far.</summary>
    public long TotalRead => _totalRead;

    /// <summary>
    /// True once the request has succeeded and every byte of the body has been read. After a failure
    /// the bytes still waiting can be read, but they are not a whole body.
    /// </summary>
    public bool IsEnded => Request?.Result == WebRequestResult.Success && Available == 0;

    /// <summary>Moves up to <c>destination.Length</c> waiting bytes out; 0 when none are waiting. Never waits.</summary>
    public int Read(Span<byte> destination)
    {
        int taken;
        bool wake;
        lock (_gate)
        {
            taken = Math.Min(destination.Length, _count);
            int first = Math.Min(taken, _ring.Length - _head);
            _ring.AsSpan(_head, first).CopyTo(destination);
            _ring.AsSpan(0, taken - first).CopyTo(destination[first..]);
            _head = (_head + taken) % _ring.Length;
            _count -= taken;
            wake = taken > 0 && _writerWaiting;
            if (wake)
            {
                _writerWaiting = false;
            }
        }

        if (wake)
        {
            _room.Release();
        }

        _totalRead += taken;
        return taken;
    }

    public int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    internal override void BeginBody(long contentLength)
    {
    }

    internal override async ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancellation)
    {
        while (!data.IsEmpty)
        {
            int put;
            lock (_gate)
            {
                put = Math.Min(data.Length, _ring.Length - _count);
                int tail = (_head + _count) % _ring.Length;
                int first = Math.Min(put, _ring.Length - tail);
                data.Span[..first].CopyTo(_ring.AsSpan(tail));
                data.Span[first..put].CopyTo(_ring);
                _count += put;
                _writerWaiting = put < data.Length;
            }

            data = data[put..];
            if (!data.IsEmpty)
            {
                await _room.WaitAsync(cancellation).ConfigureAwait(false);
            }
        }
    }

    internal override void EndBody(bool complete)
    {
    }
}
