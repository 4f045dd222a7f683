using System.Text.Json;
using BenchmarkDotNet.Attributes;
using KelpEngine.Base;

namespace Hall.Bench.Codec;

/// <summary>Writing the same value trees with the framework's JSON codec and with System.Text.Json (the Ratio column's reference).</summary>
[MemoryDiagnoser]
public class JsonWriteBench
{
    private Dictionary<string, object?> _tree = [];

    [ParamsSource(nameof(Documents))]
    public string Document { get; set; } = string.Empty;

    public static IEnumerable<string> Documents => JsonDocuments.Names;

    [GlobalSetup]
    public void Setup() => _tree = JsonDocuments.Tree(Document);

    [Benchmark(Baseline = true)]
    public string SystemTextJson() => JsonSerializer.Serialize(_tree);

    [Benchmark]
    public string KelpJson() => Json.Serialize(_tree);
}
