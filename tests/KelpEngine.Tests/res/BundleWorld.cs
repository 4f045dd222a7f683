using KelpEngine.Res;
using KelpEngine.Tests.Support;

namespace KelpEngine.Tests.Res;

/// <summary>
/// Bundles of every life in an update folder of their own, with dependencies, and the
/// configuration that lists them (written by the python writer), loaded into the resource service.
/// a.ab: Cache; b.ab: Cache on a; c.ab: Cache on b and res; imm.ab: Immediate on a; res.ab:
/// Resident; fast.ab: Cache, flag UnCompress; gone.ab: Cache on a, no file; nob.ab: NoBundle on a,
/// no file.
/// </summary>
public sealed class BundleWorld : IDisposable
{
    public static readonly string[] Written = ["a.ab", "b.ab", "c.ab", "imm.ab", "res.ab", "fast.ab"];

    private static readonly (string Path, int Life, int Flags, string? Deps)[] Packs =
    [
        ("a.ab", 0, 0, null), ("b.ab", 0, 0, "a.ab"), ("c.ab", 0, 0, "b.ab,res.ab"), ("imm.ab", 1, 0, "a.ab"),
        ("res.ab", 2, 0, null), ("fast.ab", 0, 1, null), ("gone.ab", 0, 0, "a.ab"), ("nob.ab", 0, 32, "a.ab"),
    ];

    public BundleWorld()
    {
        Update = new UpdateFolder();
        foreach (var (path, _, _, deps) in Packs)
        {
            if (Written.Contains(path))
            {
                string stem = Stem(path);
                Update.Write(path, TestBundles.Zip(path, deps?.Split(','), new Dictionary<string, string>
                {
                    ["assets/resources/prefabs/" + stem + ".prefab"] = TestBundles.Template(stem),
                    ["assets/resources/texts/" + stem + ".txt"] = "text of " + stem,
                }));
            }
        }

        Update.Write("Lua/KelpEngine.bytes", "engine chunk"u8.ToArray());
        Config = Peers.WriteResCfg(new
        {
            packs = Packs.Select(p => (object)new
            {
                type = 0,
                path = p.Path,
                resources = new[] { new[] { "Prefabs/" + Stem(p.Path), ".prefab" }, new[] { "Texts/" + Stem(p.Path), ".txt" } },
                flags = p.Flags,
                life = p.Life,
                has_deps = p.Deps == null ? 0 : 1,
                deps = p.Deps ?? string.Empty,
            }).Append(new { type = 1, path = "", resources = new[] { new[] { "Lua/KelpEngine", ".bytes" }, new[] { "Lua/Missing", ".bytes" } } }).ToArray(),
        });
        Bundles = BundleService.GetInstance();
        Resources = ResService.GetInstance();
        Resources.SetConfig(true);
        Resources.LoadResPackConfig(Config);
    }

    public UpdateFolder Update { get; }

    public byte[] Config { get; }

    public ResService Resources { get; }

    public BundleService Bundles { get; }

    public BundlePackInfo this[string path] => (BundlePackInfo)Resources.PackConfig!.GetPackInfo(path)!;

    /// <summary>The reference count of an open bundle, or null when it is not open.</summary>
    public int? RefCnt(string path) => Bundles.BundleDict.TryGetValue(path, out var open) ? open!.RefCnt : null;

    public static string Stem(string path) => path[..^3];

    public void Dispose() => Update.Dispose();
}
