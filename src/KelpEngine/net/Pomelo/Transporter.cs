using System.Net.Sockets;
using KelpEngine.Base;

namespace KelpEngine.Pomelo;

/// <summary>
/// Reads the socket and cuts the stream into whole packages; writes packages. Reads complete on
/// socket threads, one after another: a package may span many reads, one read may end several
/// packages, and a package without a body completes as soon as its header does. Writes come from
/// the main thread (requests, heartbeats) and socket threads (handshake, acknowledgement); they
/// queue behind each other, so the bytes of two packages never interleave on the socket.
/// </summary>
public sealed class Transporter
{
    private readonly Socket socket;
    private readonly Action<byte[]> messageProcesser;
    private readonly StateObject stateObject = new();
    private readonly SocketAsyncEventArgs asyncReceive = new();
    private readonly SocketAsyncEventArgs asyncSend = new();
    private readonly Queue<byte[]> _sendQueue = new();
    private readonly byte[] headBuffer = new byte[PackageProtocol.HEADER_LENGTH];
    private TransportState transportState = TransportState.readHead;
    private volatile bool _closed;
    private bool onSending;
    private byte[] buffer = [];
    private int bufferOffset;
    private int pkgLength;

    public Transporter(Socket socket, Action<byte[]> processer)
    {
        this.socket = socket;
        messageProcesser = processer;
        asyncReceive.SetBuffer(stateObject.buffer, 0, stateObject.buffer.Length);
        asyncReceive.Completed += OnReceived;
        asyncSend.Completed += OnSent;
    }

    /// <summary>Called on a socket thread when the stream ends or fails.</summary>
    public Action? onDisconnect { get; set; }

    /// <summary>Guards the message protocol's request map and the send queue.</summary>
    internal Lock _lock { get; } = new();

    public TransportState State => _closed ? TransportState.closed : transportState;

    public bool onReceiving { get; private set; }

    public void start() => receive();

    /// <summary>Begins the next read; the reads go on by themselves until the stream ends or this is closed.</summary>
    public void receive()
    {
        // A read that completes at once is processed here, in a loop rather than by recursion.
        while (!_closed)
        {
            try
            {
                onReceiving = true;
                if (socket.ReceiveAsync(asyncReceive))
                {
                    return;
                }
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                Fail(e);
                return;
            }

            if (!ProcessReceived())
            {
                return;
            }
        }
    }

    /// <summary>Queues one whole package for the socket; nothing once closed.</summary>
    public void send(byte[] package)
    {
        if (_closed)
        {
            return;
        }

        lock (_lock)
        {
            if (onSending)
            {
                _sendQueue.Enqueue(package);
                return;
            }

            onSending = true;
        }

        SendFrom(package, 0);
    }

    /// <summary>Stops reading and writing; the socket itself stays open for its owner to close.</summary>
    public void close()
    {
        _closed = true;
        lock (_lock)
        {
            _sendQueue.Clear();
        }
    }

    /// <summary>
    /// Cuts received bytes into packages and hands each whole one on; the state carries a
    /// header or package that the bytes end inside of to the next call.
    /// </summary>
    internal void processBytes(byte[] bytes, int offset, int limit)
    {
        while (!_closed)
        {
            if (transportState == TransportState.readHead)
            {
                int take = Math.Min(PackageProtocol.HEADER_LENGTH - bufferOffset, limit - offset);
                Buffer.BlockCopy(bytes, offset, headBuffer, bufferOffset, take);
                bufferOffset += take;
                offset += take;
                if (bufferOffset < PackageProtocol.HEADER_LENGTH)
                {
                    return;
                }

                pkgLength = (headBuffer[1] << 16) | (headBuffer[2] << 8) | headBuffer[3];
                buffer = new byte[pkgLength + PackageProtocol.HEADER_LENGTH];
                Buffer.BlockCopy(headBuffer, 0, buffer, 0, PackageProtocol.HEADER_LENGTH);
                bufferOffset = PackageProtocol.HEADER_LENGTH;
                transportState = TransportState.readBody;
            }

            // Also with nothing left, so that a package without a body completes at once.
            int copy = Math.Min(buffer.Length - bufferOffset, limit - offset);
            Buffer.BlockCopy(bytes, offset, buffer, bufferOffset, copy);
            bufferOffset += copy;
            offset += copy;
            if (bufferOffset < buffer.Length)
            {
                return;
            }

            byte[] whole = buffer;
            buffer = [];
            bufferOffset = 0;
            pkgLength = 0;
            transportState = TransportState.readHead;
            messageProcesser(whole);
            if (offset >= limit)
            {
                return;
            }
        }
    }

    private void OnReceived(object? sender, SocketAsyncEventArgs e)
    {
        if (ProcessReceived())
        {
            receive();
        }
    }

    // True when the next read should begin.
    private bool ProcessReceived()
    {
        onReceiving = false;
        if (_closed)
        {
            return false;
        }

        if (asyncReceive.SocketError != SocketError.Success || asyncReceive.BytesTransferred == 0)
        {
            onDisconnect?.Invoke();
            return false;
        }

        try
        {
            processBytes(stateObject.buffer, 0, asyncReceive.BytesTransferred);
        }
        catch (Exception e)
        {
            // Nothing may leave a socket thread; a reader that cannot go on reports the link lost.
            Fail(e);
            return false;
        }

        return !_closed;
    }

    private void Fail(Exception e)
    {
        if (_closed)
        {
            return;
        }

        KelpLog.LogE("[Net]Error:" + e.Message);
        onDisconnect?.Invoke();
    }

    private void SendFrom(byte[] package, int offset)
    {
        while (true)
        {
            try
            {
                asyncSend.SetBuffer(package, offset, package.Length - offset);
                if (socket.SendAsync(asyncSend))
                {
                    return;
                }
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                // The reader sees the same failure and reports it; what was queued is dropped.
                lock (_lock)
                {
                    _sendQueue.Clear();
                    onSending = false;
                }

                return;
            }

            if (!Next(ref package, ref offset))
            {
                return;
            }
        }
    }

    private void OnSent(object? sender, SocketAsyncEventArgs e)
    {
        byte[] package = e.Buffer!;
        int offset = e.Offset;
        if (Next(ref package, ref offset))
        {
            SendFrom(package, offset);
        }
    }

    // After a write: the rest of a partly written package, else the next queued one; false when
    // there is nothing more to write.
    private bool Next(ref byte[] package, ref int offset)
    {
        if (asyncSend.SocketError != SocketError.Success || _closed)
        {
            lock (_lock)
            {
                _sendQueue.Clear();
                onSending = false;
            }

            return false;
        }

        int written = offset + asyncSend.BytesTransferred;
        if (written < package.Length)
        {
            offset = written;
            return true;
        }

        lock (_lock)
        {
            if (!_sendQueue.TryDequeue(out var next))
            {
                onSending = false;
                return false;
            }

            package = next;
            offset = 0;
            return true;
        }
    }
}
