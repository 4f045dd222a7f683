using System.Collections;

namespace KelpEngine.Tests.Core.Codec;

/// <summary>Random JSON value trees of the kinds the reader produces, and a deep comparison of trees.</summary>
internal static class JsonTrees
{
    // Characters that stress the writer's and reader's string rules: quotes, escapes, controls,
    // the solidus, DEL, non-ASCII in and beyond the basic plane, and white space the reader skips.
    private static readonly string[] Pieces =
    [
        "a", "Z", "0", " ", "\"", "\\", "/", "\b", "\f", "\n", "\r", "\t", "\u0000", "\u001f", "\u007f",
        "\u00e9", "\u4e2d\u6587", "\u2028", "\u00a0", "\ufeff", "\U0001f600", "{", "}", "[", "]", ",", ":", "true", "-1.5",
    ];

    /// <summary>
    /// A random tree: maps (unique keys), lists, texts, ints over the whole range, non-integral
    /// floats that are exact in few digits (so every writer spells them alike), booleans and null.
    /// </summary>
    public static object? Next(Random random, int depth = 4)
    {
        int kind = random.Next(depth > 0 ? 8 : 6);
        switch (kind)
        {
            case 0:
                return null;
            case 1:
                return random.Next(2) == 0;
            case 2:
                return random.Next(4) switch
                {
                    0 => int.MinValue,
                    1 => int.MaxValue,
                    2 => random.Next(-100, 100),
                    _ => random.Next(int.MinValue, int.MaxValue),
                };
            case 3:
                // Odd eighths below 8192 are exact in a float and need all their digits.
                return (random.Next(-32768, 32768) | 1) / 8f;
            case 4:
            case 5:
                return NextText(random);
            case 6:
                var list = new List<object?>();
                int items = random.Next(6);
                for (int i = 0; i < items; i++)
                {
                    list.Add(Next(random, depth - 1));
                }

                return list;
            default:
                var map = new Dictionary<string, object?>();
                int members = random.Next(6);
                for (int i = 0; i < members; i++)
                {
                    map[NextText(random)] = Next(random, depth - 1);
                }

                return map;
        }
    }

    public static string NextText(Random random)
    {
        int pieces = random.Next(6);
        var text = string.Empty;
        for (int i = 0; i < pieces; i++)
        {
            text += Pieces[random.Next(Pieces.Length)];
        }

        return text;
    }

    /// <summary>Fails unless both trees hold the same values of the same kinds.</summary>
    public static void AssertSame(object? expected, object? actual, string path = "$")
    {
        switch (expected)
        {
            case null:
                Assert.True(actual == null, path + ": expected null, got " + actual);
                break;
            case IDictionary map:
                var actualMap = Assert.IsType<Dictionary<string, object?>>(actual);
                Assert.True(map.Count == actualMap.Count, path + ": member count");
                foreach (DictionaryEntry entry in map)
                {
                    string key = (string)entry.Key;
                    Assert.True(actualMap.ContainsKey(key), path + ": missing member " + key);
                    AssertSame(entry.Value, actualMap[key], path + "." + key);
                }

                break;
            case IList list:
                var actualList = Assert.IsType<List<object?>>(actual);
                Assert.True(list.Count == actualList.Count, path + ": item count");
                for (int i = 0; i < list.Count; i++)
                {
                    AssertSame(list[i], actualList[i], path + "[" + i + "]");
                }

                break;
            default:
                Assert.True(actual != null && expected.GetType() == actual.GetType(), path + ": expected " + expected.GetType().Name + " " + expected + ", got " + actual?.GetType().Name + " " + actual);
                Assert.True(expected.Equals(actual), path + ": expected " + expected + ", got " + actual);
                break;
        }
    }

    /// <summary>True when <paramref name="value"/> is made only of the kinds the reader documents.</summary>
    public static bool IsReaderTree(object? value) => value switch
    {
        null or string or int or float or bool => true,
        Dictionary<string, object?> map => map.Values.All(IsReaderTree),
        List<object?> list => list.All(IsReaderTree),
        _ => false,
    };
}
