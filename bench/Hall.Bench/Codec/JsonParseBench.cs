using System.Text.Json;
using BenchmarkDotNet.Attributes;
using KelpEngine.Base;

namespace Hall.Bench.Codec;

/// <summary>
/// Reading the same documents into the same tree of dictionaries, lists and values with the
/// framework's JSON codec and with System.Text.Json (the Ratio column's reference).
/// </summary>
[MemoryDiagnoser]
public class JsonParseBench
{
    private string _text = string.Empty;

    [ParamsSource(nameof(Documents))]
    public string Document { get; set; } = string.Empty;

    public static IEnumerable<string> Documents => JsonDocuments.Names;

    [GlobalSetup]
    public void Setup() => _text = JsonDocuments.Text(Document);

    [Benchmark(Baseline = true)]
    public int SystemTextJson()
    {
        using var document = JsonDocument.Parse(_text);
        return ((Dictionary<string, object?>)ToTree(document.RootElement)!).Count;
    }

    [Benchmark]
    public int KelpJson() => ((Dictionary<string, object?>)Json.Deserialize(_text)!).Count;

    /// <summary>The codec's tree: objects as dictionaries, arrays as lists, whole numbers as int, others as float.</summary>
    private static object? ToTree(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>();
                foreach (var property in element.EnumerateObject())
                {
                    map[property.Name] = ToTree(property.Value);
                }

                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray())
                {
                    list.Add(ToTree(item));
                }

                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                return element.TryGetInt32(out int whole) ? whole : element.GetSingle();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }
}
