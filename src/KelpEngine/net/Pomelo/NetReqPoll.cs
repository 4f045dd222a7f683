/*
 * Keeps a last-in, first-out stack of request records that GetPacket fills and RecylePacket blanks
 * and returns; it takes no lock, so its callers must share one thread.
 */
using System.Text.Json.Nodes;
using KelpEngine.Base;

namespace KelpEngine.Pomelo;

/// <summary>Request records for reuse: taken when a request is queued, given back when its response arrives.</summary>
public sealed class NetReqPoll
{
    private KelpArrayList<NetReqPacket>? _cachedPackets;

    public NetReqPoll(int count)
    {
        _cachedPackets = new KelpArrayList<NetReqPacket>(count, 4);
        for (int i = 0; i < count; i++)
        {
            _cachedPackets.Add(new NetReqPacket());
        }
    }

    /// <summary>Records waiting for reuse.</summary>
    public int Count => _cachedPackets?.Count ?? 0;

    public NetReqPacket GetPacket(uint reqId, string route, JsonObject? data)
    {
        NetReqPacket packet;
        var cached = _cachedPackets;
        if (cached != null && cached.Count > 0)
        {
            packet = cached[cached.Count - 1];
            cached.RemoveAt(cached.Count - 1);
        }
        else
        {
            // The starting count is no limit: with 4, a fifth outstanding request gets a new
            // record, and returning all five leaves five pooled.
            packet = new NetReqPacket();
        }

        packet.Route = route;
        packet.ReqId = reqId;
        packet.IsSended = false;
        packet.Data = data;
        return packet;
    }

    public void RecylePacket(NetReqPacket packet)
    {
        packet.ReqId = 0;
        packet.IsSended = false;
        packet.Route = string.Empty;
        // An idle record must not keep the request's JSON alive.
        packet.Data = null;
        _cachedPackets?.Add(packet);
    }

    public void Clear()
    {
        _cachedPackets?.Clear();
        // From here on GetPacket allocates every record and RecylePacket only blanks what it is
        // given.
        _cachedPackets = null;
    }
}
