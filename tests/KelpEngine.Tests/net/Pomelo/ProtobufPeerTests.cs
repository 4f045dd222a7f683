/*
 * Checks the C# protobuf codec against the reference codec that runs in Node. The constructor has
 * Node parse one set of descriptions and gives the result to both codecs, so a difference in bytes
 * or values comes from the codecs themselves. Valid messages are encoded on both sides, compared
 * as hex and read back crosswise. The other tests feed in values that break the description, or
 * handmade bytes whose keys depend on the tag numbers in RawProtos.
 */
using System.Text.Json.Nodes;
using KelpEngine.Pomelo;
using TestPeers;

namespace KelpEngine.Tests.Net.Pomelo;

/// <summary>Protobuf-style bodies against the npm reference codec: the same bytes, and each side reads the other's.</summary>
public sealed class ProtobufPeerTests : IClassFixture<NodeCodec>
{
    private const string Route = "area.handler.test";

    /// <summary>
    /// Tag numbers here are repeated by hand in the hex rows below, where a key is tag * 8 + wire
    /// type: u is 08, ru is 40 and ri is 6a. Changing a tag or type means changing those rows too.
    /// Deep is declared inside Inner, while Shared stands at the top level, so both places for a
    /// nested type are covered.
    /// </summary>
    private const string RawProtos = """
        {
          "area.handler.test": {
            "required uInt32 u": 1,
            "optional int32 i": 2,
            "optional sInt32 s": 3,
            "optional float f": 4,
            "optional double d": 5,
            "optional string t": 6,
            "message Inner": {
              "required uInt32 a": 1,
              "optional string b": 2,
              "message Deep": { "optional double z": 1 },
              "optional Deep deep": 3
            },
            "optional Inner inner": 7,
            "repeated uInt32 ru": 8,
            "repeated sInt32 rs": 9,
            "repeated float rf": 10,
            "repeated double rd": 11,
            "repeated string rt": 12,
            "repeated Inner ri": 13,
            "optional Shared shared": 14,
            "repeated int32 ri32": 15
          },
          "message Shared": { "optional uInt32 k": 1 }
        }
        """;

    private readonly NodeCodec _node;
    private readonly JsonObject _protos;
    private readonly Protobuf _codec;

    public ProtobufPeerTests(NodeCodec node)
    {
        _node = node;
        _protos = node.Call(new JsonObject { ["op"] = "pbParse", ["protos"] = JsonNode.Parse(RawProtos) })!.AsObject();
        // The later pbEncode and pbDecode calls name only a route, so the descriptions must be
        // handed over first. Each use is a clone because a JsonNode can have one parent; adding
        // the same object twice would throw.
        node.Call(new JsonObject { ["op"] = "pbInit", ["encoder"] = _protos.DeepClone(), ["decoder"] = _protos.DeepClone() });
        _codec = new Protobuf(_protos, _protos);
    }

    /// <summary>
    /// Every row carries u because it is required. The rows cover the ends of the number ranges,
    /// multi-byte and empty texts, nesting, and lists of each element kind, then fields given out
    /// of tag order, and last an undescribed key beside an empty list.
    /// </summary>
    public static TheoryData<string> Messages() => new()
    {
        """{"u":0}""",
        """{"u":4294967295}""",
        """{"u":9007199254740991}""",
        """{"u":1,"i":-1}""",
        """{"u":1,"i":2147483647}""",
        """{"u":1,"i":-2147483648}""",
        """{"u":1,"s":-2}""",
        """{"u":1,"s":2147483647}""",
        """{"u":1,"s":-2147483648}""",
        """{"u":1,"f":1.5}""",
        """{"u":1,"f":0.1}""",
        """{"u":1,"d":0.1}""",
        """{"u":1,"d":-1e300}""",
        """{"u":1,"t":"中文字符串，带标点。"}""",
        """{"u":1,"t":""}""",
        """{"u":1,"inner":{"a":5,"b":"x","deep":{"z":2.5}}}""",
        """{"u":1,"ru":[1,300,4294967295],"rs":[-1,0,1],"rf":[1.5,-2],"rd":[0.1],"rt":["a","中"],"ri":[{"a":1},{"a":2,"b":"y"}],"ri32":[-5,7]}""",
        """{"u":1,"shared":{"k":9}}""",
        """{"ri32":[3],"u":2,"t":"order"}""",
        """{"u":1,"unknown":5,"ru":[]}""",
    };

    /// <summary>
    /// The decoded values are compared with each other and not with the input, because a row need
    /// not come back as written: a float 0.1 returns as 0.10000000149011612.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void BothCodecsWriteTheSameBytesAndReadEachOther(string text)
    {
        var msg = JsonNode.Parse(text)!.AsObject();

        byte[] ours = _codec.Encode(Route, msg);
        byte[] theirs = ReferenceEncode(msg);

        Assert.Equal(NodeCodec.Hex(theirs), NodeCodec.Hex(ours));
        var readByReference = JsonNode.Parse(_node.Call(new JsonObject { ["op"] = "pbDecode", ["route"] = Route, ["hex"] = NodeCodec.Hex(ours) })!.GetValue<string>());
        var readByUs = _codec.Decode(Route, theirs);
        Assert.True(JsonNode.DeepEquals(readByReference, readByUs), readByReference + " <> " + readByUs.ToJsonString());
        // Holds the direct route from bytes to text to the same result as decoding to an object
        // and writing that.
        Assert.Equal(PomeloJson.Write(readByUs), _codec.DecodeToText(Route, theirs));
    }

    [Fact]
    public void NumbersComeBackExactlyAsTheReferenceReadsThem()
    {
        var msg = JsonNode.Parse("""{"u":9007199254740991,"i":-2147483648,"f":0.1,"rs":[-1]}""")!.AsObject();

        string text = PomeloJsonText(_codec.Decode(Route, ReferenceEncode(msg)));

        // 0.1 has no exact binary form; stored in four bytes and widened to a double it prints as
        // 0.10000000149011612, and that is the value expected here.
        Assert.Equal("""{"u":9007199254740991,"i":-2147483648,"f":0.10000000149011612,"rs":[-1]}""", text);
    }

    /// <summary>
    /// The second column is a fragment that the error message must contain, including the name of
    /// the field at fault. In the last row that is the nested a, not the inner that holds it.
    /// </summary>
    public static TheoryData<string, string> BadMessages() => new()
    {
        { """{"i":1}""", "required field \"u\"" },
        { """{"u":-1}""", "\"u\" needs a whole number of at least 0" },
        { """{"u":1.5}""", "\"u\" needs a whole number" },
        { """{"u":"7"}""", "\"u\" needs a whole number" },
        { """{"u":1,"t":5}""", "\"t\" needs a text" },
        { """{"u":1,"ru":3}""", "\"ru\" is not a list" },
        { """{"u":1,"inner":[1]}""", "\"inner\" needs an object" },
        { """{"u":1,"inner":{"b":"no a"}}""", "required field \"a\"" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void ValuesTheDescriptionCannotCarryAreRefusedClearly(string text, string problem)
    {
        var error = Assert.Throws<InvalidDataException>(() => _codec.Encode(Route, JsonNode.Parse(text)!.AsObject()));
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first byte of a row is a key. 25 is 37 = 4 * 8 + 5, so field 4 with four bytes to
    /// follow, of which cd and cc are just two. 32 is 50 = 6 * 8 + 2, a text whose length byte says
    /// 5 while three bytes remain.
    /// </summary>
    public static TheoryData<string> BadBytes() => new()
    {
        "08",             // a key, then nothing
        "0880",           // a number that never ends
        "3205616263",     // a text longer than what is left
        "3a05",           // a message longer than what is left
        "25cdcc",         // a float cut short
        "0f01",           // wire type 7
        "08ffffffffffffffffffff01", // a number longer than ten bytes
        "120100",         // field 2 as a length, though int32 is a varint
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void BytesThatDoNotFitAreRefused(string hex)
    {
        // Assert.Throws wants this exact exception type, so an index or overflow error from
        // reading past the end would fail the test.
        Assert.Throws<InvalidDataException>(() => _codec.Decode(Route, Convert.FromHexString(hex)));
    }

    /// <summary>
    /// In the first row 40 01 ff01 is ru with one element, 127 + 128 = 255, and the later 40 01 02
    /// appends 2. ru keeps its place before i, whose 04 is zigzag for 2. In the second row the
    /// later u replaces the earlier one. In the third, 6a00 appends an empty object, so decoding
    /// does not insist on the required a.
    /// </summary>
    [Theory]
    [InlineData("0801" + "4001ff01" + "1004" + "4001" + "02", """{"u":1,"ru":[255,2],"i":2}""")]
    [InlineData("0801" + "0802", """{"u":2}""")]
    [InlineData("6a020801" + "0803" + "6a00", """{"ri":[{"a":1},{}],"u":3}""")]
    public void AFieldThatComesBackIsMergedAsTheObjectWouldHaveIt(string hex, string text)
    {
        byte[] bytes = Convert.FromHexString(hex);

        Assert.Equal(text, PomeloJson.Write(_codec.Decode(Route, bytes)));
        Assert.Equal(text, _codec.DecodeToText(Route, bytes));
    }

    /// <summary>
    /// A skip that is wrong by even one byte would make the next key start in the wrong place, so
    /// reading u = 3 at the end vouches for all four skips. The first key, a001, is 32 + 128 = 160
    /// = 20 * 8 + 0.
    /// </summary>
    [Fact]
    public void UnknownFieldsAreSkippedByTheirWireType()
    {
        // tag 20 as varint, tag 21 as 8 bytes, tag 22 as a length, tag 23 as 4 bytes, then u = 3.
        var decoded = _codec.Decode(Route, Convert.FromHexString("a00105a9010102030405060708b2010261" + "62bd01010203040803"));
        Assert.Equal("""{"u":3}""", decoded.ToJsonString());
    }

    [Fact]
    public void MessagesNestedPastTheLimitAreRefusedInsteadOfOverflowingTheStack()
    {
        // Written in the already parsed form that Protobuf takes, so Node is not needed. Self has
        // a field of its own type, which lets a message nest to whatever depth its bytes ask for.
        var protos = JsonNode.Parse("""
            {"r":{"x":{"option":"optional","type":"Self","tag":1},"__messages":{},"__tags":{"1":"x"}},
             "message Self":{"x":{"option":"optional","type":"Self","tag":1},"__messages":{},"__tags":{"1":"x"}}}
            """);
        var self = new Protobuf(protos, protos);
        // Builds from the inside out, each level putting the key 0A (field 1, with a length) and
        // the length before what is there: one level is 0A 00, two are 0A 02 0A 00.
        byte[] Nest(int levels)
        {
            byte[] inner = [];
            for (int i = 0; i < levels; i++)
            {
                var outer = new List<byte> { 0x0A };
                // The loop leaves by its break, so a length of 0 still writes its one byte. A
                // length of 128 becomes 80 01.
                for (uint n = (uint)inner.Length; ; n >>= 7)
                {
                    outer.Add((byte)(n < 0x80 ? n : (n & 0x7F) | 0x80));
                    if (n < 0x80)
                    {
                        break;
                    }
                }

                outer.AddRange(inner);
                inner = [.. outer];
            }

            return inner;
        }

        Assert.NotNull(self.Decode("r", Nest(Protobuf.MaxDepth)));
        Assert.Throws<InvalidDataException>(() => self.Decode("r", Nest(Protobuf.MaxDepth + 2)));
    }

    /// <summary>
    /// ToJsonString escapes non-ASCII characters by default, so text compared through this helper
    /// should stay ASCII.
    /// </summary>
    private static string PomeloJsonText(JsonObject value) => value.ToJsonString();

    /// <summary>
    /// Node returns hex, which becomes bytes here. The clone leaves the caller's message without a
    /// parent, so it can be used again afterwards.
    /// </summary>
    private byte[] ReferenceEncode(JsonObject msg) =>
        NodeCodec.Bytes(_node.Call(new JsonObject { ["op"] = "pbEncode", ["route"] = Route, ["msg"] = msg.DeepClone() }));
}
