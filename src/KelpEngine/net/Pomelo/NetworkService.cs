using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using KelpEngine.Base;

namespace KelpEngine.Pomelo;

/// <summary>
/// The host's one game-server session. The Lua logic opens it with a host and a port, sends
/// requests as a route and JSON text, and gets responses and pushes through <see cref="MsgHook"/>
/// and session states through <see cref="SessionHook"/>. Requests get their ids here, wait in
/// order and go out at most one per frame; an established session that fails reconnects once.
/// Everything public runs on the main thread; the client's threads only write the state words
/// and append to the receive queue, which <see cref="LogicUpdate"/> drains each frame.
/// </summary>
public sealed class NetworkService : Singleton<NetworkService>
{
    /// <summary>Further reconnection attempts allowed after the first one.</summary>
    public const int DEFAULT_RETRY_CNT = 0;

    /// <summary>How long the open thread waits before it connects, in milliseconds.</summary>
    internal const int OpenDelayMSec = 200;

    private static readonly Encoding Utf8 = Encoding.UTF8;

    private NetReqPoll _reqPackgetPool = new(4);
    private readonly Dictionary<uint, NetReqPacket> _reqPacketDic = [];
    private readonly KelpArrayList<uint> _reqIdList = new(8, 8);
    private uint _reqId = 1;
    private readonly OrderedDictionary<uint, NetReqPacket> _retryReqPacketDic = new(2);
    private readonly NetRecQueue _recQueue = new();
    private int _isWorking;
    private int _curSessionState;
    private int _cachedSessionState;
    private int _curPomeloState = (int)NetWorkState.CONNECTING;
    private int _retryedCnt;
    private string _hostIp = string.Empty;
    private int _hostPort;

    // The attempt of the last Open; an abandoned attempt creates, sets and reports nothing more.
    private OpenAttempt? _openThread;

    /// <summary>Receives every delivered response and push: route, message text.</summary>
    public Action<string, string>? MsgHook { get; set; }

    /// <summary>Receives every reported session-state change: old state, new state.</summary>
    public Action<int, int>? SessionHook { get; set; }

    public SessionState CurSessionState => (SessionState)Volatile.Read(ref _curSessionState);

    public NetWorkState CurPomeloState => (NetWorkState)Volatile.Read(ref _curPomeloState);

    public bool IsWorking => Volatile.Read(ref _isWorking) != 0;

    /// <summary>The next request id.</summary>
    public uint NextReqId => _reqId;

    /// <summary>Ids of the requests waiting for their response, in the order they were queued.</summary>
    internal KelpArrayList<uint> PendingIds => _reqIdList;

    internal int PendingCount => _reqPacketDic.Count;

    internal int RetryCount => _retryReqPacketDic.Count;

    internal int PooledCount => _reqPackgetPool.Count;

    /// <summary>Messages received and not yet delivered.</summary>
    internal int ReceivedCount => _recQueue.Count;

    /// <summary>The client of the current attempt; none before the open thread made one.</summary>
    internal PomeloClient? Client => _openThread?.Client;

    public override bool Initialize()
    {
        _reqPackgetPool = new NetReqPoll(4);
        _reqPacketDic.Clear();
        _reqIdList.Clear();
        _retryReqPacketDic.Clear();
        _recQueue.Clear();
        _reqId = 1;
        Volatile.Write(ref _curSessionState, (int)SessionState.None);
        _cachedSessionState = (int)SessionState.None;
        Volatile.Write(ref _curPomeloState, (int)NetWorkState.CONNECTING);
        Volatile.Write(ref _isWorking, 0);
        Volatile.Write(ref _retryedCnt, 0);
        return true;
    }

    public override void Uninitialize()
    {
        MsgHook = null;
        SessionHook = null;
        _reqPackgetPool.Clear();
        _reqPacketDic.Clear();

        // The client's DISCONNECTED still lands in the state word before the attempt is abandoned.
        var attempt = _openThread;
        attempt?.Client?.disconnect(true);
        Abandon();
        _recQueue.Clear();
        _reqIdList.Release();
        _retryReqPacketDic.Clear();
    }

    /// <summary>Starts a connection attempt; <paramref name="isRetry"/> reports <see cref="SessionState.Retry"/> instead of <see cref="SessionState.Start"/>.</summary>
    public void Open(string hostIp, int port, bool isRetry)
    {
        _hostIp = hostIp;
        _hostPort = port;
        _recQueue.Clear();
        for (int i = 0; i < _reqIdList.Count; i++)
        {
            uint id = _reqIdList[i];
            if (_reqPacketDic.Remove(id, out var packet))
            {
                KelpLog.LogD("[Net]---netservice add retry req packet---");
                packet.IsSended = false;
                _retryReqPacketDic[id] = packet;
            }
        }

        _reqIdList.Clear();
        _reqPacketDic.Clear();
        Abandon();

        Volatile.Write(ref _curPomeloState, (int)NetWorkState.CONNECTING);
        SetSessionState(isRetry ? SessionState.Retry : SessionState.Start);

        var attempt = new OpenAttempt(this, hostIp, port);
        _openThread = attempt;
        new Thread(static state => ((OpenAttempt)state!).Run())
        {
            IsBackground = true,
            Name = "Pomelo open " + hostIp + ":" + port,
        }.Start(attempt);
    }

    /// <summary>Ends the session: drops everything queued and pending and the client. Reports no state.</summary>
    public void Close()
    {
        _recQueue.Clear();
        _reqIdList.Clear();
        _reqPacketDic.Clear();
        _retryReqPacketDic.Clear();
        Abandon();
        _reqId = 1;
        Volatile.Write(ref _isWorking, 0);
    }

    /// <summary>
    /// Queues one request; it goes out in a later frame, at most one a frame. False, with one error
    /// line, when nothing was queued: no session, an empty argument, or a route or body that could
    /// never be sent (a route too long, a body its route's description refuses, too deep or too
    /// large), so the script learns of it now instead of waiting for an answer that never comes.
    /// </summary>
    public bool SendMsg(string route, string msgStr)
    {
        if (CurSessionState != SessionState.Successed)
        {
            KelpLog.LogE("[Net]SendMsg But Session Not Successed!");
            return false;
        }

        if (string.IsNullOrEmpty(route) || string.IsNullOrEmpty(msgStr))
        {
            KelpLog.LogE("[Net]SendMsg Error Arg!");
            return false;
        }

        JsonObject data;
        try
        {
            data = PomeloJson.Parse(msgStr) as JsonObject ?? [];
        }
        catch (JsonException) when (PomeloJson.NestsTooDeep(Utf8.GetBytes(msgStr)))
        {
            return Refuse(route, "its JSON nests deeper than " + PomeloJson.MaxDepth + " levels");
        }
        catch (JsonException)
        {
            data = [];
        }

        uint id = _reqId;
        if ((Client?.Refusal(route, id, data) ?? MessageProtocol.RouteRefusal(route)) is { } refusal)
        {
            return Refuse(route, refusal);
        }

        var packet = _reqPackgetPool.GetPacket(id, route, data);
        _reqIdList.Add(id);
        _reqPacketDic[id] = packet;

        // Requests carry logins and tokens: the log gets their size only.
        KelpLog.LogD("[Net Send]Route = {0}, Req = {1} bytes", route, Utf8.GetByteCount(msgStr));
        _reqId = NextId(id);
        return true;
    }

    /// <summary>Queues again, under new ids, the requests pending at the last reset; or drops them.</summary>
    public void SendRetryReqMsg(bool isClean)
    {
        if (_retryReqPacketDic.Count == 0)
        {
            return;
        }

        if (!isClean)
        {
            for (int i = 0; i < _retryReqPacketDic.Count; i++)
            {
                var (oldId, packet) = _retryReqPacketDic.GetAt(i);
                uint id = _reqId;
                packet.ReqId = id;
                _reqPacketDic[id] = packet;
                _reqIdList.Add(id);
                KelpLog.LogD("[Net]---netservice retry req packet {0} -> {1}---", oldId, id);
                _reqId = NextId(id);
            }
        }

        _retryReqPacketDic.Clear();
    }

    /// <summary>The per-frame step: report, deliver, react to a failed connection, send one request.</summary>
    public void LogicUpdate()
    {
        if (!IsWorking)
        {
            return;
        }

        ReportSessionState();
        HandleRecMsgUpdate();

        var pomeloState = CurPomeloState;
        if (pomeloState is NetWorkState.CLOSED or NetWorkState.DISCONNECTED or NetWorkState.TIMEOUT or NetWorkState.ERROR)
        {
            switch (CurSessionState)
            {
                case SessionState.Start:
                    Close();
                    SetSessionState(SessionState.StartError);
                    return;
                case SessionState.Successed:
                    SetSessionState(SessionState.Retry);
                    int count = Interlocked.Increment(ref _retryedCnt);
                    KelpLog.LogD("[Net]Retry:" + count);
                    Open(_hostIp, _hostPort, true);
                    return;
                case SessionState.Retry:
                    if (Volatile.Read(ref _retryedCnt) < DEFAULT_RETRY_CNT)
                    {
                        count = Interlocked.Increment(ref _retryedCnt);
                        KelpLog.LogD("[Net]Retry:" + count);
                        Open(_hostIp, _hostPort, true);
                        return;
                    }

                    KelpLog.LogD("[Net]Retry Over");
                    SetSessionState(SessionState.RetryFailed);
                    Volatile.Write(ref _retryedCnt, 0);
                    Close();
                    return;
                default:
                    break;
            }
        }

        if (CurSessionState != SessionState.Successed)
        {
            return;
        }

        var client = Client;
        for (int i = 0; i < _reqIdList.Count; i++)
        {
            if (!_reqPacketDic.TryGetValue(_reqIdList[i], out var packet) || packet.IsSended)
            {
                continue;
            }

            packet.IsSended = true;
            try
            {
                client?.request(packet.Route, packet.ReqId, packet.Data ?? []);
            }
            catch (Exception e) when (e is ArgumentException or InvalidDataException or InvalidOperationException)
            {
                // Checked when queued, but a reconnection may bring other descriptions: the request
                // goes, so it neither waits for ever nor stops this frame.
                Refuse(packet.Route, e.Message);
                _reqPacketDic.Remove(packet.ReqId);
                _reqIdList.Remove(packet.ReqId);
                _reqPackgetPool.RecylePacket(packet);
            }

            break;
        }
    }

    /// <summary>The id after <paramref name="id"/>: past the largest it starts again at 2, never at 0.</summary>
    internal static uint NextId(uint id) => id == uint.MaxValue ? 2 : id + 1;

    // One line naming the route (cut short: a refused route may be any length); always false.
    private static bool Refuse(string route, string why)
    {
        KelpLog.LogE("[Net]SendMsg Refused Route:{0}: {1}", route.Length > 80 ? route[..80] + "..." : route, why);
        return false;
    }

    private void SetSessionState(SessionState state)
    {
        Volatile.Write(ref _curSessionState, (int)state);
        ReportSessionState();
    }

    private void ReportSessionState()
    {
        int current = Volatile.Read(ref _curSessionState);
        if (current == _cachedSessionState)
        {
            return;
        }

        int old = _cachedSessionState;
        SessionHook?.Invoke(old, current);
        _cachedSessionState = current;
    }

    private void HandleRecMsgUpdate()
    {
        while (_recQueue.Count > 0)
        {
            try
            {
                var msg = _recQueue.Dequeue();
                if (msg.type != MessageType.MSG_RESPONSE)
                {
                    MsgHook?.Invoke(msg.route, msg.mStrMsg);
                    continue;
                }

                if (!_reqPacketDic.Remove(msg.id, out var packet))
                {
                    KelpLog.LogE("[Net] Error Not Send Id:{0} Route:{1} But Get Rsp", msg.id, msg.route);
                    continue;
                }

                if (!string.Equals(packet.Route, msg.route, StringComparison.Ordinal))
                {
                    KelpLog.LogE("[Net] Msg MSG_RESPONSE Is Error Route Mismatching:{0}", msg.route);
                }

                _reqPackgetPool.RecylePacket(packet);
                _reqIdList.Remove(msg.id);
                MsgHook?.Invoke(msg.route, msg.mStrMsg);
            }
            catch (Exception e)
            {
                KelpLog.LogE("[Net]HandleRecMsgUpdate Error:{0}", e);
                break;
            }
        }
    }

    // Ends the current attempt: its thread and client act no more; the client goes. Disposal
    // closes the protocol before the socket, so the closing socket wakes no reader that reports.
    private void Abandon()
    {
        var attempt = _openThread;
        _openThread = null;
        var client = attempt?.Abandon();
        if (client == null)
        {
            return;
        }

        client.disconnect(false);
        client.Dispose();
    }

    /// <summary>One connection attempt and its open thread.</summary>
    private sealed class OpenAttempt(NetworkService service, string host, int port)
    {
        private readonly ManualResetEventSlim _abandoned = new(false);
        private readonly Lock _gate = new();

        public PomeloClient? Client { get; private set; }

        /// <summary>Marks the attempt abandoned and gives its client, if it made one.</summary>
        public PomeloClient? Abandon()
        {
            lock (_gate)
            {
                _abandoned.Set();
                return Client;
            }
        }

        public void Run()
        {
            // An abandoned attempt stays silent: its owner may already be torn down, the log too.
            if (_abandoned.IsSet)
            {
                return;
            }

            KelpLog.LogD("[Net]--->Pomelo OpenThread<-------");
            if (_abandoned.Wait(OpenDelayMSec))
            {
                return;
            }

            PomeloClient client;
            lock (_gate)
            {
                if (_abandoned.IsSet)
                {
                    return;
                }

                client = new PomeloClient();
                client.NetWorkStateChangedHandler = OnClientNetStateChanged;
                client.MsgHandler = OnClientReceiveNetMsg;
                Client = client;
                KelpLog.LogD("[Net]--->Pomelo Start:{0}:{1}", host, port);
                Volatile.Write(ref service._isWorking, 1);
            }

            client.initClient(host, port, () => client.connect(null, OnHandshake));
        }

        private void OnClientNetStateChanged(NetWorkState st)
        {
            lock (_gate)
            {
                if (_abandoned.IsSet)
                {
                    return;
                }

                KelpLog.LogD("[Net]Pomelo State:" + st);
                Volatile.Write(ref service._curPomeloState, (int)st);
            }
        }

        private void OnClientReceiveNetMsg(Message? msg)
        {
            if (msg == null)
            {
                return;
            }

            lock (_gate)
            {
                if (_abandoned.IsSet)
                {
                    return;
                }

                if (!msg.route.StartsWith("onHeartBeat", StringComparison.Ordinal))
                {
                    // Answers carry tokens too: the log gets their size only.
                    KelpLog.LogD("[Net Recv]Route = {0}, Rsp = {1} bytes", msg.route, Utf8.GetByteCount(msg.mStrMsg));
                }

                service._recQueue.Enqueue(msg);
            }
        }

        private void OnHandshake(JsonObject user)
        {
            lock (_gate)
            {
                if (_abandoned.IsSet)
                {
                    return;
                }

                KelpLog.LogD("[Net]------------>Pomelo Handshake Back<-----------------");
                if (Volatile.Read(ref service._curSessionState) == (int)SessionState.Retry)
                {
                    KelpLog.LogD("[Net]------------>Pomelo Retry Successed<-----------------");
                    Volatile.Write(ref service._retryedCnt, 0);
                }

                Volatile.Write(ref service._curSessionState, (int)SessionState.Successed);
            }
        }
    }
}
