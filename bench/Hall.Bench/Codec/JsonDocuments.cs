/*
 * Builds three fixed documents by name, as trees for the write benchmark and as JSON text for the
 * parse benchmark. The content depends on nothing but the name, so runs stay comparable, and each
 * call to Tree builds new objects.
 */
using KelpEngine.Base;

namespace Hall.Bench.Codec;

/// <summary>Documents of the kinds the device and SDK services exchange, as trees and as text.</summary>
public static class JsonDocuments
{
    /// <summary>
    /// Supplies the benchmarks' parameter values; a name added here also needs a case in Tree, or
    /// the setup throws.
    /// </summary>
    public static readonly string[] Names = ["device", "records", "texts"];

    public static Dictionary<string, object?> Tree(string name) => name switch
    {
        "device" => Device(),
        "records" => Records(),
        "texts" => Texts(),
        _ => throw new ArgumentException("unknown document " + name),
    };

    /// <summary>
    /// The text comes from the framework's own codec, so both parsers read that codec's output.
    /// </summary>
    public static string Text(string name) => Json.Serialize(Tree(name));

    private static Dictionary<string, object?> Device() => new()
    {
        ["model"] = "Pixel 7",
        ["os"] = "Android 13",
        ["deviceId"] = "3f9a6c1e-8d2b-4f7a-9c0e-5b1d2a3c4e5f",
        ["net"] = 4,
        ["battery"] = 0.87f,
        ["lang"] = "zh-CN",
        ["channel"] = "official",
        ["ip"] = "203.0.113.7",
        ["city"] = "\u676d\u5dde\u5e02",
        ["debug"] = false,
    };

    private static Dictionary<string, object?> Records()
    {
        var players = new List<object?>();
        for (int i = 0; i < 200; i++)
        {
            // Mixes value types in each row: player 3 scores 4.75, and every seventh player from 0
            // on is vip.
            players.Add(new Dictionary<string, object?>
            {
                ["id"] = 100000 + i,
                ["name"] = "\u73a9\u5bb6" + i,
                ["score"] = (i * 1.5f) + 0.25f,
                ["vip"] = i % 7 == 0,
                ["tags"] = new List<object?> { "claw", "wheel", i },
                ["avatar"] = null,
            });
        }

        return new Dictionary<string, object?> { ["code"] = 0, ["players"] = players };
    }

    private static Dictionary<string, object?> Texts()
    {
        var lines = new List<object?>();
        for (int i = 0; i < 50; i++)
        {
            // Quotes, backslashes, line breaks and tabs force escaping on writing and unescaping
            // on reading.
            lines.Add("line " + i + ": \"quoted\" path\\to\\file\n\ttabbed \u6d3b\u52a8\u5f00\u59cb\u4e86 https://example.com/a/b?c=" + i);
        }

        return new Dictionary<string, object?> { ["title"] = "\u516c\u544a", ["lines"] = lines };
    }
}
