using System.Text.Json;
using BenchmarkDotNet.Attributes;
using KelpEngine.Base;

namespace Hall.Bench.Codec;

/// <summary>Reading the same documents with the framework's JSON codec and with System.Text.Json (the Ratio column's reference).</summary>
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
        return document.RootElement.GetPropertyCount();
    }

    [Benchmark]
    public int KelpJson() => ((Dictionary<string, object?>)Json.Deserialize(_text)!).Count;
}
