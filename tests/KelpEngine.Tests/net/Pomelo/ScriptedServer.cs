/*
 * Plays a game server whose replies the test sets through properties. One background thread
 * accepts clients and each connection reads on a thread of its own, splitting the stream into
 * packages and answering by their type. The test thread meanwhile sends raw bytes, closes
 * connections and reads what was recorded, so shared data goes through a lock, atomic counters or
 * a concurrent queue. Package, Response and Push build the bytes for both the automatic answers
 * and the test's own sends.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace KelpEngine.Tests.Net.Pomelo;

/// <summary>
/// A game server on 127.0.0.1 whose every move the test decides: what the handshake reply is (or
/// none), whether requests are answered, and raw bytes or a closed socket at any point. It reads
/// the client's packages with its own small parser, written from the package and message layout.
/// </summary>
internal sealed class ScriptedServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Filled by the accept thread while the test reads it. Closed connections stay in it, so after
    /// a reconnection the older ones can still be inspected.
    /// </summary>
    private readonly ConcurrentQueue<Connection> _connections = new();
    private readonly Thread _acceptThread;

    public ScriptedServer()
    {
        _listener.Start();
        // The chosen port is known only once the listener has started.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "scripted game server" };
        _acceptThread.Start();
    }

    public int Port { get; }

    /// <summary>The handshake reply's JSON; none to leave the handshake unanswered.</summary>
    public string? HandshakeReply { get; set; } = """{"code":200,"sys":{"heartbeat":0}}""";

    /// <summary>Raw bytes sent instead of a proper handshake reply package, when set.</summary>
    public byte[]? HandshakeBytes { get; set; }

    /// <summary>Requests are answered with their own body under their id.</summary>
    public bool AnswerRequests { get; set; } = true;

    /// <summary>Heartbeats are answered with a heartbeat.</summary>
    public bool AnswerHeartbeats { get; set; } = true;

    public IReadOnlyCollection<Connection> Connections => _connections;

    /// <summary>
    /// The newest connection, or null until a client has been accepted.
    /// </summary>
    public Connection? Last => _connections.LastOrDefault();

    public void Dispose()
    {
        // Cancelling alone would not wake a blocked accept; stopping the listener does, by making
        // it throw. Closing the sockets ends the read loops in the same way. The join is limited
        // to five seconds so that a stuck thread cannot hang the test run.
        _stop.Cancel();
        _listener.Stop();
        foreach (var connection in _connections)
        {
            connection.Close();
        }

        _acceptThread.Join(5000);
        _stop.Dispose();
    }

    /// <summary>
    /// One byte of type, then the body length in three bytes, highest first: 300 is written 00 01
    /// 2C. The length must fit in 24 bits, as higher bits are dropped.
    /// </summary>
    public static byte[] Package(int type, byte[] body)
    {
        var bytes = new byte[4 + body.Length];
        bytes[0] = (byte)type;
        bytes[1] = (byte)(body.Length >> 16);
        bytes[2] = (byte)(body.Length >> 8);
        bytes[3] = (byte)body.Length;
        body.CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// The flag byte holds the message type above its lowest bit, so 04 is type 2. A response
    /// carries an id and no route. The id goes in groups of seven bits, lowest first, with the top
    /// bit set on all but the last: 300 becomes AC 02.
    /// </summary>
    public static byte[] Response(uint id, string body)
    {
        var bytes = new List<byte> { 0x04 };
        for (; id >= 0x80; id >>= 7)
        {
            bytes.Add((byte)(id | 0x80));
        }

        bytes.Add((byte)id);
        bytes.AddRange(Encoding.UTF8.GetBytes(body));
        return Package(4, [.. bytes]);
    }

    /// <summary>
    /// Flag 06 is type 3 with a plain route and no id. The route's length has a single byte, so the
    /// route may take at most 255 bytes in UTF-8.
    /// </summary>
    public static byte[] Push(string route, string body)
    {
        byte[] routeBytes = Encoding.UTF8.GetBytes(route);
        return Package(4, [0x06, (byte)routeBytes.Length, .. routeBytes, .. Encoding.UTF8.GetBytes(body)]);
    }

    private void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = _listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            var connection = new Connection(this, socket);
            // Queued before its reading starts, so by the time a client has its handshake reply,
            // Last already refers to its connection.
            _connections.Enqueue(connection);
            connection.Start();
        }
    }

    /// <summary>One accepted client.</summary>
    internal sealed class Connection(ScriptedServer server, Socket socket)
    {
        /// <summary>
        /// Guards the request list and also the sends: the read loop and the test may both write to
        /// the socket, and their packages must not mix.
        /// </summary>
        private readonly Lock _lock = new();
        private readonly List<(uint Id, string Route, string Body)> _requests = [];
        private int _heartbeats;
        private int _acks;

        public bool Closed { get; private set; }

        public int Heartbeats => Volatile.Read(ref _heartbeats);

        public int Acks => Volatile.Read(ref _acks);

        public List<(uint Id, string Route, string Body)> Requests
        {
            get
            {
                lock (_lock)
                {
                    // A copy, so the caller can go through it while the read loop adds more.
                    return [.. _requests];
                }
            }
        }

        /// <summary>
        /// A send to a client that has gone is dropped silently, so a test has to judge by what the
        /// client received.
        /// </summary>
        public void Send(byte[] bytes)
        {
            lock (_lock)
            {
                try
                {
                    socket.Send(bytes);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
            }
        }

        /// <summary>
        /// May be called again on a closed connection, as Dispose does after a test has closed one.
        /// Shutdown throws if the peer has already gone, and the socket must still be closed then.
        /// </summary>
        public void Close()
        {
            Closed = true;
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }

            socket.Close();
        }

        public void Start() => new Thread(ReadLoop) { IsBackground = true, Name = "scripted connection" }.Start();

        private bool ReadExactly(byte[] buffer)
        {
            int read = 0;
            // TCP may deliver a package in pieces, so this reads on until the buffer is full. An
            // empty buffer succeeds without touching the socket, which heartbeats with no body
            // rely on.
            while (read < buffer.Length)
            {
                int n;
                try
                {
                    n = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return false;
                }

                // Zero bytes received means that the other side has closed its end.
                if (n == 0)
                {
                    return false;
                }

                read += n;
            }

            return true;
        }

        private void ReadLoop()
        {
            var header = new byte[4];
            while (ReadExactly(header))
            {
                var body = new byte[(header[1] << 16) | (header[2] << 8) | header[3]];
                if (!ReadExactly(body))
                {
                    break;
                }

                switch (header[0])
                {
                    case 1:
                        // Raw bytes take precedence over the JSON reply; with neither set the
                        // handshake stays unanswered. The properties are read at this moment, so a
                        // change applies to the next handshake.
                        if (server.HandshakeBytes is byte[] raw)
                        {
                            Send(raw);
                        }
                        else if (server.HandshakeReply is string reply)
                        {
                            Send(Package(1, Encoding.UTF8.GetBytes(reply)));
                        }

                        break;
                    case 2:
                        Interlocked.Increment(ref _acks);
                        break;
                    case 3:
                        Interlocked.Increment(ref _heartbeats);
                        if (server.AnswerHeartbeats)
                        {
                            Send(Package(3, []));
                        }

                        break;
                    case 4:
                        OnData(body);
                        break;
                }
            }

            Closed = true;
        }

        /// <summary>
        /// Reads the layout that Response and Push write: flag byte, id, route, then body. Only
        /// type 0 has an id; for other types it stays 0, and the message is recorded but not
        /// answered.
        /// </summary>
        private void OnData(byte[] body)
        {
            int offset = 1;
            uint id = 0;
            // The condition does not change within the loop: it skips the loop for messages
            // without an id, and otherwise the break ends it. AC 02 gives 44 + (2 << 7) = 300.
            for (int shift = 0; (body[0] >> 1) == 0; shift += 7)
            {
                byte b = body[offset++];
                id |= (uint)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    break;
                }
            }

            string route;
            if ((body[0] & 1) != 0)
            {
                // The lowest flag bit marks a route sent as a two-byte number, which is recorded
                // as such: 00 05 becomes "#5".
                route = "#" + ((body[offset] << 8) | body[offset + 1]);
                offset += 2;
            }
            else
            {
                route = Encoding.UTF8.GetString(body, offset + 1, body[offset]);
                offset += 1 + body[offset];
            }

            string text = Encoding.UTF8.GetString(body, offset, body.Length - offset);
            // Recorded before the answer goes out, so a test that has seen the answer will also
            // find the request in the list.
            lock (_lock)
            {
                _requests.Add((id, route, text));
            }

            if (server.AnswerRequests && id != 0)
            {
                Send(Response(id, text));
            }
        }
    }
}
