using System.Text.Json.Nodes;

namespace KelpEngine.Pomelo;

/// <summary>A response or push as the client delivers it.</summary>
public sealed class Message
{
    private JsonObject? _data;
    private bool _dataRead;

    public Message(MessageType type, uint id, string route, JsonObject? data, string mStrMsg)
    {
        this.type = type;
        this.id = id;
        this.route = route;
        _data = data;
        _dataRead = true;
        this.mStrMsg = mStrMsg;
    }

    /// <summary>A message whose text is known to be a JSON object or null; its object is parsed when first asked for.</summary>
    internal Message(MessageType type, uint id, string route, string mStrMsg)
    {
        this.type = type;
        this.id = id;
        this.route = route;
        this.mStrMsg = mStrMsg;
    }

    public MessageType type { get; }

    public string route { get; }

    /// <summary>The request id of a response; 0 for a push.</summary>
    public uint id { get; }

    /// <summary>The body as a JSON object; none for an empty or null body and for heartbeat pushes.</summary>
    /// <remarks>Read on one thread only: the session reads messages on the main thread.</remarks>
    public JsonObject? data
    {
        get
        {
            if (!_dataRead)
            {
                _data = PomeloJson.TryParseObject(mStrMsg);
                _dataRead = true;
            }

            return _data;
        }
    }

    /// <summary>The body as JSON text.</summary>
    public string mStrMsg { get; }
}
