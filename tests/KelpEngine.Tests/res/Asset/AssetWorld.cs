/*
 * Builds a small world of asset files for tests and hands out the bundle, resource and asset
 * services working on it. The constructor writes the bundles and the loose files first, then loads
 * a configuration that names the bundles' contents, and last takes the asset service. The good
 * entries stand beside deliberately damaged ones, so that failed loads can be tested too. A test
 * loads and releases through the services, can check with AssertBalanced that references were
 * given back, and disposes the world to reset the static settings and remove the folders.
 */
using System.Text;

using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using TestPeers;

using Vireo.Raylib;

namespace KelpEngine.Tests.Res.Asset;

/// <summary>
/// Templates in two bundles of an update folder (ui.ab of life Cache: UI/Panel, UI/Other, UI/Big
/// of 50 objects, Model/Car; keep.ab, Resident: UI/Keep), listed by a configuration written by the
/// python writer; built-in images, atlases, skeletal templates and a text beside them; and the
/// bundle, resource and asset services over them.
/// </summary>
public sealed class AssetWorld : IDisposable
{
    /// <summary>
    /// These paths are used in the configuration below. The bundle entries spell them in lower case
    /// under assets/resources/ with the extension added, so a renamed path must change in both
    /// places.
    /// </summary>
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

        // The same image and clip bytes go into media.ab and into the loose files, so a bundled
        // and a built-in load can be compared with one source.
        var plain = TestPng.Solid(4, 2, 200, 10, 20, 255);
        var click = Wav(800);
        _update.Write("media.ab", MediaBundle(plain, click));
        WriteBytes("Textures/Plain.png", plain);
        WriteBytes("Textures/Icon.png", TestPng.Solid(4, 4, 0, 0, 255, 128));
        // Describes the image of the same name written just above: the sprite covers a 2 by 2 part
        // of the 4 by 4 picture.
        _install.Write("Textures/Icon.sprite.json", """{"rect": [0, 0, 2, 2], "pivot": [0, 1]}""");
        var broken = TestPng.Solid(8, 8, 1, 2, 3, 4);
        // Half of a valid PNG: it starts like a real image, but its data ends early.
        WriteBytes("Textures/Broken.png", broken[..(broken.Length / 2)]);
        _install.Write("Atlas/Icons.spriteatlas", """{"texture": "Textures/Plain", "sprites": {"left": {"rect": [0, 0, 2, 2]}, "right": {"rect": [2, 0, 2, 2]}}}""");
        // The JSON stops in the middle of a rectangle, so the atlas cannot be parsed although its
        // texture exists.
        _install.Write("Atlas/Broken.spriteatlas", """{"texture": "Textures/Plain", "sprites": {"left": {"rect": [0, 0, 9""");
        _install.Write("Anim/Hero.skeleton", """{"animations": {"idle": {"duration": 1.5}, "win": {"duration": 0.75}}}""");
        // The four templates cover both skeleton players, either one alone, and none at all.
        _install.Write("Osprey/Both.prefab", Osprey("UISkeleton", "SceneSkeleton"));
        _install.Write("Osprey/UIOnly.prefab", Osprey("UISkeleton"));
        _install.Write("Osprey/SceneOnly.prefab", Osprey("SceneSkeleton"));
        _install.Write("Osprey/None.prefab", Osprey());
        _install.Write("Texts/Note.txt", "a note");
        WriteBytes("Audio/Click.wav", click);
        WriteBytes("Audio/Broken.wav", click[..30]);

        Bundles = BundleService.GetInstance();
        Resources = ResService.GetInstance();
        Resources.SetConfig(true);
        // The resource lists must agree with what was written into the bundles above. Media/Broken
        // and Media/Cut are listed like the others, so their damage shows when they are loaded and
        // not as a missing entry.
        Resources.LoadResPackConfig(Peers.WriteResCfg(new
        {
            packs = new object[]
            {
                new { type = 0, path = "ui.ab", resources = new[] { new[] { Panel, ".prefab" }, new[] { Other, ".prefab" }, new[] { Big, ".prefab" }, new[] { Car, ".prefab" } }, life = 0 },
                new { type = 0, path = "keep.ab", resources = new[] { new[] { Keep, ".prefab" } }, life = 2 },
                new
                {
                    type = 0, path = "media.ab", life = 0,
                    resources = new[] { new[] { "Media/Banner", ".png" }, new[] { "Media/Plain", ".png" }, new[] { "Media/Icons", ".spriteatlas" }, new[] { "Media/Click", ".wav" }, new[] { "Media/Broken", ".png" }, new[] { "Media/Cut", ".wav" } },
                },
            },
        }));
        // The delegate reads the property at each call, so a test can change CurrentState at any
        // time and the service sees the new value.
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
            // Items 2 to 9 hang under the root and later ones under i / 5, so 10 to 14 belong to 2
            // and 50 belongs to 10. A parent's id is always lower than its child's, which means
            // the parent has already been listed.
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
        // Entries of the resource service are checked only while IsValidate holds; the bundles are
        // checked in either case.
        if (ResService.IsValidate())
        {
            foreach (var pair in Resources.Cache!._resources)
            {
                Assert.True(pair.Value!.RefCnt == 0, $"the resource {pair.Key} still has {pair.Value.RefCnt} holders");
            }
        }

        foreach (var pair in Bundles.BundleDict)
        {
            // A resident bundle such as keep.ab may keep one reference of its own. The limit is an
            // upper one, so a resident bundle with none passes as well.
            int allowed = pair.Value!.PackInfo.Life == EBundleLife.Resident ? 1 : 0;
            Assert.True(pair.Value.RefCnt <= allowed, $"the bundle {pair.Key} still has {pair.Value.RefCnt} references");
        }
    }

    public void Dispose()
    {
        // Both settings are static and would outlive this world. The delegate would also keep it
        // reachable and go on reporting its state to later tests.
        AssetService.CurrentUIStateName = null;
        AssetService.AlwaysGc = true;
        _update.Dispose();
        _install.Dispose();
    }

    /// <summary>
    /// media.ab: a described image (a sprite of its left half, pivot at the bottom), a plain
    /// image, an atlas over the plain image, a clip, a cut image and a cut clip.
    /// </summary>
    private static byte[] MediaBundle(byte[] png, byte[] wav)
    {
        using var stream = new MemoryStream();
        // The archive writes its directory when it is disposed, so the inner block must end before
        // the bytes are taken. leaveOpen keeps the memory stream usable after that.
        using (var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, byte[] bytes)
            {
                // An archive being created allows one open entry at a time, so the stream has to
                // be closed before the next Add.
                using var target = zip.CreateEntry(name).Open();
                target.Write(bytes);
            }

            Add("bundle.json", Encoding.UTF8.GetBytes("""{"name": "media.ab", "sprites": {"assets/resources/media/banner.png": {"rect": [0, 0, 2, 2], "pivot": [0.5, 0]}}}"""));
            Add("assets/resources/media/banner.png", png);
            Add("assets/resources/media/plain.png", png);
            Add("assets/resources/media/icons.spriteatlas", Encoding.UTF8.GetBytes("""{"texture": "Media/Plain", "sprites": {"left": {"rect": [0, 0, 2, 2]}}}"""));
            Add("assets/resources/media/click.wav", wav);
            // A PNG's signature and header chunk take 33 bytes, so 40 bytes keep the picture's
            // size but cut off its data.
            Add("assets/resources/media/broken.png", png[..40]);
            // The WAV header is 44 bytes long, so 30 bytes end inside the format block, before any
            // sample.
            Add("assets/resources/media/cut.wav", wav[..30]);
        }

        return stream.ToArray();
    }

    /// <summary>A 16-bit mono WAV of <paramref name="frames"/> frames at 8000 Hz.</summary>
    private static byte[] Wav(int frames)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The u8 literal is written as raw bytes. A string would get a length prefix and spoil the
        // header.
        w.Write("RIFF"u8);
        // The size counts everything after these first 8 bytes: 36 of header and 2 per frame. For
        // 800 frames that is 1636, in a file of 1644 bytes.
        w.Write(36 + (frames * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts matter, because BinaryWriter chooses the field's width by the argument's type
        // and an int would take 4 bytes where the format has 2.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++)
        {
            // A square wave with a period of 40 frames, which is 200 Hz at this rate; 800 frames
            // last a tenth of a second.
            w.Write((short)(i % 40 < 20 ? 8000 : -8000));
        }

        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Makes a template of one object with a component for each given player, all pointing at the
    /// skeleton Anim/Hero. Without arguments the component list is empty.
    /// </summary>
    private static string Osprey(params string[] players)
    {
        var components = string.Join(", ", players.Select(p => "{\"type\": \"" + p + "\", \"fields\": {\"SkeletonData\": {\"$asset\": \"Anim/Hero\"}}}"));
        return "[{\"id\": 1, \"name\": \"Hero\", \"components\": [" + components + "]}]";
    }

    private void WriteBytes(string relative, byte[] bytes)
    {
        var file = Path.Combine(_install.ResourcesDir, relative.Replace('/', Path.DirectorySeparatorChar));
        // WriteAllBytes does not create folders, so the file's folder is made first; an existing
        // one is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
