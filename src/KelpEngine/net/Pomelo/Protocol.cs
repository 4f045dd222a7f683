using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using KelpEngine.Base;
using KelpEngine.Schedule;

namespace KelpEngine.Pomelo;

/// <summary>
/// One established connection: the handshake, the dispatch of whole packages by type, and
/// sending. Packages are dispatched on the socket thread that completed their read. A package
/// that cannot be processed ends the connection with <see cref="NetWorkState.ERROR"/>, so a
/// broken link is reported rather than left silent.
/// </summary>
public sealed class Protocol
{
    public const string HandshakeError = "Handshake error! Please check your handshake config.";

    /// <summary>The route of a heartbeat that carries a body.</summary>
    public const string HeartBeatRoute = "onHeartBeat";

    private readonly Transporter transporter;
    private readonly HandShakeService handshake;
    private readonly PomeloClient pc;
    private volatile MessageProtocol? messageProtocol;
    private volatile HeartBeatService? heartBeatService;
    private int _state = (int)ProtocolState.start;

    public Protocol(PomeloClient pc, Socket socket)
    {
        this.pc = pc;
        transporter = new Transporter(socket, processMessage) { onDisconnect = onDisconnect };
        handshake = new HandShakeService(this);
    }

    public ProtocolState state => (ProtocolState)Volatile.Read(ref _state);

    /// <summary>The heartbeat made from the handshake reply (interval 0, never started, when it asked for none); none before the reply.</summary>
    public HeartBeatService? HeartBeat => heartBeatService;

    /// <summary>Set once the handshake has ended, by a reply or by the protocol closing.</summary>
    internal ManualResetEventSlim HandshakeEnded { get; } = new(false);

    public PomeloClient getPomeloClient() => pc;

    /// <summary>Begins reading, enters handshaking and sends the handshake request.</summary>
    public void start(JsonObject? user, Action<JsonObject> callback)
    {
        transporter.start();
        Interlocked.CompareExchange(ref _state, (int)ProtocolState.handshaking, (int)ProtocolState.start);
        handshake.request(user, callback);
    }

    /// <summary>A request (id not 0) or notify; only while working.</summary>
    public void send(string route, uint id, JsonObject msg)
    {
        if (state != ProtocolState.working || messageProtocol == null)
        {
            return;
        }

        send(PackageType.PKG_DATA, messageProtocol.encode(route, id, msg));
    }

    /// <summary>Why this request could not be encoded, or none; only the route is asked before the handshake.</summary>
    internal string? Refusal(string route, uint id, JsonObject msg) =>
        messageProtocol is { } codec ? codec.Refusal(route, id, msg) : MessageProtocol.RouteRefusal(route);

    public void send(PackageType type) => send(type, []);

    public void send(PackageType type, byte[] body)
    {
        if (state == ProtocolState.closed)
        {
            return;
        }

        transporter.send(PackageProtocol.encode(type, body));
    }

    /// <summary>Dispatches one whole package, header included.</summary>
    public void processMessage(byte[] bytes)
    {
        try
        {
            Dispatch(PackageProtocol.decode(bytes));
        }
        catch (Exception e)
        {
            if (state == ProtocolState.closed)
            {
                return;
            }

            KelpLog.LogE("[Net]Error: a package from the server cannot be processed: " + e.Message);
            pc.NetWorkChanged(NetWorkState.ERROR);
            close();
        }
    }

    /// <summary>Stops reading, writing and the heartbeat; the socket stays for the client to close.</summary>
    public void close()
    {
        transporter.close();
        heartBeatService?.stop();
        Volatile.Write(ref _state, (int)ProtocolState.closed);
        HandshakeEnded.Set();
    }

    /// <summary>Ends a handshake that got no reply in time; false when the reply came first.</summary>
    internal bool AbandonHandshake()
    {
        if (Interlocked.CompareExchange(ref _state, (int)ProtocolState.closed, (int)ProtocolState.handshaking) != (int)ProtocolState.handshaking)
        {
            return false;
        }

        close();
        return true;
    }

    private void Dispatch(Package package)
    {
        switch (package.type)
        {
            case PackageType.PKG_HANDSHAKE when state == ProtocolState.handshaking:
                processHandshakeData(package.body);
                break;
            case PackageType.PKG_HEARTBEAT when state == ProtocolState.working:
                heartBeatService?.resetTimeout();
                if (package.body.Length > 0)
                {
                    string text = Encoding.UTF8.GetString(package.body);
                    if (text.Length > 0)
                    {
                        pc.processMessage(new Message(MessageType.MSG_PUSH, 0, HeartBeatRoute, null, text));
                    }
                }

                break;
            case PackageType.PKG_DATA when state == ProtocolState.working:
                heartBeatService?.resetTimeout();
                var message = messageProtocol!.decode(package.body);
                if (message != null)
                {
                    pc.processMessage(message);
                }

                break;
            case PackageType.PKG_KICK:
                pc.NetWorkChanged(NetWorkState.DISCONNECTED);
                close();
                break;
            default:
                break;
        }
    }

    private void processHandshakeData(byte[] body)
    {
        JsonObject reply;
        try
        {
            reply = PomeloJson.Parse(body) as JsonObject ?? throw new InvalidDataException(HandshakeError);
        }
        catch (JsonException)
        {
            throw new InvalidDataException(HandshakeError);
        }

        if (reply["code"] is not JsonValue code || !code.TryGetValue(out int codeValue) || codeValue != 200 || reply["sys"] is not JsonObject sys)
        {
            throw new InvalidDataException(HandshakeError);
        }

        JsonObject serverProtos = [];
        JsonObject clientProtos = [];
        if (sys["protos"] is JsonObject protos)
        {
            serverProtos = protos["server"] as JsonObject ?? throw new InvalidDataException("the handshake's protos have no \"server\" descriptions");
            clientProtos = protos["client"] as JsonObject ?? throw new InvalidDataException("the handshake's protos have no \"client\" descriptions");
        }

        var built = new MessageProtocol(sys["dict"] as JsonObject, serverProtos, clientProtos, transporter._lock);
        long seconds = 0;
        if (sys["heartbeat"] is JsonValue heartbeat && !heartbeat.TryGetValue(out seconds))
        {
            throw new InvalidDataException("the handshake's heartbeat is not a whole number of seconds");
        }

        // Computed wide, then held to the longest interval the scheduler can time.
        long interval = Math.Clamp(seconds, 0, int.MaxValue) * 1000L;
        var beat = new HeartBeatService((int)Math.Min(interval, ScheduleService.MaxTimerInterval), this);

        // Set before the protocol can be seen working, so a close from now on also stops the
        // heartbeat; the reply is taken only by the thread that moves it out of handshaking.
        messageProtocol = built;
        heartBeatService = beat;
        if (Interlocked.CompareExchange(ref _state, (int)ProtocolState.working, (int)ProtocolState.handshaking) != (int)ProtocolState.handshaking)
        {
            return;
        }

        if (seconds >= 1)
        {
            beat.start();
        }

        handshake.ack();
        HandshakeEnded.Set();
        handshake.invokeCallback(reply["user"] as JsonObject ?? []);
    }

    private void onDisconnect()
    {
        if (state != ProtocolState.closed)
        {
            pc.NetWorkChanged(NetWorkState.DISCONNECTED);
        }
    }
}
