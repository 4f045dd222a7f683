using System.Text.Json.Nodes;

namespace KelpEngine.Pomelo;

/// <summary>A response or push as the client delivers it.</summary>
public sealed class Message
{
    public Message(MessageType type, uint id, string route, JsonObject? data, string mStrMsg)
    {
        this.type = type;
        this.id = id;
        this.route = route;
        this.data = data;
        this.mStrMsg = mStrMsg;
    }

    public MessageType type { get; }

    public string route { get; }

    /// <summary>The request id of a response; 0 for a push.</summary>
    public uint id { get; }

    /// <summary>The body as a JSON object; none for an empty or null body and for heartbeat pushes.</summary>
    public JsonObject? data { get; }

    /// <summary>The body as JSON text.</summary>
    public string mStrMsg { get; }
}
