/*
 * Runs the resource packer on small input trees in a temporary folder and checks what it writes or
 * why it refuses. The success test packs three bundles and two loose files, compares the binary
 * configuration byte for byte with a peer writer's output, then opens the bundles as zip archives
 * and reads their manifests. The theory feeds bad inputs and expects an exception and no output
 * folder. Both go through Write, which fills the folder that Input names, before they call
 * Packer.Pack.
 */
using System.Text;
using System.Text.Json;

using HallPack;
using KelpEngine.Tests.Support;

namespace Tools.Tests.HallPack;

public sealed class ResourcePackStageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own folder and no output left by another.
    /// </summary>
    private readonly TempFolder _temp = new();

    private string Input => _temp["in"];

    private string Output => _temp["out"];

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void BundlesAndTheBinaryPackAreWrittenAsThePythonWriterWritesThem()
    {
        Write("Scripts/KelpEngine.bytes", "engine");
        Write("Lobby_Lua.bytes", "lobby");
        // Flags may be given by name or as a number: the two names here become 96 in the
        // configuration, while the 16 of the lobby bundle goes through as it is. Life works alike,
        // with Resident giving 2.
        Write("UI/Common.ab/bundle.json", """{"life": "Resident", "flags": ["PreLoad", "NoBundle"]}""");
        Write("UI/Common.ab/Prefabs/Cell.prefab", """[{"id": 1, "name": "Cell"}]""");
        Write("UI/Common.ab/Textures/Icons.png", "png");
        Write("UI/Common.ab/Textures/Icons.sprite.json", """{"rect": [0, 0, 2, 2], "pivot": [0, 1]}""");
        // The dependency is spelled in another case than the folder, and has to come out as
        // "ui/common.ab" in both the configuration and the manifest.
        Write("UI/Lobby.ab/bundle.json", """{"life": 1, "flags": 16, "dependencies": ["UI/COMMON.ab"]}""");
        Write("UI/Lobby.ab/Prefabs/Hall.prefab", """[{"id": 1, "name": "Hall"}]""");
        Write("UI/Lobby.ab/Lobby.scene", """[{"id": 1, "name": "A"}, {"id": 2, "name": "B"}]""");
        // This bundle has no bundle.json, which gives it flags 0, life 0 and no dependencies.
        Write("UI/Plain.ab/Only.txt", "plain");

        Packer.Pack(new PackOptions { InputFolder = Input, OutputFolder = Output });

        // Bundles come first, by their lower-case paths, and the loose files share one last pack
        // of type 1 with an empty path. Resource paths keep their case, lose the bundle folder and
        // are split from their extension. Neither the scene nor the sprite description is listed
        // as a resource.
        byte[] expected = Peers.WriteResCfg(new
        {
            packs = new object[]
            {
                new { type = 0, path = "ui/common.ab", resources = new[] { new[] { "Prefabs/Cell", ".prefab" }, new[] { "Textures/Icons", ".png" } }, flags = 96, life = 2, has_deps = 0 },
                new { type = 0, path = "ui/lobby.ab", resources = new[] { new[] { "Prefabs/Hall", ".prefab" } }, flags = 16, life = 1, deps = "ui/common.ab" },
                new { type = 0, path = "ui/plain.ab", resources = new[] { new[] { "Only", ".txt" } }, flags = 0, life = 0, has_deps = 0 },
                new { type = 1, path = "", resources = new[] { new[] { "Lobby_Lua", ".bytes" }, new[] { "Scripts/KelpEngine", ".bytes" } } },
            },
        });
        Assert.Equal(expected, File.ReadAllBytes(Path.Combine(Output, "LobbyResCfg.bytes")));

        // Served in lower case; Python's own zip reader tests every entry's CRC.
        foreach (string bundle in new[] { "ui/common.ab", "ui/lobby.ab", "ui/plain.ab" })
        {
            string path = Path.Combine(Output, bundle);
            Assert.Contains("Done testing", Encoding.UTF8.GetString(Peers.Run("python3", ["-m", "zipfile", "-t", path])), StringComparison.Ordinal);
        }

        var lobby = ReadZip(Path.Combine(Output, "ui/lobby.ab"));
        // Entry names are lower case, with resources below assets/resources and scenes below
        // scenes. The keys are sorted here, so the order inside the archive is not checked.
        Assert.Equal(["assets/resources/prefabs/hall.prefab", "bundle.json", "scenes/lobby.scene"], lobby.Keys.Order(StringComparer.Ordinal));
        using var manifest = JsonDocument.Parse(lobby["bundle.json"]);
        Assert.Equal("ui/lobby.ab", manifest.RootElement.GetProperty("name").GetString());
        Assert.Equal(["ui/common.ab"], manifest.RootElement.GetProperty("dependencies").EnumerateArray().Select(e => e.GetString()));
        // The scene's key in the manifest keeps the case of its file name, though the entry it
        // points to is in lower case.
        Assert.Equal("scenes/lobby.scene", manifest.RootElement.GetProperty("scenes").GetProperty("Lobby").GetString());

        var common = ReadZip(Path.Combine(Output, "ui/common.ab"));
        using var commonManifest = JsonDocument.Parse(common["bundle.json"]);
        var sprite = commonManifest.RootElement.GetProperty("sprites").GetProperty("assets/resources/textures/icons.png");
        // The sprite data moves from Icons.sprite.json into the manifest, under the texture's
        // entry name. Index 3 is the last number of the rect [0, 0, 2, 2].
        Assert.Equal(2, sprite.GetProperty("rect")[3].GetInt32());
        Assert.DoesNotContain(common.Keys, k => k.Contains("sprite.json", StringComparison.Ordinal));

        // Packing again gives the same bytes.
        byte[] first = File.ReadAllBytes(Path.Combine(Output, "ui/lobby.ab"));
        // The second run packs into the folder that already holds the first result, so it also has
        // to replace existing files without failing.
        Packer.Pack(new PackOptions { InputFolder = Input, OutputFolder = Output });
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(Output, "ui/lobby.ab")));
    }

    /// <summary>
    /// Each row holds a label, the input files and a part of the expected message. A resource's
    /// path leaves out its bundle folder and extension, so "B.ab/Logo.prefab" and "Logo.txt" both
    /// claim 'Logo'.
    /// </summary>
    public static TheoryData<string, string[], string> RefusedCases => new()
    {
        { "one path, two extensions", ["Tex/Logo.png", "Tex/Logo.jpg"], "two resources have the path 'Tex/Logo'" },
        { "one path in a bundle and a file", ["B.ab/Logo.prefab", "Logo.txt"], "two resources have the path 'Logo'" },
        { "one path in any case", ["a/Note.txt", "A.ab/a/NOTE.bytes"], "two resources have the path" },
        { "unknown dependency", ["A.ab/bundle.json={\"dependencies\": [\"b.ab\"]}", "A.ab/x.txt"], "the bundle 'a.ab' depends on 'b.ab', which is no bundle of the input" },
        { "itself", ["A.ab/bundle.json={\"dependencies\": [\"a.ab\"]}", "A.ab/x.txt"], "the bundle 'a.ab' names itself as a dependency" },
        { "cycle", ["A.ab/bundle.json={\"dependencies\": [\"b.ab\"]}", "B.ab/bundle.json={\"dependencies\": [\"c.ab\"]}", "C.ab/bundle.json={\"dependencies\": [\"a.ab\"]}", "A.ab/x.txt"], "form a cycle: a.ab -> b.ab -> c.ab -> a.ab" },
        { "unknown key", ["A.ab/bundle.json={\"lives\": 1}"], "unknown key \"lives\"" },
        { "unknown flag", ["A.ab/bundle.json={\"flags\": [\"Fast\"]}"], "unknown flag \"Fast\"" },
        { "bad life", ["A.ab/bundle.json={\"life\": 3}"], "\"life\" must be Cache, Immediate or Resident" },
        { "sprite without texture", ["A.ab/Icons.sprite.json={}"], "describes the sprites of a texture 'Icons.*' that the bundle lacks" },
        { "point in a folder", ["v1.2/notes"], "that point is in a folder name" },
        { "two scenes of one name", ["A.ab/Main.scene=[]", "B.ab/x/Main.scene=[]"], "two scenes are named 'Main'" },
        { "the configuration itself", ["LobbyResCfg.bytes"], "'LobbyResCfg.bytes' is a name the pack writes itself" },
        { "served case clash", ["UI/A.ab/x.txt", "ui/b.txt"], "differ only in letter case" },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void ARefusedInputWritesNothing(string situation, string[] files, string message)
    {
        foreach (string file in files)
        {
            // The text before the first '=' is the path and the rest the content, so
            // "A.ab/bundle.json={"lives": 1}" writes {"lives": 1}. An entry without '=' gets the
            // content "x".
            int eq = file.IndexOf('=', StringComparison.Ordinal);
            Write(eq < 0 ? file : file[..eq], eq < 0 ? "x" : file[(eq + 1)..]);
        }

        var e = Assert.Throws<PackException>(() => Packer.Pack(new PackOptions { InputFolder = Input, OutputFolder = Output }));
        // The label goes into the failure text, along with the message that really came.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), situation + ": " + e.Message);
        // The test itself never creates the output folder, so its absence shows that the packer
        // refused before writing there.
        Assert.False(Directory.Exists(Output));
    }

    /// <summary>
    /// Copies every entry into memory, so the result stays usable after the archive is closed.
    /// Names are compared by exact case; if a name occurred twice, the later entry would win.
    /// </summary>
    private static Dictionary<string, byte[]> ReadZip(string path)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(path);
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            using var stream = entry.Open();
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            entries[entry.FullName] = buffer.ToArray();
        }

        return entries;
    }

    /// <summary>
    /// The "in/" prefix has to match the folder that Input returns, since that is what the packer
    /// reads.
    /// </summary>
    private void Write(string relative, string content) => _temp.Write("in/" + relative, Encoding.UTF8.GetBytes(content));
}
