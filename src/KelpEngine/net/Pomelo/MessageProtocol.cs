using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using KelpEngine.Base;

namespace KelpEngine.Pomelo;

/// <summary>
/// Messages inside data packages: a flag byte (type in bits 1-3, bit 0 for a compressed route),
/// the varint id of requests and responses, the route of requests, notifies and pushes (a 16-bit
/// code from the handshake's dictionary, or a length byte and the UTF-8 text), then the body. A
/// response carries no route: it is the one recorded for its id when the request was encoded.
/// </summary>
public sealed class MessageProtocol
{
    public const int MaxRouteLength = 255;

    private const int CompressedFlag = 1;

    private readonly Dictionary<string, ushort> dict = new(StringComparer.Ordinal);
    private readonly Dictionary<ushort, string> abbrs = [];
    private readonly JsonObject encodeProtos;
    private readonly JsonObject decodeProtos;
    private readonly Dictionary<uint, string> reqMap = [];
    private readonly Protobuf protobuf;
    private readonly ArrayBufferWriter<byte> _jsonBuffer = new(256);
    private readonly Utf8JsonWriter _jsonWriter;

    // Requests are recorded on the main thread and answered on a socket thread.
    private readonly Lock _lock;

    /// <param name="routeCodes">The handshake's "dict": route text to code; none when absent.</param>
    /// <param name="serverProtos">The handshake's "server" descriptions, for decoding.</param>
    /// <param name="clientProtos">The handshake's "client" descriptions, for encoding.</param>
    /// <param name="reqLock">The lock that guards the request map.</param>
    public MessageProtocol(JsonObject? routeCodes, JsonObject serverProtos, JsonObject clientProtos, Lock reqLock)
    {
        _lock = reqLock;
        _jsonWriter = new Utf8JsonWriter(_jsonBuffer, PomeloJson.WriterOptions);
        if (routeCodes != null)
        {
            foreach (var (route, value) in routeCodes)
            {
                if (value is not JsonValue number || !number.TryGetValue(out int code) || code < 0 || code > ushort.MaxValue)
                {
                    throw new InvalidDataException("MessageProtocol : the route code of \"" + route + "\" is not a 16-bit number");
                }

                dict[route] = (ushort)code;
                abbrs[(ushort)code] = route;
            }
        }

        encodeProtos = clientProtos;
        decodeProtos = serverProtos;
        protobuf = new Protobuf(encodeProtos, decodeProtos);
    }

    /// <summary>Routes whose requests are still waiting for their response.</summary>
    internal int PendingCount
    {
        get
        {
            lock (_lock)
            {
                return reqMap.Count;
            }
        }
    }

    /// <summary>A request (id not 0) or notify (id 0) message; a request's route is recorded for its response.</summary>
    public byte[] encode(string route, uint id, JsonObject msg)
    {
        int routeLength = Encoding.UTF8.GetByteCount(route);
        if (routeLength > MaxRouteLength)
        {
            throw new ArgumentException("Route is too long!", nameof(route));
        }

        lock (_lock)
        {
            ReadOnlySpan<byte> body = protobuf.CanEncode(route) ? protobuf.EncodeToSpan(route, msg) : WriteJson(msg);
            bool compressed = dict.TryGetValue(route, out ushort code);
            var type = id != 0 ? MessageType.MSG_REQUEST : MessageType.MSG_NOTIFY;
            int idLength = id != 0 ? VarintLength(id) : 0;
            int routeBytes = compressed ? 2 : 1 + routeLength;
            var bytes = new byte[1 + idLength + routeBytes + body.Length];
            bytes[0] = (byte)(((int)type << 1) | (compressed ? CompressedFlag : 0));
            int offset = 1;
            if (id != 0)
            {
                uint rest = id;
                while (rest >= 0x80)
                {
                    bytes[offset++] = (byte)(rest | 0x80);
                    rest >>= 7;
                }

                bytes[offset++] = (byte)rest;
            }

            if (compressed)
            {
                bytes[offset++] = (byte)(code >> 8);
                bytes[offset++] = (byte)code;
            }
            else
            {
                bytes[offset++] = (byte)routeLength;
                offset += Encoding.UTF8.GetBytes(route, bytes.AsSpan(offset));
            }

            body.CopyTo(bytes.AsSpan(offset));
            if (id != 0 && !reqMap.TryAdd(id, route))
            {
                KelpLog.LogE("Repeat Req ID {0} Route:{1}", id, route);
            }

            return bytes;
        }
    }

    /// <summary>
    /// Why a request (id not 0) or notify of this route and body could not be sent, or none when it
    /// can: a route too long for its length byte, a body its route's description refuses or one
    /// past what a package can carry. Records nothing.
    /// </summary>
    public string? Refusal(string route, uint id, JsonObject msg)
    {
        if (RouteRefusal(route) is { } refused)
        {
            return refused;
        }

        int routeLength = Encoding.UTF8.GetByteCount(route);

        lock (_lock)
        {
            int bodyLength;
            try
            {
                bodyLength = protobuf.CanEncode(route) ? protobuf.EncodeToSpan(route, msg).Length : WriteJson(msg).Length;
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
            {
                return e.Message;
            }

            int length = 1 + (id != 0 ? VarintLength(id) : 0) + (dict.ContainsKey(route) ? 2 : 1 + routeLength) + bodyLength;
            return length > PackageProtocol.MaxBodyLength
                ? "the message of " + length + " bytes is longer than the " + PackageProtocol.MaxBodyLength + " a package can carry"
                : null;
        }
    }

    /// <summary>"Route is too long!" for a route its length byte cannot carry, else none.</summary>
    internal static string? RouteRefusal(string route) =>
        Encoding.UTF8.GetByteCount(route) > MaxRouteLength ? "Route is too long!" : null;

    /// <summary>
    /// A response or push; none for a response to an id that was not requested (or already
    /// answered) and for other types. Throws <see cref="InvalidDataException"/> on bytes that
    /// are no message of this connection, so nothing half-decoded is ever handed on.
    /// </summary>
    public Message? decode(byte[] buffer)
    {
        if (buffer.Length < 1)
        {
            throw new InvalidDataException("MessageProtocol.decode : an empty message");
        }

        var type = (MessageType)((buffer[0] >> 1) & 7);
        int offset = 1;
        string route;
        uint id = 0;
        switch (type)
        {
            case MessageType.MSG_RESPONSE:
                {
                    id = ReadId(buffer, ref offset);
                    if (id == 0)
                    {
                        return null;
                    }

                    lock (_lock)
                    {
                        if (!reqMap.Remove(id, out route!))
                        {
                            return null;
                        }
                    }

                    break;
                }

            case MessageType.MSG_PUSH:
                if ((buffer[0] & CompressedFlag) != 0)
                {
                    if (buffer.Length < 3)
                    {
                        throw new InvalidDataException("MessageProtocol.decode : a push ends inside its route code");
                    }

                    ushort code = (ushort)((buffer[1] << 8) | buffer[2]);
                    if (!abbrs.TryGetValue(code, out route!))
                    {
                        throw new InvalidDataException("MessageProtocol.decode : a push has the unknown route code " + code);
                    }

                    offset = 3;
                }
                else
                {
                    if (buffer.Length < 2 || buffer.Length < 2 + buffer[1])
                    {
                        throw new InvalidDataException("MessageProtocol.decode : a push ends inside its route");
                    }

                    route = Encoding.UTF8.GetString(buffer, 2, buffer[1]);
                    offset = 2 + buffer[1];
                }

                break;
            default:
                return null;
        }

        var body = buffer.AsSpan(offset);
        if (protobuf.CanDecode(route))
        {
            return new Message(type, id, route, protobuf.DecodeToText(route, body));
        }

        if (body.Length > 0)
        {
            try
            {
                PomeloJson.CheckObjectOrNull(body);
            }
            catch (JsonException e) when (PomeloJson.NestsTooDeep(body))
            {
                // Too deep to hand on, yet a well-formed stream: this message goes, the connection stays.
                KelpLog.LogE("[Net]Message of \"{0}\" dropped: its JSON nests deeper than {1} levels ({2})", route, PomeloJson.MaxDepth, e.Message);
                return null;
            }
            catch (JsonException e)
            {
                throw new InvalidDataException("MessageProtocol.decode : the body of \"" + route + "\" is no JSON object: " + e.Message, e);
            }
        }

        return new Message(type, id, route, Encoding.UTF8.GetString(body));
    }

    // Encoding runs under the lock, so one writer serves every request of the connection.
    private ReadOnlySpan<byte> WriteJson(JsonObject msg)
    {
        _jsonBuffer.ResetWrittenCount();
        _jsonWriter.Reset(_jsonBuffer);
        msg.WriteTo(_jsonWriter);
        _jsonWriter.Flush();
        return _jsonBuffer.WrittenSpan;
    }

    private static int VarintLength(uint value)
    {
        int length = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            length++;
        }

        return length;
    }

    private static uint ReadId(byte[] buffer, ref int offset)
    {
        ulong value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (offset >= buffer.Length)
            {
                throw new InvalidDataException("MessageProtocol.decode : a response ends inside its id");
            }

            byte b = buffer[offset++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value <= uint.MaxValue
                    ? (uint)value
                    : throw new InvalidDataException("MessageProtocol.decode : a response id is past 32 bits");
            }
        }

        throw new InvalidDataException("MessageProtocol.decode : a response id is longer than five bytes");
    }
}
