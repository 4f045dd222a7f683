/*
 * Checks loading, stacking and unloading of scenes, from scene files in a temporary install and
 * from an open bundle. The constructor registers the probe component and writes four scenes, so a
 * test only has to name one. Tests then load through `SceneManager`, advance the engine with
 * `Step` or `StepUntil`, and look at the active scene, its roots and the logged errors. The engine
 * state they touch is static, so event handlers have to be removed again and clean-up runs after
 * each test.
 */
using TestPeers;

using Vireo.Bundles;
using Vireo.Scene;
using Vireo.SceneManagement;
using Vireo.Templates;
using Vireo.Tests.Bundles;

namespace Vireo.Tests.SceneManagement;

public sealed class SceneManagerTests : EngineTest
{
    // Two roots that refer to each other, and a child.
    private const string Arena = """
        [
          {"id": 1, "name": "Board", "components": [{"type": "TemplateProbe", "fields": {"Other": {"$ref": 2}, "Count": 4}}]},
          {"id": 2, "name": "Light"},
          {"id": 3, "name": "Tile", "parent": 1}
        ]
        """;

    private readonly TempInstall _install = new();

    public SceneManagerTests()
    {
        // Scene files name component types by text, so the probe has to be registered before a
        // scene using it is loaded. `NoSuchType` in the Broken scene stays unregistered, which is
        // what makes that scene fail.
        ComponentRegistry.Register<TemplateProbe>();
        WriteScene("Arena", Arena);
        WriteScene("Shop", """[{"id": 1, "name": "Counter"}]""");
        WriteScene("Empty", "[]");
        WriteScene("Broken", """[{"id": 1, "name": "A", "components": [{"type": "NoSuchType"}]}]""");
    }

    public override void Dispose()
    {
        base.Dispose();
        _install.Dispose();
    }

    [Fact]
    public void ASingleLoadKeepsOnlySurvivorsAndBuildsEveryRootLive()
    {
        var kept = new SceneObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new SceneObject("Dropped");
        var heard = new List<(string, LoadSceneMode)>();
        // `SceneLoaded` is static and outlives the test, hence the removal in the finally block.
        // Both uses of `Heard` make equal delegates, so the removal finds the handler.
        SceneManager.SceneLoaded += Heard;
        try
        {
            var scene = SceneManager.LoadScene("Arena", LoadSceneMode.Single)!;
            Step();

            Assert.True(EngineObject.IsAlive(kept));
            Assert.False(EngineObject.IsAlive(dropped));
            Assert.Same(scene, SceneManager.GetActiveScene());
            // Tile has a parent and so is not a root. Kept survives the load but does not appear
            // among the new scene's roots.
            Assert.Equal(["Board", "Light"], scene.GetRootGameObjects().Select(r => r.Name));
            var board = scene.GetRootGameObjects()[0];
            var probe = board.GetComponent<TemplateProbe>()!;
            // The probe on the first root refers to id 2, listed after it, so references must be
            // resolved across roots and not only within one hierarchy.
            Assert.Same(scene.GetRootGameObjects()[1], probe.Other);
            // Count comes from the file; the two ones show that the create and enable callbacks
            // ran exactly once.
            Assert.Equal((4, 1, 1), (probe.Count, probe.Created, probe.Enables));
            Assert.Equal("Tile", board.Transform.GetChild(0).SceneObject.Name);
            Assert.Equal([("Arena", LoadSceneMode.Single)], heard);
            Assert.Equal(1, SceneManager.SceneCount);
        }
        finally
        {
            SceneManager.SceneLoaded -= Heard;
        }

        void Heard(VireoScene s, LoadSceneMode m) => heard.Add((s.Name, m));
    }

    [Fact]
    public void AdditiveScenesStayUntilUnloadedAndTheLastOneCannotBe()
    {
        var arena = SceneManager.LoadScene("Arena", LoadSceneMode.Single)!;
        var shop = SceneManager.LoadScene("Shop", LoadSceneMode.Additive)!;
        // An additive load leaves the active scene alone; only the unload below hands that role to
        // Shop.
        Assert.Same(arena, SceneManager.GetActiveScene());
        Assert.Equal(2, SceneManager.SceneCount);

        // New objects join the active scene.
        var extra = new SceneObject("Extra");
        Assert.Contains(extra, arena.GetRootGameObjects());

        var unload = SceneManager.UnloadSceneAsync("Arena")!;
        // The scene stops counting as loaded as soon as the call returns; completion and the death
        // of its objects are checked after a step.
        Assert.False(arena.IsLoaded);
        Step();
        Assert.True(unload.IsDone && unload.Succeeded);
        Assert.False(EngineObject.IsAlive(extra));
        Assert.Same(shop, SceneManager.GetActiveScene());
        Assert.True(EngineObject.IsAlive(shop.GetRootGameObjects()[0]));

        // Null means refused: Shop is the last loaded scene, and Arena is no longer loaded.
        Assert.Null(SceneManager.UnloadSceneAsync("Shop"));
        Assert.Null(SceneManager.UnloadSceneAsync("Arena"));
    }

    [Fact]
    public void AsynchronousLoadsFinishOnTheMainThread()
    {
        var operation = SceneManager.LoadSceneAsync("Arena", LoadSceneMode.Single)!;
        // Even a small scene is not finished inside the call; the caller must let the engine step
        // before using the result.
        Assert.False(operation.IsDone);
        StepUntil(() => operation.IsDone, "the scene load");

        Assert.True(operation.Succeeded);
        Assert.Same(operation.Scene, SceneManager.GetActiveScene());
        Assert.Equal(2, operation.Scene!.GetRootGameObjects().Count);

        var empty = SceneManager.LoadSceneAsync("Empty", LoadSceneMode.Additive)!;
        StepUntil(() => empty.IsDone, "the empty scene");
        // A scene may have no objects at all, unlike a template, for which an empty list is an
        // error.
        Assert.Empty(empty.Scene!.GetRootGameObjects());
    }

    [Theory]
    [InlineData("Nowhere", "there is no scene \"Nowhere\"")]
    [InlineData("../Arena", "there is no scene \"../Arena\"")]
    [InlineData("Broken", "unknown component type \"NoSuchType\"")]
    public void ASceneThatCannotLoadLeavesTheLoadedOnesAsTheyAre(string name, string message)
    {
        var arena = SceneManager.LoadScene("Arena", LoadSceneMode.Single)!;

        Assert.Null(SceneManager.LoadScene(name, LoadSceneMode.Single));
        var operation = SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
        // A failed asynchronous load may show itself in two ways: no operation at all, or one that
        // ends without success. Both are accepted here.
        if (operation != null)
        {
            StepUntil(() => operation.IsDone, "the failed load");
            Assert.False(operation.Succeeded);
        }

        Step();
        Assert.Same(arena, SceneManager.GetActiveScene());
        Assert.Equal(2, arena.GetRootGameObjects().Count);
        Assert.All(Errors, e => Assert.Contains(message, e, StringComparison.Ordinal));
        // One error from the direct load and one from the asynchronous one. The count also gives
        // the check above its force, since `Assert.All` passes on an empty list.
        Assert.Equal(2, Errors.Count);
    }

    [Fact]
    public void AnOpenBundleServesItsScenesAndTheirAssets()
    {
        string folder = Path.Combine(_install.Root, "bundles");
        var bundle = Bundle.LoadFromFile(BundleFiles.WithPython(
            Path.Combine(folder, "games.ab"),
            new { name = "games.ab", scenes = new { Arena = "scenes/arena.scene" } },
            new Dictionary<string, string>
            {
                ["scenes/arena.scene"] = """[{"id": 1, "name": "FromBundle", "components": [{"type": "TemplateProbe", "fields": {"Text": {"$asset": "Texts/Rules"}}}]}]""",
                ["assets/resources/texts/rules.txt"] = "rules",
            }))!;

        var scene = SceneManager.LoadScene("Arena", LoadSceneMode.Single)!;
        var root = Assert.Single(scene.GetRootGameObjects());
        Assert.Equal("FromBundle", root.Name);
        // The install has no such text, so it must come from the bundle; `Texts/Rules` finds the
        // lower-case path under `assets/resources`.
        Assert.Equal("rules", root.GetComponent<TemplateProbe>()!.Text!.Text);

        bundle.Unload(false);
        // While open, the bundle's Arena hid the install's scene of the same name. After the
        // unload the name leads to the install again, whose first root is Board.
        Assert.Equal("Board", SceneManager.LoadScene("Arena", LoadSceneMode.Single)!.GetRootGameObjects()[0].Name);
    }

    /// <summary>
    /// Writes a scene where the install keeps them, `Data/Scenes/&lt;name&gt;.scene`, creating the
    /// folders on first use and replacing an older file of that name.
    /// </summary>
    private void WriteScene(string name, string json)
    {
        string path = Path.Combine(_install.Root, "Data", "Scenes", name + ".scene");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }
}
