/*
 * Feeds damaged and random bytes to three layers of the Pomelo client: the protobuf codec, the
 * message decoder and the package dispatch. Each test seeds its own generator, so a failing seed
 * can be run again with the same bytes. Mutate damages a valid input so that it gets past the
 * first checks, while Random and Header build input from nothing. The two decoder tests tolerate
 * InvalidDataException alone; the dispatch test catches nothing, so there any exception is a
 * failure.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;
using KelpEngine.Pomelo;

namespace KelpEngine.Tests.Net.Pomelo;

/// <summary>Random and mutated bytes: the decoders refuse them with their own error, or decode them whole; nothing else escapes.</summary>
public sealed class DecoderFuzzTests : EngineTest
{
    /// <summary>
    /// Message M has a field of its own type, so the nesting depth of a body is set by the input
    /// and not by the schema.
    /// </summary>
    private static readonly JsonObject Protos = JsonNode.Parse("""
        {"r":{"a":{"option":"required","type":"uInt32","tag":1},"b":{"option":"repeated","type":"sInt32","tag":2},
              "c":{"option":"optional","type":"string","tag":3},"d":{"option":"repeated","type":"M","tag":4},
              "e":{"option":"optional","type":"double","tag":5},"f":{"option":"repeated","type":"float","tag":6},
              "__messages":{},"__tags":{}},
         "message M":{"x":{"option":"optional","type":"M","tag":1},"y":{"option":"optional","type":"int32","tag":2},"__messages":{},"__tags":{}}}
        """)!.AsObject();

    private static readonly byte[] HandshakeReply =
        System.Text.Encoding.UTF8.GetBytes("{\"code\":200,\"sys\":{\"heartbeat\":0,\"dict\":{\"a\":1},\"protos\":{\"server\":{},\"client\":{}}}}");

    public static TheoryData<int> Seeds() => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomBodiesNeverThrowOutOfTheProtobufDecoder(int seed)
    {
        var codec = new Protobuf(Protos, Protos);
        var random = new Random(seed);
        byte[] valid = codec.Encode("r", JsonNode.Parse("""{"a":5,"b":[-1,2,3],"c":"中文","d":[{"x":{"y":-7}},{}],"e":0.5,"f":[1.5]}""")!.AsObject());
        for (int i = 0; i < 3000; i++)
        {
            byte[] bytes = i % 2 == 0 ? Mutate(valid, random) : Random(random);
            // Stays null when Decode refuses the bytes, which is how the refusal is remembered for
            // the comparison below.
            string? viaObject = null;
            try
            {
                viaObject = PomeloJson.Write(codec.Decode("r", bytes));
            }
            catch (InvalidDataException)
            {
            }

            // Straight to text, the bytes give the same text or the same refusal.
            try
            {
                // A refusal by one path only fails both ways round: text after a refusal is
                // compared with null, and a refusal after text fails the null check.
                Assert.Equal(viaObject, codec.DecodeToText("r", bytes));
            }
            catch (InvalidDataException)
            {
                Assert.Null(viaObject);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomMessagesNeverThrowOutOfTheMessageDecoder(int seed)
    {
        var protocol = new MessageProtocol(new JsonObject { ["r"] = 1, ["onPush"] = 2 }, (JsonObject)Protos.DeepClone(), [], new Lock());
        var random = new Random(seed);
        // A response carries its id but no route, so ids 1 to 199 are sent first: even ones under
        // "r", odd ones under "plain".
        for (uint id = 1; id < 200; id++)
        {
            protocol.encode(id % 2 == 0 ? "r" : "plain", id, []);
        }

        // A response to id 5 ("plain"), a push with route code 2 (onPush) and a response to id 6
        // ("r", whose body 08 01 is field a = 1). Even values of i still reach all three, since i
        // % 3 then runs 0, 2, 1.
        byte[][] valid = [[0x04, 0x05, (byte)'{', (byte)'}'], [0x07, 0x00, 0x02, (byte)'{', (byte)'}'], [0x04, 0x06, 0x08, 0x01]];
        for (int i = 0; i < 5000; i++)
        {
            byte[] bytes = i % 2 == 0 ? Mutate(valid[i % valid.Length], random) : Random(random);
            try
            {
                var message = protocol.decode(bytes);
                if (message != null)
                {
                    Assert.NotNull(message.route);
                    Assert.NotNull(message.mStrMsg);
                }
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomPackagesNeverThrowOutOfTheDispatch(int seed)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var random = new Random(seed);
        for (int i = 0; i < 500; i++)
        {
            var client = new PomeloClient();
            var protocol = new Protocol(client, socket);

            // Half of them arrive while the handshake waits for its reply, on an unconnected socket.
            if (i % 2 == 0)
            {
                protocol.start(null, _ => { });
            }

            // Rounds divisible by four damage a handshake reply; the other even rounds send a
            // random package to a started protocol, and odd rounds to one that was not started.
            byte[] bytes = i % 4 == 0
                ? PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Mutate(HandshakeReply, random))
                : Header(Random(random));
            if (bytes.Length > 0 && i % 4 != 0)
            {
                // The upper bound is exclusive, so the type byte is 0 to 6.
                bytes[0] = (byte)random.Next(0, 7);
            }

            protocol.processMessage(bytes);
        }
    }

    /// <summary>
    /// Writes the body length big-endian into bytes 1 to 3, so the package is complete: 39 bytes
    /// give 0, 0, 35. Input under four bytes has no room for a header and stays as it is.
    /// </summary>
    private static byte[] Header(byte[] bytes)
    {
        if (bytes.Length < 4)
        {
            return bytes;
        }

        int length = bytes.Length - 4;
        bytes[1] = (byte)(length >> 16);
        bytes[2] = (byte)(length >> 8);
        bytes[3] = (byte)length;
        return bytes;
    }

    private static byte[] Random(Random random)
    {
        var bytes = new byte[random.Next(0, 40)];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Works on a copy because callers reuse the valid bytes. The one to three writes may hit the
    /// same place or repeat the old value; one time in three the result is also cut to a length
    /// from zero to full.
    /// </summary>
    private static byte[] Mutate(byte[] valid, Random random)
    {
        byte[] bytes = [.. valid];
        int changes = random.Next(1, 4);
        for (int i = 0; i < changes && bytes.Length > 0; i++)
        {
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        }

        int cut = random.Next(0, 3) == 0 ? random.Next(0, bytes.Length + 1) : bytes.Length;
        return bytes[..cut];
    }
}
