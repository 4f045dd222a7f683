using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using KelpEngine.Base;

namespace KelpEngine.Pomelo;

/// <summary>
/// One connection attempt to the game server: resolves the host, connects with a time-out, runs
/// the protocol and reports connection states and received messages through two callbacks.
/// <see cref="initClient"/> blocks its caller (the session's open thread); everything after the
/// connect happens on socket threads, except requests and heartbeats, which the main thread sends.
/// After disposal nothing more is reported.
/// </summary>
public class PomeloClient : IDisposable
{
    private readonly ManualResetEventSlim timeoutEvent = new(false);
    private readonly int timeoutMSec = 3000;
    private volatile Action<NetWorkState>? _stateHandler;
    private volatile Action<Message>? _msgHandler;
    private volatile NetWorkState netWorkState = NetWorkState.CLOSED;
    private volatile Socket? socket;
    private volatile Protocol? protocol;
    private volatile bool disposed;

    /// <summary>Told of every state change; set by the session service.</summary>
    public Action<NetWorkState>? NetWorkStateChangedHandler
    {
        get => _stateHandler;
        set => _stateHandler = value;
    }

    /// <summary>Told of every decoded response or push and every heartbeat that carries a body.</summary>
    public Action<Message>? MsgHandler
    {
        get => _msgHandler;
        set => _msgHandler = value;
    }

    public NetWorkState NetWorkState => netWorkState;

    /// <summary>The protocol of the established connection; none before it.</summary>
    public Protocol? Protocol => protocol;

    public bool IsDisposed => disposed;

    /// <summary>4 when the chosen address is IPv4, 6 when IPv6.</summary>
    public int netFlag { get; private set; }

    public string mIp { get; private set; } = string.Empty;

    public int mPort { get; private set; }

    /// <summary>
    /// Resolves and connects, blocking for up to the connect time-out and then up to as long again
    /// for the handshake reply; <paramref name="callback"/> runs on a socket thread once connected.
    /// No exception leaves it: a host that does not resolve to an IPv4 or IPv6 address is logged and
    /// reported as <see cref="NetWorkState.ERROR"/>, a handshake without a reply in time as
    /// <see cref="NetWorkState.TIMEOUT"/>.
    /// </summary>
    public void initClient(string host, int port, Action? callback)
    {
        timeoutEvent.Reset();
        NetWorkChanged(NetWorkState.CONNECTING);

        IPAddress? address;
        try
        {
            address = PickAddress(Dns.GetHostAddresses(host));
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            NetWorkChanged(NetWorkState.ERROR);
            LogError("[Net]Error:" + e.Message);
            return;
        }

        // Reported like any other failure to connect: thrown here, on the open thread, it would end the process.
        if (address == null)
        {
            LogError("can not parse host : " + host);
            NetWorkChanged(NetWorkState.ERROR);
            return;
        }

        netFlag = address.AddressFamily == AddressFamily.InterNetwork ? 4 : 6;
        mIp = host;
        mPort = port;
        Socket created;
        try
        {
            created = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket = created;
            if (disposed)
            {
                created.Close();
                return;
            }

            _ = created.ConnectAsync(address, port).ContinueWith(
                static (task, state) => ((ConnectState)state!).Client.OnConnected(task, (ConnectState)state!),
                new ConnectState(this, created, callback),
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentOutOfRangeException)
        {
            LogError("[Net]Error:" + e.Message);
            NetWorkChanged(NetWorkState.ERROR);
            Dispose();
            return;
        }

        bool signalled = timeoutEvent.Wait(timeoutMSec);
        var state = netWorkState;
        if (state is NetWorkState.CONNECTED or NetWorkState.ERROR)
        {
            if (state == NetWorkState.CONNECTED)
            {
                WaitForHandshake();
            }

            return;
        }

        if (signalled)
        {
            NetWorkChanged(NetWorkState.TIMEOUT);
            Dispose();
        }
        else
        {
            NetWorkChanged(NetWorkState.DISCONNECTED);
        }
    }

    /// <summary>The first IPv4 or IPv6 address in the resolver's order; none when there is neither.</summary>
    internal static IPAddress? PickAddress(IPAddress[] addresses)
    {
        foreach (var candidate in addresses)
        {
            if (candidate.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Starts the protocol: reading and the handshake. False, after logging why, when starting fails.</summary>
    public bool connect(JsonObject? user, Action<JsonObject> handshakeCallback)
    {
        try
        {
            protocol!.start(user, handshakeCallback);
            return true;
        }
        catch (Exception e)
        {
            Vireo.Core.Debug.LogError(e.Message);
            return false;
        }
    }

    /// <summary>Encodes and sends one request; ignored unless the protocol is working.</summary>
    public void request(string route, uint reqId, JsonObject msg) => protocol?.send(route, reqId, msg);

    /// <summary>Why a request could not be sent on this connection, or none when it can.</summary>
    internal string? Refusal(string route, uint reqId, JsonObject msg) =>
        protocol is { } working ? working.Refusal(route, reqId, msg) : MessageProtocol.RouteRefusal(route);

    /// <summary>Reports <see cref="NetWorkState.DISCONNECTED"/> when asked to; nothing else.</summary>
    public void disconnect(bool callState)
    {
        if (callState)
        {
            NetWorkChanged(NetWorkState.DISCONNECTED);
        }
    }

    public void Close()
    {
        var closing = socket;
        socket = null;
        closing?.Close();
    }

    public void NetWorkChanged(NetWorkState state)
    {
        netWorkState = state;
        _stateHandler?.Invoke(state);
    }

    public void processMessage(Message msg) => _msgHandler?.Invoke(msg);

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        _msgHandler = null;
        _stateHandler = null;
        protocol?.close();
        try
        {
            Close();
        }
        catch (Exception e)
        {
            KelpLog.LogE("Pomelo Client Dispose Exception:" + e.Message);
        }
    }

    // A disposed client's owner may be torn down, the log with it: it stays silent.
    private void LogError(string text)
    {
        if (!disposed)
        {
            KelpLog.LogE(text);
        }
    }

    // The connect's time-out covers reaching the server; this covers its answer. A server that
    // accepts and never replies would otherwise leave the session waiting without end.
    private void WaitForHandshake()
    {
        var established = protocol;
        if (established == null || established.HandshakeEnded.Wait(timeoutMSec) || disposed)
        {
            return;
        }

        if (established.AbandonHandshake())
        {
            LogError("[Net]Error: no handshake reply within " + timeoutMSec + " ms");
            NetWorkChanged(NetWorkState.TIMEOUT);
            Close();
        }
    }

    private void OnConnected(Task task, ConnectState state)
    {
        try
        {
            if (disposed)
            {
                return;
            }

            // The continuation runs once the connect has finished, so its outcome is there to read.
            if (task.Exception?.GetBaseException() is Exception failure)
            {
                LogError("[Net]Error:" + failure.Message);
                if (netWorkState != NetWorkState.TIMEOUT)
                {
                    NetWorkChanged(NetWorkState.ERROR);
                }

                Dispose();
                return;
            }

            protocol = new Protocol(this, state.Socket);
            NetWorkChanged(NetWorkState.CONNECTED);
            state.Callback?.Invoke();
        }
        finally
        {
            timeoutEvent.Set();
        }
    }

    private sealed record ConnectState(PomeloClient Client, Socket Socket, Action? Callback);
}
