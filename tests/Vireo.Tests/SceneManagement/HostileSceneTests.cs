/*
 * Writes scene files into a temporary install and loads them through SceneManager, both directly
 * and asynchronously, then checks results, recorded errors and the objects left in the world. The
 * small valid "Shop" scene written by the constructor serves both tests: it shows that loading
 * still works after a failure, and it replaces the very large scene. Files are written as raw
 * bytes, so malformed text reaches the loader unchanged.
 */
using System.Text;

using TestPeers;

using Vireo.Scene;
using Vireo.SceneManagement;
using Vireo.Templates;
using Vireo.Tests.Bundles;

namespace Vireo.Tests.SceneManagement;

/// <summary>
/// Scenes as a hostile update server could write them: a malformed one is the template load
/// error naming its file and the operation completes without success; a scene of very many
/// roots loads, is replaced and is unloaded without the process stalling.
/// </summary>
public sealed class HostileSceneTests : EngineTest
{
    private readonly TempInstall _install = new();

    public HostileSceneTests()
    {
        // The component type must be known by name, or the "$ref" case would not get as far as its
        // field value.
        ComponentRegistry.Register<TemplateProbe>();
        WriteScene("Shop", Encoding.UTF8.GetBytes("""[{"id": 1, "name": "Counter"}]"""));
    }

    public override void Dispose()
    {
        base.Dispose();
        _install.Dispose();
    }

    public static TheoryData<string, byte[], string> MalformedScenes => new()
    {
        { "an id that is a text", Encoding.UTF8.GetBytes("""[{"id": "1"}]"""), "no whole-number \"id\"" },
        { "a parent that is a text", Encoding.UTF8.GetBytes("""[{"id": 1}, {"id": 2, "parent": "1"}]"""), "\"parent\" must be an object id" },
        { "a layer that is an object", Encoding.UTF8.GetBytes("""[{"id": 1, "layer": {}}]"""), "\"layer\" must be a layer number" },
        { "a $ref that is a text", Encoding.UTF8.GetBytes("""[{"id": 1, "components": [{"type": "TemplateProbe", "fields": {"Other": {"$ref": "x"}}}]}]"""), "\"$ref\" takes an id" },
        { "invalid UTF-8 in a name", HostileBundles.WithRawBytes("[{\"id\": 1, \"name\": \"\u0000\"}]", 0xed, 0xa0, 0x80), "cannot be read" },
        { "a lone surrogate in a name", Encoding.UTF8.GetBytes("""[{"id": 1, "name": "\ud800"}]"""), "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(MalformedScenes))]
    public void AMalformedSceneIsTheTemplateLoadErrorAndItsOperationFails(string label, byte[] scene, string problem)
    {
        WriteScene("Bad", scene);
        string file = Path.Combine(SceneManager.SceneDirectory, "Bad.scene");

        // A malformed file still gives an operation object. The failure shows only in Succeeded
        // once it is done, while the direct load returns null.
        var operation = SceneManager.LoadSceneAsync("Bad", LoadSceneMode.Additive)!;
        StepUntil(() => operation.IsDone, "the asynchronous load (" + label + ")");
        Assert.False(operation.Succeeded);
        Assert.Null(SceneManager.LoadScene("Bad", LoadSceneMode.Additive));

        var errors = Errors;
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("SceneManager.LoadSceneAsync : \"Bad\": " + file + ": ", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("SceneManager.LoadScene : \"Bad\": " + file + ": ", errors[1], StringComparison.Ordinal);
        Assert.All(errors, e => Assert.Contains(problem, e, StringComparison.Ordinal));
        Assert.NotNull(SceneManager.LoadScene("Shop", LoadSceneMode.Additive));
    }

    [Fact]
    public void ASceneOfAHundredThousandRootsLoadsIsReplacedAndUnloaded()
    {
        const int Roots = 100_000;
        var json = new StringBuilder("[");
        for (int id = 1; id <= Roots; id++)
        {
            json.Append(id == 1 ? string.Empty : ",").Append("{\"id\": ").Append(id).Append(", \"name\": \"R").Append(id).Append("\"}");
        }

        WriteScene("Crowd", Encoding.UTF8.GetBytes(json.Append(']').ToString()));
        var kept = new SceneObject("Kept");
        // Keeps this object through both Single loads, which is why it stands first in the final
        // list of roots.
        EngineObject.DontDestroyOnLoad(kept);

        var crowd = SceneManager.LoadScene("Crowd", LoadSceneMode.Single)!;
        var roots = crowd.GetRootGameObjects();
        Assert.Equal(Roots, roots.Count);
        Assert.Equal(("R1", "R100000"), (roots[0].Name, roots[^1].Name));
        // Compares a difference because "Kept" is a root too and shifts the absolute indices.
        Assert.Equal(Roots - 1, roots[^1].Transform.GetSiblingIndex() - roots[0].Transform.GetSiblingIndex());

        // Replacing it destroys every root at once; a second crowd beside a first unloads by the frame's destroys.
        var shop = SceneManager.LoadScene("Shop", LoadSceneMode.Single)!;
        Assert.Equal(["Counter"], shop.GetRootGameObjects().Select(r => r.Name));
        // The list still holds references to the destroyed roots. One from the middle is already
        // dead here, with no frame run since the load.
        Assert.False(EngineObject.IsAlive(roots[Roots / 2]));

        var again = SceneManager.LoadScene("Crowd", LoadSceneMode.Additive)!;
        var unload = SceneManager.UnloadSceneAsync("Crowd")!;
        Step(2);
        Assert.True(unload.IsDone);
        Assert.Empty(again.GetRootGameObjects());
        // Only the second crowd is unloaded, so the additive load must have left "Counter" in
        // place.
        Assert.Equal(["Kept", "Counter"], World.Roots.Select(r => r.Name));
        Assert.Empty(Errors);
    }

    private void WriteScene(string name, byte[] json)
    {
        string path = Path.Combine(_install.Root, "Data", "Scenes", name + ".scene");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, json);
    }
}
