using System.Text.Json.Nodes;

namespace KelpEngine.Pomelo;

/// <summary>One queued request of the session.</summary>
public sealed class NetReqPacket
{
    public bool IsSended { get; set; }

    public string Route { get; set; } = string.Empty;

    public uint ReqId { get; set; }

    public JsonObject? Data { get; set; }
}
