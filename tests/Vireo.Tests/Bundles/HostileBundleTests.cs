/*
 * Writes bundles with a spoilt manifest or entry through HostileBundles and checks that the open
 * or load ends in null with the expected error line. The spoilt manifests and entries are tried
 * first asynchronously and then synchronously on the same file, so two error lines are expected.
 * Byte counts taken around the calls show that a false size or a deflate bomb does not cost its
 * full memory. The constructor lowers the static Bundle.MaxEntryBytes and Dispose restores it. The
 * last test takes a template at the allowed depth through its whole life.
 */
using System.Text;

using Vireo.Bundles;
using Vireo.Media;
using Vireo.Resources;
using Vireo.Scene;
using Vireo.Templates;

using Entry = Vireo.Tests.Bundles.HostileBundles.Entry;

namespace Vireo.Tests.Bundles;

/// <summary>
/// Bundles as a hostile update server could serve them: each fails its own open or the load of
/// the entry it spoils, with one error line, on the pool thread and on the main thread, while
/// the process lives, nothing waits for ever and the rest of the bundle still loads.
/// </summary>
public sealed class HostileBundleTests : EngineTest
{
    /// <summary>
    /// With a cap of 8 MiB, a bomb of four times the cap unpacks to only 32 MiB, which keeps the
    /// tests cheap.
    /// </summary>
    private const long TestCap = 8L * 1024 * 1024;
    /// <summary>
    /// The healthy entry, loaded after the spoilt one has failed to show that the bundle still
    /// works.
    /// </summary>
    private const string Good = "assets/resources/texts/ok.txt";
    private const string Prefab = "assets/resources/prefabs/bad.prefab";

    private readonly string _folder = Directory.CreateTempSubdirectory("vireo-hostile-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the value from before
    /// the test lowers it.
    /// </summary>
    private readonly long _oldCap = Bundle.MaxEntryBytes;

    public HostileBundleTests()
    {
        // The templates name TemplateProbe as a component type, so it must be registered before
        // they are read.
        ComponentRegistry.Register<TemplateProbe>();
        Bundle.MaxEntryBytes = TestCap;
    }

    public override void Dispose()
    {
        // The cap is static, so a lowered value left behind would reach tests that run later.
        Bundle.MaxEntryBytes = _oldCap;
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>Bundles whose manifest is spoilt: the open fails.</summary>
    public static TheoryData<string, Entry, string> SpoiltManifests => new()
    {
        { "invalid UTF-8 in a text", new("bundle.json", HostileBundles.WithRawBytes("{\"name\": \"ui/\u0000.ab\"}", 0xff, 0xfe)), "not valid Unicode" },
        { "a lone surrogate escape as the name", Entry.Text("bundle.json", "{\"name\": \"\\ud800\"}"), "not valid Unicode" },
        { "a lone surrogate escape as a dependency", Entry.Text("bundle.json", "{\"dependencies\": [\"a\", \"\\udfff\"]}"), "not valid Unicode" },
        { "a lone surrogate escape as a scene name", Entry.Text("bundle.json", "{\"scenes\": {\"\\ud800\": \"x.scene\"}}"), "not valid Unicode" },
        { "larger than the manifest cap", new("bundle.json", Zeros: Bundle.MaxManifestBytes + 1), "more than the cap of " },
        { "a deflate bomb declaring 100 bytes", new("bundle.json", Zeros: 64L * 1024 * 1024, Declare: 100), "fails its CRC-32 check" },
        { "declaring more than it holds", new("bundle.json", Encoding.UTF8.GetBytes("{}"), Declare: 2_000_000_000), "more than the cap of " },
    };

    [Theory]
    [MemberData(nameof(SpoiltManifests))]
    public void ASpoiltManifestFailsThatBundlesOpenWithOneLine(string label, Entry manifest, string problem)
    {
        string file = HostileBundles.Write(Path.Combine(_folder, "spoilt.ab"), manifest, Entry.Text(Good, "ok"));
        // The count covers all threads, which is needed because part of the asynchronous open can
        // run on a pool thread.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        var request = Bundle.LoadFromFileAsync(file);
        // The engine is stepped until the request is done, and the label tells which row was
        // waiting if it never is.
        StepUntil(() => request.IsDone, "the asynchronous open (" + label + ")");
        Assert.Null(request.Bundle);
        Assert.Null(Bundle.LoadFromFile(file));

        // Both opens together must stay below 16 MiB. The 64 MiB manifest, unpacked in full even
        // once, would go far over that.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 2 * TestCap, label + ": the open allocated more than the cap allows");
        Assert.Equal(2, Errors.Count);
        Assert.All(Errors, e => Assert.Contains(problem, e, StringComparison.Ordinal));
        // The asynchronous open reports under the same method name as the synchronous one, so one
        // prefix fits both lines.
        Assert.All(Errors, e => Assert.StartsWith("Bundle.LoadFromFile : cannot open \"" + file + "\"", e, StringComparison.Ordinal));

        // The bundle that follows it opens as usual.
        Assert.NotNull(Bundle.LoadFromFile(HostileBundles.Write(Path.Combine(_folder, "fine.ab"), Entry.Text("bundle.json", "{}"), Entry.Text(Good, "ok"))));
    }

    /// <summary>Bundles that open, with one spoilt entry: the load of that entry fails.</summary>
    public static TheoryData<string, Entry[], string, Type, string> SpoiltEntries => new()
    {
        { "an entry declaring 2,000,000,000 bytes", [new("assets/resources/texts/big.txt", new byte[1024], Declare: 2_000_000_000)], "assets/resources/texts/big.txt", typeof(TextResource), "declares 2000000000 bytes, more than the cap of " },
        { "a deflate bomb past the cap", [new("assets/resources/texts/big.txt", Zeros: 4 * TestCap)], "assets/resources/texts/big.txt", typeof(TextResource), "more than the cap of " },
        { "a deflate bomb declaring 1000 bytes", [new("assets/resources/texts/big.txt", Zeros: 4 * TestCap, Declare: 1000)], "assets/resources/texts/big.txt", typeof(TextResource), "fails its CRC-32 check" },
        { "an atlas naming itself", [Entry.Text("assets/resources/ui/icons.spriteatlas", Atlas("UI/Icons"))], "assets/resources/ui/icons.spriteatlas", typeof(SpriteAtlas), "refers to itself" },
        {
            "two atlases naming each other",
            [Entry.Text("assets/resources/ui/a.spriteatlas", Atlas("UI/B")), Entry.Text("assets/resources/ui/b.spriteatlas", Atlas("UI/A"))],
            "assets/resources/ui/a.spriteatlas", typeof(SpriteAtlas), "refers to itself"
        },
        { "an atlas naming a lone surrogate", [Entry.Text("assets/resources/ui/icons.spriteatlas", Atlas("\\ud800"))], "assets/resources/ui/icons.spriteatlas", typeof(SpriteAtlas), "not valid Unicode" },
        { "a template whose id is a text", [Entry.Text(Prefab, """[{"id": "1"}]""")], Prefab, typeof(SceneObject), "no whole-number \"id\"" },
        { "a template whose parent is a text", [Entry.Text(Prefab, """[{"id": 1}, {"id": 2, "parent": "1"}]""")], Prefab, typeof(SceneObject), "\"parent\" must be an object id" },
        { "a template whose layer is a list", [Entry.Text(Prefab, """[{"id": 1, "layer": [5]}]""")], Prefab, typeof(SceneObject), "\"layer\" must be a layer number" },
        { "a template whose component id is true", [Entry.Text(Prefab, """[{"id": 1, "components": [{"id": true, "type": "TemplateProbe"}]}]""")], Prefab, typeof(SceneObject), "\"id\" must be a whole number" },
        { "a template whose $ref is a text", [Entry.Text(Prefab, """[{"id": 1, "components": [{"type": "TemplateProbe", "fields": {"Other": {"$ref": "1"}}}]}]""")], Prefab, typeof(SceneObject), "\"$ref\" takes an id" },
        { "a template with invalid UTF-8 in a name", [new(Prefab, HostileBundles.WithRawBytes("[{\"id\": 1, \"name\": \"a\u0000\"}]", 0xc3, 0x28))], Prefab, typeof(SceneObject), "cannot be read" },
        { "a template with a lone surrogate in a field", [Entry.Text(Prefab, """[{"id": 1, "components": [{"type": "TemplateProbe", "fields": {"Title": "\ud800"}}]}]""")], Prefab, typeof(SceneObject), "cannot be read" },
        { "a template with a lone surrogate as a key", [Entry.Text(Prefab, """[{"id": 1, "\udc00": 1}]""")], Prefab, typeof(SceneObject), "cannot be read" },
        { "a chain of 100,000 nested objects", [Entry.Text(Prefab, Chain(100_000))], Prefab, typeof(SceneObject), $"a template may nest at most {TemplateReader.MaxDepth}" },
    };

    [Theory]
    [MemberData(nameof(SpoiltEntries))]
    public void ASpoiltEntryFailsItsOwnLoadWithOneLineAndTheRestOfTheBundleLoads(string label, Entry[] entries, string spoilt, Type kind, string problem)
    {
        // The manifest and a healthy text go in front of the row's own entries, so the bundle
        // opens and only the named entry can fail.
        string file = HostileBundles.Write(Path.Combine(_folder, "hostile.ab"), [Entry.Text("bundle.json", "{\"name\": \"hostile.ab\"}"), Entry.Text(Good, "ok"), .. entries]);
        var opening = Bundle.LoadFromFileAsync(file);
        StepUntil(() => opening.IsDone, "the open (" + label + ")");
        var bundle = opening.Bundle;
        Assert.NotNull(bundle);
        // Taken after the open, so only the two loads are measured.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        var request = bundle.LoadAssetAsync(spoilt, kind);
        StepUntil(() => request.IsDone, "the asynchronous load (" + label + ")");
        Assert.Null(request.Asset);
        Assert.Null(bundle.LoadAsset(spoilt, kind));

        // Only the text rows are measured. Unpacking their 32 MiB bomb once would already break
        // the limit of 16 MiB for both loads.
        if (kind == typeof(TextResource))
        {
            Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 2 * TestCap, label + ": the loads allocated more than the cap allows");
        }

        var errors = Errors;
        Assert.Equal(2, errors.Count);
        // The first load is waited for before the second starts, so the order of the lines is
        // fixed: the asynchronous one comes first.
        Assert.StartsWith("Bundle.LoadAssetAsync : hostile.ab: ", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("Bundle.LoadAsset : hostile.ab: ", errors[1], StringComparison.Ordinal);
        Assert.All(Errors, e => Assert.Contains(problem, e, StringComparison.Ordinal));
        Assert.All(Errors, e => Assert.Contains(spoilt, e, StringComparison.Ordinal));
        // Loaded last, so it also shows that the failures left the open bundle in working order.
        Assert.Equal("ok", bundle.LoadAsset<TextResource>(Good)!.Text);
    }

    [Fact]
    public void ATemplateOrSceneLargerThanATemplateMayBeIsRefusedBeforeItIsRead()
    {
        // Raised to 1 GiB, above the constructor's 8 MiB, so that the limit which refuses these
        // entries is the template reader's own.
        Bundle.MaxEntryBytes = 1L << 30;
        // One byte over the limit is the smallest size that must be refused. The entries really
        // hold 11 bytes, so only the declared size can be the reason.
        long declared = TemplateReader.MaxBytes + 1L;
        string file = HostileBundles.Write(
            Path.Combine(_folder, "big.ab"),
            Entry.Text("bundle.json", "{\"name\": \"big.ab\", \"scenes\": {\"Big\": \"assets/resources/scenes/big.scene\"}}"),
            new(Prefab, Encoding.UTF8.GetBytes("[{\"id\": 1}]"), Declare: declared),
            new("assets/resources/scenes/big.scene", Encoding.UTF8.GetBytes("[{\"id\": 1}]"), Declare: declared));
        var bundle = Bundle.LoadFromFile(file)!;
        long before = GC.GetTotalAllocatedBytes(precise: true);

        Assert.Null(bundle.LoadAsset<SceneObject>(Prefab));
        // The scene is found by the name that the manifest gives it, so the limit is tested on
        // this second way of reading too.
        Assert.Null(Vireo.SceneManagement.SceneManager.LoadScene("Big", Vireo.SceneManagement.LoadSceneMode.Additive));

        // A buffer of the declared size would show here, since both refusals together must stay
        // below 8 MiB.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < TestCap, "the refused reads allocated their declared size");
        Assert.Equal(2, Errors.Count);
        Assert.All(Errors, e => Assert.Contains($"declares {declared} bytes, more than the cap of {TemplateReader.MaxBytes} bytes", e, StringComparison.Ordinal));
    }

    [Fact]
    public void ATemplateAtTheDepthLimitIsBuiltClonedDrawnAndDestroyed()
    {
        // MaxDepth itself must still be accepted; the nesting row among the spoilt entries covers
        // the side above it.
        string file = HostileBundles.Write(Path.Combine(_folder, "deep.ab"), Entry.Text("bundle.json", "{}"), Entry.Text(Prefab, Chain(TemplateReader.MaxDepth, rect: true)));
        var bundle = Bundle.LoadFromFile(file)!;
        var template = bundle.LoadAsset<SceneObject>(Prefab);
        Assert.NotNull(template);

        var canvas = UI.Ui.Canvas("Form");
        var copy = EngineObject.Instantiate(template);
        copy.Transform.SetParent(canvas.Transform, false);
        var leaf = copy.Transform;
        // Starts at 1 because the copy itself is the first level. The loop then follows the only
        // child down, and leaf ends as the deepest object.
        int depth = 1;
        while (leaf.ChildCount > 0)
        {
            leaf = leaf.GetChild(0);
            depth++;
        }

        Assert.Equal(TemplateReader.MaxDepth, depth);
        // The only picture sits on the deepest object, so a quad among the draw commands shows
        // that layout and drawing reached the last level. The anchors from 0 to 1 stretch each
        // rectangle over its parent, which gives the leaf a size.
        leaf.SceneObject.AddComponent<Vireo.UI.Image>();
        Step(2);
        Assert.Contains(UI.Ui.Commands(Backend), c => c.Kind == Vireo.Drawing.DrawKind.Quad);

        // Switching the top object off and on sends the change of state through the full depth, as
        // the destruction after it does.
        copy.SetActive(false);
        copy.SetActive(true);
        EngineObject.Destroy(copy);
        Step();
        // Checked on the leaf after a step, so the destruction must have gone all the way down by
        // then.
        Assert.False(EngineObject.IsAlive(leaf.SceneObject));
        Assert.Empty(Errors);
    }

    private static string Atlas(string texture) => "{\"texture\": \"" + texture + "\", \"sprites\": {}}";

    /// <summary>A template of <paramref name="depth"/> objects, each the only child of the one before.</summary>
    private static string Chain(int depth, bool rect = false)
    {
        // Ids run from 1, and each object after the first names the id before it as its parent.
        // Depth 3 gives {"id": 1}, {"id": 2, "parent": 1}, {"id": 3, "parent": 2}.
        var json = new StringBuilder("[");
        for (int id = 1; id <= depth; id++)
        {
            json.Append(id == 1 ? "{\"id\": 1" : ",{\"id\": " + id + ", \"parent\": " + (id - 1));
            // Either ending closes the object begun above. With rect set, a RectTransform
            // stretched over the parent is added first.
            json.Append(rect ? ", \"components\": [{\"type\": \"RectTransform\", \"fields\": {\"AnchorMin\": [0, 0], \"AnchorMax\": [1, 1]}}]}" : "}");
        }

        return json.Append(']').ToString();
    }
}
