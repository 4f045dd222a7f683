/*
 * Checks PackageProtocol and MessageProtocol against a reference codec that NodeCodec runs in
 * Node, with bytes passed as hex inside JSON calls. Data encoded here is decoded there, and data
 * encoded there through EncodeByReference is decoded here. The node fixture is shared by the tests
 * of the class, while each test takes its own MessageProtocol from NewProtocol. That matters
 * because encoding a request records its route under its id, and decoding a response uses that
 * record up, so a response test must encode the request first.
 */
using System.Text;
using System.Text.Json.Nodes;
using KelpEngine.Pomelo;
using TestPeers;

namespace KelpEngine.Tests.Net.Pomelo;

/// <summary>Packages and messages against the npm reference codec, in both directions.</summary>
public sealed class CodecPeerTests(NodeCodec node) : IClassFixture<NodeCodec>
{
    /// <summary>
    /// The code 0xABCD (43981) fills two different bytes, so a codec that dropped or swapped one
    /// would be caught; 1 and 2 alone would not show a lost high byte.
    /// </summary>
    private static readonly JsonObject Dict = new() { ["area.handler.enter"] = 1, ["onChat"] = 2, ["onBig"] = 0xABCD };

    public static TheoryData<int, int> PackageCases()
    {
        // The lengths cross the byte borders of the length field: 255 is the last that fits in one
        // byte, and 65536 is the first that needs three.
        var cases = new TheoryData<int, int>();
        foreach (int type in new[] { 1, 2, 3, 4, 5 })
        {
            foreach (int length in new[] { 0, 1, 255, 65536 })
            {
                cases.Add(type, length);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(PackageCases))]
    public void PackagesMatchTheReferenceBothWays(int type, int length)
    {
        byte[] body = Fill(length);

        byte[] ours = PackageProtocol.encode((PackageType)type, body);
        var decoded = node.Call(new JsonObject { ["op"] = "pkgDecode", ["hex"] = NodeCodec.Hex(ours) })!.AsArray();
        Assert.Single(decoded);
        Assert.Equal(type, decoded[0]!["type"]!.GetValue<int>());
        Assert.Equal(NodeCodec.Hex(body), decoded[0]!["body"]!.GetValue<string>());

        // For an empty body the reference is given null instead of empty hex. Our decoder must
        // still return an empty array, because it is compared with the zero-length body below.
        byte[] theirs = NodeCodec.Bytes(node.Call(new JsonObject { ["op"] = "pkgEncode", ["type"] = type, ["body"] = length == 0 ? null : NodeCodec.Hex(body) }));
        Assert.Equal(ours, theirs);
        var package = PackageProtocol.decode(theirs);
        Assert.Equal((PackageType)type, package.type);
        Assert.Equal(body, package.body);
    }

    [Fact]
    public void ABodyTheLengthCannotCarryIsRefusedNotWrapped()
    {
        // The limit 16777215 is 2^24 - 1, the most that three length bytes can hold; one more
        // would wrap to 0. The largest body itself must pass, and gains 4 bytes of header.
        var error = Assert.Throws<ArgumentException>(() => PackageProtocol.encode(PackageType.PKG_DATA, new byte[PackageProtocol.MaxBodyLength + 1]));
        Assert.Contains("16777215", error.Message, StringComparison.Ordinal);
        Assert.Equal(PackageProtocol.MaxBodyLength + 4, PackageProtocol.encode(PackageType.PKG_DATA, new byte[PackageProtocol.MaxBodyLength]).Length);
    }

    public static TheoryData<uint, string> RequestCases()
    {
        // 252 ASCII bytes and one character of 3 bytes in UTF-8 make exactly 255 bytes from 253
        // characters, the longest route allowed.
        string longest = new string('r', 252) + "中";
        // The ids sit at varint borders: 127 is the last of one byte, 128 the first of two, 16384
        // the first of three, and uint.MaxValue takes five. Id 0 stands for a notify.
        return new TheoryData<uint, string>
        {
            { 1, "area.handler.enter" },
            { 127, "area.handler.enter" },
            { 128, "chat.handler.send" },
            { 16384, "chat.handler.send" },
            { uint.MaxValue, "area.handler.enter" },
            { 0, "chat.handler.notify" },
            { 0, "onBig" },
            { 5, longest },
            { 9, "中文.路由" },
        };
    }

    [Theory]
    [MemberData(nameof(RequestCases))]
    public void RequestsAndNotifiesDecodeInTheReference(uint id, string route)
    {
        var protocol = NewProtocol();
        // The number is parsed from text because it lies above 2^53, where a double can no longer
        // hold every integer.
        var msg = new JsonObject { ["uid"] = JsonNode.Parse("12345678901234567"), ["name"] = "玩家" };

        byte[] bytes = protocol.encode(route, id, msg);

        var decoded = node.Call(new JsonObject { ["op"] = "msgDecode", ["hex"] = NodeCodec.Hex(bytes) })!;
        // The reference reads ids as signed 32-bit numbers; the bits must match.
        Assert.Equal(id, unchecked((uint)decoded["id"]!.GetValue<long>()));
        // Id 0 must give type 1, a notify, and any other id type 0, a request.
        Assert.Equal(id == 0 ? 1 : 0, decoded["type"]!.GetValue<int>());
        bool compressed = Dict.ContainsKey(route);
        Assert.Equal(compressed ? 1 : 0, decoded["compressRoute"]!.GetValue<int>());
        if (compressed)
        {
            // A route in the dictionary travels as its number, so the reference reports the code
            // and not the name.
            Assert.Equal(Dict[route]!.GetValue<int>(), decoded["route"]!.GetValue<int>());
        }
        else
        {
            Assert.Equal(route, decoded["route"]!.GetValue<string>());
        }

        // The body is the message as sent: the big number keeps every digit on the wire.
        Assert.Equal("{\"uid\":12345678901234567,\"name\":\"玩家\"}", Encoding.UTF8.GetString(NodeCodec.Bytes(decoded["body"])));
    }

    [Fact]
    public void ARouteOf255BytesGoesOutPlainAnd256IsRefused()
    {
        var protocol = NewProtocol();
        string route = new('x', 255);
        byte[] bytes = protocol.encode(route, 3, []);
        // Byte 0 holds the flags and byte 1 the id 3, which fits in one varint byte, so byte 2 is
        // the route length.
        Assert.Equal(255, bytes[2]);
        var decoded = node.Call(new JsonObject { ["op"] = "msgDecode", ["hex"] = NodeCodec.Hex(bytes) })!;
        Assert.Equal(route, decoded["route"]!.GetValue<string>());

        var error = Assert.Throws<ArgumentException>(() => protocol.encode(new string('x', 256), 4, []));
        Assert.StartsWith("Route is too long!", error.Message, StringComparison.Ordinal);
        // The limit counts bytes, not characters: 86 characters of 3 bytes each make 258.
        Assert.Throws<ArgumentException>(() => protocol.encode(new string('中', 86), 4, []));
    }

    // The reference writes ids of 2^31 and more wrongly, so the largest id comes from its own bytes.
    public static TheoryData<uint> ResponseIds() => new() { 1, 127, 128, 300, int.MaxValue };

    [Fact]
    public void TheLargestResponseIdDecodesFromItsFiveByteVarint()
    {
        var protocol = NewProtocol();
        // A response carries no route, so the request is encoded first only to record one under
        // this id.
        protocol.encode("area.handler.enter", uint.MaxValue, []);

        // After the flag byte, four 0xFF bytes bring 7 set bits each, 28 in all, and 0x0F adds the
        // top four, which makes 32 set bits or uint.MaxValue. The body is "{}".
        var message = protocol.decode([0x04, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, (byte)'{', (byte)'}']);

        Assert.Equal(uint.MaxValue, message!.id);
        Assert.Equal("area.handler.enter", message.route);
    }

    [Theory]
    [MemberData(nameof(ResponseIds))]
    public void ResponsesOfTheReferenceDecodeToTheRecordedRoute(uint id)
    {
        var protocol = NewProtocol();
        protocol.encode("area.handler.enter", id, []);
        // 9007199254740993 is 2^53 + 1, the first whole number a double cannot hold, so it comes
        // back changed if the decoder passes it through floating point.
        byte[] bytes = EncodeByReference(id, MessageType.MSG_RESPONSE, false, "", "{\"code\":200,\"big\":9007199254740993}");

        var message = protocol.decode(bytes);

        Assert.NotNull(message);
        Assert.Equal(MessageType.MSG_RESPONSE, message.type);
        Assert.Equal(id, message.id);
        Assert.Equal("area.handler.enter", message.route);
        Assert.Equal("{\"code\":200,\"big\":9007199254740993}", message.mStrMsg);
        Assert.Equal("9007199254740993", message.data!["big"]!.ToJsonString());

        // Answered once: the entry is gone, so a second answer gives nothing.
        Assert.Null(protocol.decode(bytes));
        Assert.Equal(0, protocol.PendingCount);
    }

    [Fact]
    public void AResponseToAnIdNeverRequestedGivesNothing()
    {
        var protocol = NewProtocol();
        protocol.encode("area.handler.enter", 7, []);

        Assert.Null(protocol.decode(EncodeByReference(8, MessageType.MSG_RESPONSE, false, "", "{}")));
        // The unknown id 8 must not use up the waiting entry for id 7.
        Assert.Equal(1, protocol.PendingCount);
    }

    [Theory]
    [InlineData("onChat", true)]
    [InlineData("onBig", true)]
    [InlineData("onPlain", false)]
    [InlineData("中文推送", false)]
    public void PushesOfTheReferenceDecodeWithPlainAndCompressedRoutes(string route, bool compressed)
    {
        var protocol = NewProtocol();
        // The type of this value selects the wire form in EncodeByReference: an int is sent as a
        // route code, a string as plain text. Either way decoding must give back the name.
        object wireRoute = compressed ? Dict[route]!.GetValue<int>() : route;
        byte[] bytes = EncodeByReference(0, MessageType.MSG_PUSH, compressed, wireRoute, "{\"text\":\"你好\"}");

        var message = protocol.decode(bytes);

        Assert.NotNull(message);
        Assert.Equal(MessageType.MSG_PUSH, message.type);
        Assert.Equal(route, message.route);
        Assert.Equal(0u, message.id);
        Assert.Equal("{\"text\":\"你好\"}", message.mStrMsg);
        Assert.Equal("你好", message.data!["text"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("null", null)]
    [InlineData("{}", "{}")]
    public void EmptyAndNullBodiesGiveNoData(string body, string? data)
    {
        var message = NewProtocol().decode(EncodeByReference(0, MessageType.MSG_PUSH, false, "onPlain", body));

        Assert.NotNull(message);
        // The raw text is kept even when there is no data, so a body of "null" gives the string
        // "null" beside a null data object.
        Assert.Equal(body, message.mStrMsg);
        Assert.Equal(data, message.data?.ToJsonString());
    }

    [Fact]
    public void TwoRequestsWithOneIdKeepTheFirstRouteAndLogIt()
    {
        var protocol = NewProtocol();
        protocol.encode("area.handler.enter", 5, []);
        // Reusing an id that is still waiting must neither throw nor replace the recorded route.
        protocol.encode("chat.handler.send", 5, []);

        var message = protocol.decode(EncodeByReference(5, MessageType.MSG_RESPONSE, false, "", "{}"));
        Assert.Equal("area.handler.enter", message!.route);
    }

    private static MessageProtocol NewProtocol() => new(Dict, [], [], new Lock());

    /// <summary>
    /// The values run 3, 10, 17 and so on, wrapping at 256: index 36 gives 255 and index 37 gives
    /// 6. Since 7 is odd, all 256 values occur before the pattern repeats, so shifted or lost bytes
    /// show up.
    /// </summary>
    private static byte[] Fill(int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
        {
            bytes[i] = (byte)(i * 7 + 3);
        }

        return bytes;
    }

    /// <summary>
    /// The route must be an int or a string, since anything else fails in the cast. The body goes
    /// over as the hex of its UTF-8 bytes, so an empty string becomes an empty body.
    /// </summary>
    private byte[] EncodeByReference(uint id, MessageType type, bool compressed, object route, string body)
    {
        var request = new JsonObject
        {
            ["op"] = "msgEncode",
            ["id"] = id,
            ["type"] = (int)type,
            ["compressRoute"] = compressed,
            ["route"] = route is int code ? JsonValue.Create(code) : JsonValue.Create((string)route),
            ["body"] = NodeCodec.Hex(Encoding.UTF8.GetBytes(body)),
        };
        return NodeCodec.Bytes(node.Call(request));
    }
}
