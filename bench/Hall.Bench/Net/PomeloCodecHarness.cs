/*
 * Times four codec operations in this process and in a node child process, on the same inputs. Run
 * has node parse the protobuf definitions, sets up both sides with the result and builds one
 * framed push and one protobuf body for the decoding cases. In each round node first measures all
 * cases in one call, then Measure times ours one by one. The lowest speed ratio of the counted
 * rounds is printed last, and it does not affect the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using KelpEngine.Pomelo;
using TestPeers;

namespace Hall.Bench.Net;

/// <summary>
/// The game-server codecs against the npm reference codecs in node, on the same messages in the
/// same run: a JSON notify encoded and framed, a framed JSON push decoded, and a protobuf body
/// encoded and decoded to JSON text. Prints nanoseconds per message and the speed ratio
/// (reference time / ours; the goal is at least 2).
/// Usage: harness pomelo-codec [messages per measurement] [rounds]
/// </summary>
public sealed class PomeloCodecHarness : IHarness
{
    private const string Route = "area.playerHandler.move";
    private const string PbRoute = "onMove";

    private const string MsgText = """{"entityId":1234567,"path":[{"x":128,"y":796},{"x":677,"y":895}],"speed":160,"name":"玩家一号","flags":[true,false],"score":9007199254740991}""";

    private const string RawProtos = """
        {"onMove":{"required uInt32 entityId":1,"message Path":{"required uInt32 x":1,"required uInt32 y":2},
                   "repeated Path path":2,"required float speed":3,"required string name":4,"repeated sInt32 deltas":5,"optional double score":6}}
        """;

    private const string PbMsgText = """{"entityId":1234567,"path":[{"x":128,"y":796},{"x":677,"y":895},{"x":5,"y":6}],"speed":160.5,"name":"玩家一号","deltas":[-1,2,-300,40000],"score":0.125}""";

    public string Name => "pomelo-codec";

    public string Compares => "game-server message and protobuf encoding and decoding against the npm codecs pomelo-protocol and pomelo-protobuf in node, on the same messages";

    public int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200_000;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;

        using var node = new NodeCodec();
        // Parsed by the reference, so both sides encode and decode from the same definitions.
        var protos = node.Call(new JsonObject { ["op"] = "pbParse", ["protos"] = JsonNode.Parse(RawProtos) })!.AsObject();
        // Must come before the first "bench" call. The clones are needed because a JsonNode can
        // have only one parent, and protos is used again below.
        node.Call(new JsonObject { ["op"] = "pbInit", ["encoder"] = protos.DeepClone(), ["decoder"] = protos.DeepClone() });
        var messages = new MessageProtocol(null, protos, protos, new Lock());
        var protobuf = new Protobuf(protos, protos);
        var msg = JsonNode.Parse(MsgText)!.AsObject();
        var pbMsg = JsonNode.Parse(PbMsgText)!.AsObject();
        byte[] routeBytes = System.Text.Encoding.UTF8.GetBytes(Route);
        // The message is put together by hand: the byte 0x06, the route's length, the route and
        // the JSON text. The length is a single byte, so the route may take at most 255 bytes;
        // this one takes 23.
        byte[] push = PackageProtocol.encode(PackageType.PKG_DATA, [0x06, (byte)routeBytes.Length, .. routeBytes, .. System.Text.Encoding.UTF8.GetBytes(MsgText)]);
        // Encoded by our side and then used as decoding input on both, so the two decoders read
        // the same bytes.
        byte[] pbBody = protobuf.Encode(PbRoute, pbMsg);

        Console.WriteLine($"pomelo-codec: {count} messages per measurement, {rounds} rounds; reference: pomelo-protocol 0.1.6 and pomelo-protobuf 0.4.0 on node {NodeVersion()}");
        // The key names the field of node's reply that holds the reference time for the same
        // operation, so it must match what node sends back.
        var cases = new (string Name, string Key, Action Work)[]
        {
            ("JSON notify encode + frame", "jsonEncode", () => PackageProtocol.encode(PackageType.PKG_DATA, messages.encode(Route, 0, msg))),
            ("JSON push unframe + decode", "jsonDecode", () => messages.decode(PackageProtocol.decode(push).body)),
            ("protobuf encode", "pbEncode", () => protobuf.Encode(PbRoute, pbMsg)),
            ("protobuf decode to JSON text", "pbDecode", () => protobuf.DecodeToText(PbRoute, pbBody)),
        };

        // Round 0 warms both sides up (the JIT's tiers here, node's optimiser there) and is not counted.
        var worst = double.MaxValue;
        for (int round = 0; round <= rounds; round++)
        {
            // Both messages are cloned for each request, because a node that already belongs to
            // one JSON object cannot be added to another.
            var reference = node.Call(new JsonObject
            {
                ["op"] = "bench",
                ["count"] = count,
                ["route"] = Route,
                ["msg"] = msg.DeepClone(),
                ["pushHex"] = NodeCodec.Hex(push),
                ["pbRoute"] = PbRoute,
                ["pbMsg"] = pbMsg.DeepClone(),
                ["pbHex"] = NodeCodec.Hex(pbBody),
            })!;
            foreach (var (name, key, work) in cases)
            {
                double ours = Measure(count, work);
                double theirs = reference[key]!.GetValue<double>();
                if (round > 0)
                {
                    // Reference time over ours: 3,000 ns against 1,000 ns is 3x. Keeping the
                    // minimum means one slow case in one round decides the final figure.
                    worst = Math.Min(worst, theirs / ours);
                }

                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1,-30} ours {2,8:F0} ns, node {3,8:F0} ns, {4:F2}x faster", round == 0 ? "warm-up" : "round " + round, name, ours, theirs, theirs / ours));
            }
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "slowest case of the counted rounds: {0:F2}x the reference's speed (goal: at least 2x)", worst));
        return 0;
    }

    private static double Measure(int count, Action work)
    {
        // Up to 20,000 untimed calls precede every measurement, not just the warm-up round; a
        // smaller count limits them to that count.
        for (int i = 0; i < Math.Min(count, 20_000); i++)
        {
            work();
        }

        var watch = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            work();
        }

        // Mean over all timed calls, which includes the cost of invoking the delegate.
        return watch.Elapsed.TotalNanoseconds / count;
    }

    private static string NodeVersion()
    {
        using var process = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true })!;
        // Output is read to its end before waiting, so node cannot block on a full pipe.
        string version = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return version;
    }
}
