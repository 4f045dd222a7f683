/*
 * Checks which names find an entry in a bundle, and that synchronous and asynchronous loading
 * agree on each. Every case builds a small bundle with one shader, one text and one template in a
 * temporary folder, loads the name both ways and compares the type and the identity of the
 * results.
 */
using Vireo.Bundles;
using Vireo.Media;
using Vireo.Resources;
using Vireo.Scene;

namespace Vireo.Tests.Bundles;

/// <summary>Assets named by their path below "assets/resources/" without extension, and shaders.</summary>
public sealed class BundleEntryNameTests : EngineTest
{
    private const string Glsl = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n";

    private readonly string _folder = Directory.CreateTempSubdirectory("vireo-entry-names-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// A null type marks a name that must not be found: the short path with its extension kept, a
    /// folder, and a missing entry.
    /// </summary>
    public static TheoryData<string, Type?> Names => new()
    {
        { "assets/resources/shaders/gray.shader", typeof(Shader) },
        { "Shaders/Gray", typeof(Shader) },
        { "SHADERS/gray", typeof(Shader) },
        { "Texts/Note", typeof(TextResource) },
        { "Prefabs/Cell", typeof(SceneObject) },
        { "Shaders/Gray.shader", null },
        { "assets/resources/Shaders", null },
        { "Shaders/Missing", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void AnEntryIsFoundByItsNameOrByItsPathWithoutExtensionInAnyCase(string name, Type? kind)
    {
        var bundle = Bundle.LoadFromFile(BundleFiles.WithPython(Path.Combine(_folder, "shader.ab"), new { name = "shader.ab" }, new Dictionary<string, string>
        {
            ["assets/resources/shaders/gray.shader"] = Glsl,
            ["assets/resources/texts/note.txt"] = "a note",
            ["assets/resources/prefabs/cell.prefab"] = """[{"id": 1, "name": "Cell"}]""",
        }))!;

        var sync = bundle.LoadAsset(name);
        var async = bundle.LoadAssetAsync(name, typeof(EngineObject));
        // Loading may need several frames, so this steps up to 200 times with a short sleep; the
        // limit turns a hang into a failed assertion below.
        for (int i = 0; i < 200 && !async.IsDone; i++)
        {
            Step();
            Thread.Sleep(1);
        }

        Assert.True(async.IsDone);
        Assert.Equal(kind, sync?.GetType());
        // For names that are not found both sides are null, which also counts as the same.
        Assert.Same(sync, async.Asset);
        if (sync is Shader shader)
        {
            Assert.Equal(Glsl, shader.Source);

            // Headless there is no graphics device to compile it.
            Assert.False(shader.IsCompiled);
            // The name matches, but the entry is a shader, so asking for text gives null.
            Assert.Null(bundle.LoadAsset<TextResource>(name));
        }
    }
}
