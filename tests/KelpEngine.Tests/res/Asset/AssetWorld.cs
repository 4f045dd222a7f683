using System.Text;

using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Frond;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using TestPeers;

using Vireo.Raylib;
using Vireo.Templates;

namespace KelpEngine.Tests.Res.Asset;

/// <summary>
/// Templates in two bundles of an update folder (ui.ab of life Cache: UI/Panel, UI/Other, UI/Big
/// of 50 objects, Model/Car; keep.ab, Resident: UI/Keep), listed by a configuration written by the
/// python writer; built-in images, atlases, skeletal templates and a text beside them; and the
/// bundle, resource and asset services over them.
/// </summary>
public sealed class AssetWorld : IDisposable
{
    public const string Panel = "UI/Panel";
    public const string Other = "UI/Other";
    public const string Big = "UI/Big";
    public const string Car = "Model/Car";
    public const string Keep = "UI/Keep";

    private readonly TempInstall _install = new();
    private readonly UpdateFolder _update = new();

    public AssetWorld()
    {
        RaylibMedia.Install();
        HostComponentTypes.Register();
        ComponentRegistry.Register<UIForm>();
        _update.Write("ui.ab", TestBundles.Zip("ui.ab", null, new Dictionary<string, string>
        {
            ["assets/resources/ui/panel.prefab"] = """
                [{"id": 1, "name": "Panel", "components": [{"type": "RectTransform"}, {"type": "Canvas"}, {"type": "UIForm"}, {"type": "PrefabLink"}]},
                 {"id": 2, "name": "Title", "parent": 1, "components": [{"type": "RectTransform"}]}]
                """,
            ["assets/resources/ui/other.prefab"] = """[{"id": 1, "name": "Other", "components": [{"type": "RectTransform"}]}]""",
            ["assets/resources/ui/big.prefab"] = BigTemplate(),
            ["assets/resources/model/car.prefab"] = """
                [{"id": 1, "name": "Car", "components": [{"type": "Renderer"}, {"type": "Animation", "fields": {"PlayAutomatically": false}}]},
                 {"id": 2, "name": "Wheel", "parent": 1, "active": false, "components": [{"type": "Renderer"}, {"type": "Animator"}]}]
                """,
        }));
        _update.Write("keep.ab", TestBundles.Zip("keep.ab", null, new Dictionary<string, string>
        {
            ["assets/resources/ui/keep.prefab"] = """[{"id": 1, "name": "Keep", "components": [{"type": "RectTransform"}, {"type": "Canvas"}, {"type": "UIForm"}]}]""",
        }));

        WriteBytes("Textures/Plain.png", TestPng.Solid(4, 2, 200, 10, 20, 255));
        WriteBytes("Textures/Icon.png", TestPng.Solid(4, 4, 0, 0, 255, 128));
        _install.Write("Textures/Icon.sprite.json", """{"rect": [0, 0, 2, 2], "pivot": [0, 1]}""");
        var broken = TestPng.Solid(8, 8, 1, 2, 3, 4);
        WriteBytes("Textures/Broken.png", broken[..(broken.Length / 2)]);
        _install.Write("Atlas/Icons.spriteatlas", """{"texture": "Textures/Plain", "sprites": {"left": {"rect": [0, 0, 2, 2]}, "right": {"rect": [2, 0, 2, 2]}}}""");
        _install.Write("Atlas/Broken.spriteatlas", """{"texture": "Textures/Plain", "sprites": {"left": {"rect": [0, 0, 9""");
        _install.Write("Anim/Hero.skeleton", """{"animations": {"idle": {"duration": 1.5}, "win": {"duration": 0.75}}}""");
        _install.Write("Osprey/Both.prefab", Osprey("UISkeleton", "SceneSkeleton"));
        _install.Write("Osprey/UIOnly.prefab", Osprey("UISkeleton"));
        _install.Write("Osprey/SceneOnly.prefab", Osprey("SceneSkeleton"));
        _install.Write("Osprey/None.prefab", Osprey());
        _install.Write("Texts/Note.txt", "a note");

        Bundles = BundleService.GetInstance();
        Resources = ResService.GetInstance();
        Resources.SetConfig(true);
        Resources.LoadResPackConfig(Peers.WriteResCfg(new
        {
            packs = new object[]
            {
                new { type = 0, path = "ui.ab", resources = new[] { new[] { Panel, ".prefab" }, new[] { Other, ".prefab" }, new[] { Big, ".prefab" }, new[] { Car, ".prefab" } }, life = 0 },
                new { type = 0, path = "keep.ab", resources = new[] { new[] { Keep, ".prefab" } }, life = 2 },
            },
        }));
        AssetService.CurrentUIStateName = () => CurrentState;
        Assets = AssetService.GetInstance();
    }

    public BundleService Bundles { get; }

    public ResService Resources { get; }

    public AssetService Assets { get; }

    public AssetManager Manager => Assets.GetAssetManager()!;

    /// <summary>What the UI state service would report as the current state.</summary>
    public string CurrentState { get; set; } = string.Empty;

    public static string BigTemplate()
    {
        var text = new StringBuilder("[{\"id\": 1, \"name\": \"Big\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"Canvas\"}, {\"type\": \"UIForm\"}]}");
        for (int i = 2; i <= 50; i++)
        {
            text.Append(",{\"id\": ").Append(i).Append(", \"name\": \"Item").Append(i).Append("\", \"parent\": ").Append(i < 10 ? 1 : i / 5).Append(", \"components\": [{\"type\": \"RectTransform\"}]}");
        }

        return text.Append(']').ToString();
    }

    /// <summary>The holders of a resource entry, or null when the resource service has no entry for the path.</summary>
    public int? Holders(string path) => Resources.Cache!._resources.TryGetValue(path, out var entry) ? entry!.RefCnt : null;

    /// <summary>
    /// No resource entry has holders and no bundle holds a reference beyond the one a resident
    /// bundle keeps: every load was given back exactly once.
    /// </summary>
    public void AssertBalanced()
    {
        if (ResService.IsValidate())
        {
            foreach (var pair in Resources.Cache!._resources)
            {
                Assert.True(pair.Value!.RefCnt == 0, $"the resource {pair.Key} still has {pair.Value.RefCnt} holders");
            }
        }

        foreach (var pair in Bundles.BundleDict)
        {
            int allowed = pair.Value!.PackInfo.Life == EBundleLife.Resident ? 1 : 0;
            Assert.True(pair.Value.RefCnt <= allowed, $"the bundle {pair.Key} still has {pair.Value.RefCnt} references");
        }
    }

    public void Dispose()
    {
        AssetService.CurrentUIStateName = null;
        AssetService.AlwaysGc = true;
        _update.Dispose();
        _install.Dispose();
    }

    private static string Osprey(params string[] players)
    {
        var components = string.Join(", ", players.Select(p => "{\"type\": \"" + p + "\", \"fields\": {\"SkeletonData\": {\"$asset\": \"Anim/Hero\"}}}"));
        return "[{\"id\": 1, \"name\": \"Hero\", \"components\": [" + components + "]}]";
    }

    private void WriteBytes(string relative, byte[] bytes)
    {
        var file = Path.Combine(_install.ResourcesDir, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
