/*
 * Tests the life of a bundle: opening it, loading assets across dependencies, unloading, and
 * coping with damaged files. Most tests use two bundles written to a temporary folder, where the
 * lobby bundle's hall template refers to the cell template in the common bundle, so common must be
 * open before hall is loaded. Open bundles are found by name in a shared registry, so a name must
 * be unloaded before it can be opened again. Failures are expected as null results plus entries in
 * Errors, while use after unloading throws.
 */
using System.IO.Compression;
using System.Text;

using Vireo.Bundles;
using Vireo.Resources;
using Vireo.Scene;
using Vireo.Templates;

namespace Vireo.Tests.Bundles;

public sealed class BundleTests : EngineTest
{
    /// <summary>
    /// The asset reference uses the short path without "assets/resources/" or an extension, and its
    /// target lies in the same bundle.
    /// </summary>
    private const string Cell = """[{"id": 1, "name": "Cell", "components": [{"type": "TemplateProbe", "fields": {"Text": {"$asset": "Texts/Hello"}}}]}]""";
    /// <summary>
    /// One reference leads to the common bundle and the other to the lobby bundle itself, so
    /// loading this covers both places an asset is looked for.
    /// </summary>
    private const string Hall = """[{"id": 1, "name": "Hall", "components": [{"type": "TemplateProbe", "fields": {"Other": {"$asset": "Prefabs/Cell"}, "Text": {"$asset": "Texts/Own"}}}]}]""";

    private readonly string _folder = Directory.CreateTempSubdirectory("vireo-bundles-").FullName;

    public BundleTests()
    {
        // The templates name this component type in their JSON, so it has to be registered before
        // any of them is loaded.
        ComponentRegistry.Register<TemplateProbe>();
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void APythonWrittenBundleOpensAndItsTemplatesResolveAssetsInItThenInItsOpenDependencies()
    {
        var common = Bundle.LoadFromFile(CommonBundle());
        var lobby = Bundle.LoadFromFile(LobbyBundle());
        Assert.NotNull(common);
        Assert.NotNull(lobby);
        Assert.Same(common, Bundle.Find("UI/COMMON.AB"));

        var hall = lobby.LoadAsset<SceneObject>("Assets/Resources/Prefabs/Hall.prefab");
        Assert.NotNull(hall);
        var probe = hall.GetComponent<TemplateProbe>()!;
        Assert.Equal("own", probe.Text!.Text);
        // The reference must lead to the object common itself hands out, not to a second copy made
        // for the lobby bundle.
        Assert.Same(common.LoadAsset("assets/resources/prefabs/cell.prefab"), probe.Other);
        // The cell's own text is resolved inside common, although the load began in the lobby
        // bundle.
        Assert.Equal("你好", probe.Other!.GetComponent<TemplateProbe>()!.Text!.Text);

        // Cloning a template keeps what it refers to outside itself.
        var clone = EngineObject.Instantiate(hall);
        Assert.Same(probe.Other, clone.GetComponent<TemplateProbe>()!.Other);
        Assert.Same(hall, lobby.LoadAsset("Assets/Resources/Prefabs/Hall.prefab"));
        // A wrong type and a missing entry both give null without logging an error, as the last
        // assertion confirms.
        Assert.Null(lobby.LoadAsset<SceneObject>("Assets/Resources/Texts/Own.txt"));
        Assert.Null(lobby.LoadAsset("Assets/Resources/Nothing.prefab"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ADependencyThatIsNotOpenIsALoadErrorNamingIt()
    {
        var lobby = Bundle.LoadFromFile(LobbyBundle())!;

        Assert.Null(lobby.LoadAsset("Assets/Resources/Prefabs/Hall.prefab"));
        // Here common was never opened, so the whole load fails with a single error instead of
        // giving a hall with an empty reference.
        Assert.Contains("its dependency \"ui/common.ab\" is not open", Assert.Single(Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void CallsOnAnUnloadedBundleThrowAndPendingLoadsEndEmpty()
    {
        var common = Bundle.LoadFromFile(CommonBundle())!;
        var text = common.LoadAsset<TextResource>("Assets/Resources/Texts/Hello.txt")!;
        // Started but not stepped, so it is still pending when the bundle is unloaded.
        var pending = common.LoadAssetAsync("Assets/Resources/Prefabs/Cell.prefab", typeof(SceneObject));

        // Passing false keeps objects that were already loaded, so text stays alive below, while
        // the pending load ends without an asset.
        common.Unload(false);
        StepUntil(() => pending.IsDone, "the pending load");

        Assert.Null(pending.Asset);
        Assert.True(EngineObject.IsAlive(text));
        Assert.Throws<MissingReferenceException>(() => common.LoadAsset("Assets/Resources/Texts/Hello.txt"));
        Assert.Throws<MissingReferenceException>(() => common.LoadAssetAsync("x", typeof(EngineObject)));
        Assert.Throws<MissingReferenceException>(() => common.Contains("x"));
        Assert.Throws<MissingReferenceException>(() => common.Manifest);
        Assert.Null(Bundle.Find("ui/common.ab"));

        // The name is free again, and unloading with the objects destroys what was taken.
        var again = Bundle.LoadFromFile(CommonBundle())!;
        var cell = again.LoadAsset("Assets/Resources/Prefabs/Cell.prefab");
        // Passing true also destroys the objects loaded from the bundle, so the cell taken just
        // before is dead.
        again.Unload(true);
        Assert.False(EngineObject.IsAlive(cell));
    }

    [Fact]
    public void AsynchronousOpenAndLoadFinishOnTheMainThread()
    {
        var open = Bundle.LoadFromFileAsync(CommonBundle());
        StepUntil(() => open.IsDone, "the open");
        var bundle = Assert.IsType<Bundle>(open.Bundle);

        var load = bundle.LoadAssetAsync("ASSETS/resources/prefabs/CELL.prefab", typeof(SceneObject));
        StepUntil(() => load.IsDone, "the load");
        // Both ways of loading share one object, even though the asynchronous name differed in
        // case.
        Assert.Same(bundle.LoadAsset("Assets/Resources/Prefabs/Cell.prefab"), load.Asset);

        // The first bundle is still open under this name, so the second open must complete with no
        // bundle and exactly one error.
        var second = Bundle.LoadFromFileAsync(CommonBundle());
        StepUntil(() => second.IsDone, "the second open");
        Assert.Null(second.Bundle);
        Assert.Contains("a bundle named \"ui/common.ab\" is already open", Assert.Single(Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void TheManifestSkipsKeysItDoesNotKnowAndANameDefaultsToTheFileName()
    {
        // The manifest has no name, an unknown key "future" and no dependencies, which should lead
        // to the file name, no failure and an empty list.
        string path = BundleFiles.WithPython(Path.Combine(_folder, "extra.ab"), new { sprites = new { a = new { rect = new[] { 1, 2 } } }, future = new[] { 1 }, scenes = new { Main = "scenes/main.scene" } }, new Dictionary<string, string>());
        var bundle = Bundle.LoadFromFile(path)!;

        Assert.Equal("extra.ab", bundle.Name);
        Assert.Equal("scenes/main.scene", bundle.FindScene("Main"));
        // Sprite data stays raw JSON: index 1 of the rect [1, 2] is 2.
        Assert.Equal(2, bundle.Manifest.Sprites["a"].GetProperty("rect")[1].GetInt32());
        Assert.Empty(bundle.Manifest.Dependencies);
    }

    /// <summary>
    /// Each row holds a label, the file's content and a part of the expected error.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenCases => new()
    {
        { "no manifest", BundleFiles.WithDotNet(null, new Dictionary<string, string> { ["a.txt"] = "a" }), "it has no bundle.json" },
        { "manifest not an object", BundleFiles.WithDotNet(new[] { 1 }, new Dictionary<string, string>()), "bundle.json must be a JSON object" },
        { "dependency not a text", BundleFiles.WithDotNet(new { dependencies = new[] { 1 } }, new Dictionary<string, string>()), "a dependency must be a non-empty text" },
        { "not a zip", Encoding.UTF8.GetBytes("plain text, no zip"), "cannot open" },
    };

    [Theory]
    [MemberData(nameof(BrokenCases))]
    public void ABrokenBundleIsOneClearError(string situation, byte[] content, string message)
    {
        string path = Path.Combine(_folder, "broken.ab");
        File.WriteAllBytes(path, content);

        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Contains(message, Assert.Single(Errors), StringComparison.Ordinal);
        // A failed open must not leave a half-opened bundle in the registry.
        Assert.Empty(Bundle.AllLoaded);
        _ = situation;
    }

    [Fact]
    public void ABundleCutAtAnyLengthFailsOnceAndThrowsNothing()
    {
        byte[] whole = File.ReadAllBytes(CommonBundle());
        string path = Path.Combine(_folder, "cut.ab");
        // Tries every length from zero to one byte short of the whole file, so each structure in
        // the zip gets cut somewhere.
        for (int length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(path, whole[..length]);
            var bundle = Bundle.LoadFromFile(path);
            Assert.True(bundle == null || ReadsAllOrFails(bundle), "cut at " + length);
            // Frees the name for the next length; otherwise a later cut that still opens would be
            // refused as a duplicate.
            bundle?.Unload(true);
        }

        // Every logged error must come from the bundle code's own reporting, recognised by its
        // prefix.
        Assert.All(Errors, e => Assert.StartsWith("Bundle.", e, StringComparison.Ordinal));
    }

    [Fact]
    public void AFlippedByteAnywhereIsRefusedOrLeavesEveryAssetIntact()
    {
        byte[] whole = BundleFiles.WithDotNet(new { name = "flip.ab" }, new Dictionary<string, string> { ["assets/resources/texts/hello.txt"] = "你好 hello hello hello", ["assets/resources/a.txt"] = "aaaa" });
        string path = Path.Combine(_folder, "flip.ab");
        int refused = 0;
        for (int i = 0; i < whole.Length; i++)
        {
            byte[] copy = (byte[])whole.Clone();
            // The mask is not zero, so the byte always changes.
            copy[i] ^= 0x5A;
            File.WriteAllBytes(path, copy);
            var bundle = Bundle.LoadFromFile(path);
            if (bundle == null)
            {
                refused++;
                continue;
            }

            var hello = SafeLoad(bundle, "assets/resources/texts/hello.txt");
            var a = SafeLoad(bundle, "assets/resources/a.txt");
            // Null is accepted as a refusal, for instance when the flip hits the entry's name, but
            // altered text is not.
            Assert.True(hello == null || hello.Text == "你好 hello hello hello", "flip at " + i);
            Assert.True(a == null || a.Text == "aaaa", "flip at " + i);
            // Adds at most one per flip, even if both assets fail to load.
            refused += hello == null || a == null ? 1 : 0;
            bundle.Unload(true);
        }

        // Guards against a test that passes only because no damage was ever noticed.
        Assert.True(refused > 0);
    }

    [Fact]
    public void TheBundleCacheFolderIsMeasuredAndEmptied()
    {
        string cache = Path.Combine(_folder, "VireoCache");
        Directory.CreateDirectory(Path.Combine(cache, "sub"));
        File.WriteAllBytes(Path.Combine(cache, "sub", "a.bin"), new byte[1000]);
        File.WriteAllBytes(Path.Combine(cache, "b.bin"), new byte[24]);
        BundleCache.Folder = cache;

        // The nested file counts too: 1000 + 24 = 1024 bytes.
        Assert.Equal(1024, BundleCache.SpaceOccupied);
        Assert.True(BundleCache.SpaceFree > 0);
        Assert.True(BundleCache.ClearCache());
        Assert.Equal(0, BundleCache.SpaceOccupied);
        // Clearing removes the contents but keeps the folder itself.
        Assert.True(Directory.Exists(cache));
    }

    private static TextResource? SafeLoad(Bundle bundle, string name) => bundle.LoadAsset<TextResource>(name);

    /// <summary>
    /// Gives true when the text entry is refused or reads back exactly, and false only when it
    /// loads with other content.
    /// </summary>
    private static bool ReadsAllOrFails(Bundle bundle)
    {
        // A bundle that still opens must hold its entries whole or refuse them.
        var hello = bundle.LoadAsset<TextResource>("assets/resources/texts/hello.txt");
        return hello == null || hello.Text == "你好";
    }

    /// <summary>
    /// Writes the file anew on each call under a manifest name with a folder part, which is the
    /// name used for lookup and dependencies.
    /// </summary>
    private string CommonBundle() => BundleFiles.WithPython(
        Path.Combine(_folder, "ui", "common.ab"),
        new { name = "ui/common.ab" },
        new Dictionary<string, string>
        {
            ["assets/resources/prefabs/cell.prefab"] = Cell,
            ["assets/resources/texts/hello.txt"] = "你好",
        });

    /// <summary>
    /// The dependency is listed by the other bundle's manifest name, not by its file path; writing
    /// this file does not write or open that one.
    /// </summary>
    private string LobbyBundle() => BundleFiles.WithPython(
        Path.Combine(_folder, "ui", "lobby.ab"),
        new { name = "ui/lobby.ab", dependencies = new[] { "ui/common.ab" } },
        new Dictionary<string, string>
        {
            ["assets/resources/prefabs/hall.prefab"] = Hall,
            ["assets/resources/texts/own.txt"] = "own",
        });
}
