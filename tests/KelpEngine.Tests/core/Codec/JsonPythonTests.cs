/*
 * Compares the JSON codec with Python's json module in both directions. Random trees are passed to
 * a Python script as one literal on standard input, and the script prints one line for each
 * document. One test expects Serialize to give exactly Python's compact text; the other decodes
 * Python's documents and expects Deserialize to rebuild the trees.
 */
using System.Text;
using KelpEngine.Base;

namespace KelpEngine.Tests.Core.Codec;

/// <summary>The JSON codec against Python's json module as an independent writer.</summary>
public class JsonPythonTests
{
    /// <summary>
    /// The separators drop Python's usual blanks and ensure_ascii escapes non-ASCII text, which is
    /// what allows an exact comparison with Serialize.
    /// </summary>
    private const string DumpCompact = """
        import ast, json, sys
        for value in ast.literal_eval(sys.stdin.read()):
            print(json.dumps(value, ensure_ascii=True, separators=(",", ":")))
        """;

    // Each document in the styles Python writes (blanks, indentation, raw non-ASCII), one base64 line each.
    private const string DumpStyles = """
        import ast, base64, json, sys
        for value in ast.literal_eval(sys.stdin.read()):
            for text in (json.dumps(value), json.dumps(value, indent=2), json.dumps(value, ensure_ascii=False, indent="\t")):
                print(base64.b64encode(text.encode("utf-8")).decode("ascii"))
        """;

    [Fact]
    public void Serialize_AgreesWithPythonCompactAsciiOutput()
    {
        var random = new Random(1108);
        var values = new List<object?>();
        for (int i = 0; i < 300; i++)
        {
            values.Add(JsonTrees.Next(random));
        }

        // Values where the two writers are meant to spell alike although the tree's types differ.
        values.Add(new object?[] { (byte)255, (sbyte)-128, (short)-32768, (ushort)65535, uint.MaxValue, long.MinValue, ulong.MaxValue });
        values.Add(new List<object?> { 0.1, -2.75, 123456.789, 1.0 / 3, 0.001 });
        values.Add(new Dictionary<string, object?> { ["lone"] = "\ud83d", ["pair"] = "\ud83d\ude00", ["del"] = "\u007f" });

        string[] lines = Python.Run(DumpCompact, Python.Literal(values)).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // Checked before the loop, since a missing or extra line would pair values with the wrong
        // text.
        Assert.Equal(values.Count, lines.Length);
        for (int i = 0; i < values.Count; i++)
        {
            Assert.Equal(lines[i], Json.Serialize(values[i]));
        }
    }

    [Fact]
    public void Deserialize_ReadsPythonWrittenDocumentsInEveryStyle()
    {
        var random = new Random(2108);
        var values = new List<object?>();
        for (int i = 0; i < 200; i++)
        {
            values.Add(JsonTrees.Next(random));
        }

        string[] lines = Python.Run(DumpStyles, Python.Literal(values)).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(values.Count * 3, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            string document = Encoding.UTF8.GetString(Convert.FromBase64String(lines[i]));
            JsonTrees.AssertSame(values[i / 3], Json.Deserialize(document), "document " + i);
        }
    }
}
