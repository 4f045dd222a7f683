using System.Text;
using System.Text.Json.Nodes;

namespace KelpEngine.Pomelo;

/// <summary>Sends the handshake request and hands the server's user object to the caller's callback.</summary>
public sealed class HandShakeService
{
    /// <summary>The protocol version the client speaks.</summary>
    public const string Version = "0.3.0";

    /// <summary>The client type the handshake names, fixed when the program is built.</summary>
    public const string ClientType = "kelp-hall-linux";

    private readonly Protocol protocol;
    private Action<JsonObject>? callback;

    public HandShakeService(Protocol protocol)
    {
        this.protocol = protocol;
    }

    /// <summary>The handshake request body: {"sys": {"version", "type"}, "user": the user object or {}}.</summary>
    public static byte[] BuildMsg(JsonObject? user)
    {
        var msg = new JsonObject
        {
            ["sys"] = new JsonObject { ["version"] = Version, ["type"] = ClientType },
            ["user"] = user?.DeepClone() ?? new JsonObject(),
        };
        return Encoding.UTF8.GetBytes(PomeloJson.Write(msg));
    }

    public void request(JsonObject? user, Action<JsonObject> callback)
    {
        this.callback = callback;
        protocol.send(PackageType.PKG_HANDSHAKE, BuildMsg(user));
    }

    internal void invokeCallback(JsonObject user) => callback?.Invoke(user);

    /// <summary>Tells the server the handshake is done.</summary>
    public void ack() => protocol.send(PackageType.PKG_HANDSHAKE_ACK);
}
