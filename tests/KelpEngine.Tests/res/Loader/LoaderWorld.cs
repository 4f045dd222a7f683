using HallPack;

using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Res;
using KelpEngine.Tests.Support;


namespace KelpEngine.Tests.Res.Loader;

/// <summary>
/// An input folder of bundles packed by the packer into an update folder, and the bundle,
/// resource and asset services over the configuration it wrote:
/// ui.ab (Cache): UI/A .. UI/F; more.ab (Cache): UI/M1, UI/M2; res.ab (Resident): UI/R;
/// bad.ab (Cache): UI/Bad, its file damaged after packing; gone.ab (Cache): UI/G, its file
/// removed; dep.ab (Cache, on gone.ab): UI/Dep, which refers to UI/G; shader.ab (Resident):
/// three shaders; pre.ab (Cache, PreLoad) and imm.ab (Immediate, PreLoad): one template each;
/// hostile.ab (Cache): UI/TextId, whose id is a text, and UI/Surrogate, whose name is a lone
/// surrogate; the binary pack: Texts/Note.txt.
/// </summary>
public sealed class LoaderWorld : IDisposable
{
    public static readonly string[] UI = ["UI/A", "UI/B", "UI/C", "UI/D", "UI/E", "UI/F"];
    public static readonly string[] Shaders = ["Shaders/Gray", "Shaders/Tint", "Shaders/Flash"];

    private readonly TempFolder _input = new();
    private readonly UpdateFolder _update = new();

    public LoaderWorld(bool withConfig = true)
    {
        HostComponentTypes.Register();
        foreach (string name in UI)
        {
            Write("ui.ab/" + name + ".prefab", Template(name));
        }

        Write("more.ab/UI/M1.prefab", Template("M1"));
        Write("more.ab/UI/M2.prefab", Template("M2"));
        Write("res.ab/bundle.json", """{"life": "Resident"}""");
        Write("res.ab/UI/R.prefab", Template("R"));
        Write("bad.ab/UI/Bad.prefab", Template("Bad"));
        Write("gone.ab/UI/G.prefab", Template("G"));
        Write("dep.ab/bundle.json", """{"dependencies": ["gone.ab"]}""");
        Write("dep.ab/UI/Dep.prefab", """
            [{"id": 1, "name": "Dep", "components": [{"type": "PrefabLink", "fields": {"Elements": [{"Component": {"$asset": "UI/G"}, "Name": "G"}]}}]}]
            """);
        Write("shader.ab/bundle.json", """{"life": "Resident"}""");
        foreach (string shader in Shaders)
        {
            Write("shader.ab/" + shader + ".shader", "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n");
        }

        Write("pre.ab/bundle.json", """{"flags": ["PreLoad"]}""");
        Write("pre.ab/UI/Pre.prefab", Template("Pre"));
        Write("imm.ab/bundle.json", """{"life": "Immediate", "flags": ["PreLoad"]}""");
        Write("imm.ab/UI/Imm.prefab", Template("Imm"));
        Write("Texts/Note.txt", "a note");
        Write("hostile.ab/UI/TextId.prefab", """[{"id": "1", "name": "TextId"}]""");
        Write("hostile.ab/UI/Surrogate.prefab", """[{"id": 1, "name": "\udc00", "components": [{"type": "RectTransform"}]}]""");

        foreach (var file in ResourcePackStage.Apply(ContentScanner.Scan(_input.Path, [])))
        {
            string target = Path.Combine(_update.Path, file.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (file.Content != null)
            {
                File.WriteAllBytes(target, file.Content);
            }
            else
            {
                File.Copy(file.FullPath, target);
            }
        }

        var bad = File.ReadAllBytes(Path.Combine(_update.Path, "bad.ab"));
        File.WriteAllBytes(Path.Combine(_update.Path, "bad.ab"), bad[..(bad.Length / 2)]);
        File.Delete(Path.Combine(_update.Path, "gone.ab"));

        Bundles = BundleService.GetInstance();
        Resources = ResService.GetInstance();
        Resources.SetConfig(true);
        if (withConfig)
        {
            Resources.LoadResPackConfig(File.ReadAllBytes(Path.Combine(_update.Path, PackConfigWriter.FileName)));
        }

        AssetService.CurrentUIStateName = () => CurrentState;
        Assets = AssetService.GetInstance();
    }

    public BundleService Bundles { get; }

    public ResService Resources { get; }

    public AssetService Assets { get; }

    public AssetLoader Loader => Assets.Loader!;

    public AssetManager Manager => Assets.GetAssetManager()!;

    public string CurrentState { get; set; } = string.Empty;

    /// <summary>Puts other bytes in place of a packed bundle's file, as a hostile server could.</summary>
    public void ReplaceBundleFile(string path, byte[] bytes) => File.WriteAllBytes(Path.Combine(_update.Path, path), bytes);

    public static string Template(string name) => "[{\"id\": 1, \"name\": \"" + name + "\", \"components\": [{\"type\": \"RectTransform\"}]}]";

    /// <summary>The reference count of an open bundle, or null when it is not open.</summary>
    public int? RefCnt(string path) => Bundles.BundleDict.TryGetValue(path, out var open) ? open!.RefCnt : null;

    /// <summary>
    /// Every cached instance destroyed, unused resources and bundles swept; then no resource has
    /// holders and only resident bundles stay open, with one reference each.
    /// </summary>
    public void AssertSweptClean()
    {
        if (AssetService.IsValidate())
        {
            // The full trim keeps only UI-state instances of the current state, which no test owns.
            CurrentState = "(none)";
            Assets.UnloadAllUnusedAssets();
        }

        Resources.UnloadUnusedAssets(null);
        foreach (var pair in Resources.Cache!._resources)
        {
            Assert.True(pair.Value!.RefCnt <= 0, $"the resource {pair.Key} still has {pair.Value.RefCnt} holders");
        }

        foreach (var pair in Bundles.BundleDict)
        {
            Assert.True(pair.Value!.PackInfo.Life == EBundleLife.Resident, $"the bundle {pair.Key} is still open with {pair.Value.RefCnt} references");
            Assert.Equal(1, pair.Value.RefCnt);
        }
    }

    public void Dispose()
    {
        AssetService.CurrentUIStateName = null;
        _update.Dispose();
        _input.Dispose();
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_input.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
