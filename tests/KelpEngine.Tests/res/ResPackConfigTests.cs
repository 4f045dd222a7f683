/*
 * Tests the reader of the resource-pack configuration: which pack each resource maps to, how
 * bundle dependencies are linked, and which files are refused. Configurations are described as
 * anonymous objects, turned into bytes by Peers.WriteResCfg and handed to ResPackConfig, whose
 * lookups and logged errors are then checked. A configuration can later change through
 * ReloadDataBytes, which replaces its contents, or MergeWithOther, which takes in the packs of
 * another one. Running through the tests is the rule that a refused read, reload or merge leaves
 * the contents as they were.
 */
using KelpEngine.Res;
using KelpEngine.Tests.Support;

namespace KelpEngine.Tests.Res;

public sealed class ResPackConfigTests : ResTest
{
    /// <summary>
    /// A bundle pack with two resources of different extensions. PackFieldsAreReadAsWritten shows
    /// its numbers read back: flags 64 as PreLoad and life 2 as Resident.
    /// </summary>
    private static readonly object Bundle = new { type = 0, path = "ui/common.ab", resources = new[] { new[] { "Prefabs/Cell", ".prefab" }, new[] { "Texts/Hello", ".txt" } }, flags = 64, life = 2 };

    /// <summary>
    /// Names the pack above as its dependency, so it links without an error only when both are in
    /// the same configuration. Life 1 reads back as Immediate.
    /// </summary>
    private static readonly object Dependent = new { type = 0, path = "ui/lobby.ab", resources = new[] { new[] { "Prefabs/Hall", ".prefab" } }, flags = 0, life = 1, deps = "ui/common.ab" };

    /// <summary>
    /// A pack of type 1 carries no flags, life or dependencies in its description.
    /// </summary>
    private static readonly object Binary = new { type = 1, path = "", resources = new[] { new[] { "KelpEngine", ".bytes" }, new[] { "Lobby_Lua", ".bytes" } } };

    /// <summary>
    /// The count fields override the number written to the file, and a negative one is read as no
    /// entries rather than refused. Lookups ignore case, so prefabs/CELL finds its pack, but the
    /// extension is not part of the key, so Prefabs/Cell.prefab finds none.
    /// </summary>
    public static TheoryData<string, object, string?[], string?[]> ReadCases => new()
    {
        // name, description, resource paths asked for, pack path each maps to (null: none)
        { "no packs", new { packs = Array.Empty<object>() }, ["Prefabs/Cell"], [null] },
        { "negative pack count", new { count = -3, packs = Array.Empty<object>() }, ["Prefabs/Cell"], [null] },
        { "negative resource count", new { packs = new object[] { new { type = 1, path = "", resources = Array.Empty<string[]>(), count = -1 } } }, ["x"], [null] },
        { "three packs", new { packs = new[] { Bundle, Dependent, Binary } }, ["prefabs/CELL", "Prefabs/Hall", "kelpengine", "Prefabs/Cell.prefab"], ["ui/common.ab", "ui/lobby.ab", "", null] },
        {
            "a resource of two packs belongs to the first",
            new { packs = new object[] { Binary, new { type = 0, path = "b.ab", resources = new[] { new[] { "KELPENGINE", ".prefab" }, new[] { "Own", "" } } } } },
            ["KelpEngine", "Own"], ["", "b.ab"]
        },
        {
            "a has-dependencies byte of 2 carries no names",
            new { packs = new object[] { new { type = 0, path = "a.ab", resources = new[] { new[] { "A", "" } }, has_deps = 2 }, Binary } },
            ["A", "Lobby_Lua"], ["a.ab", ""]
        },
        { "bytes after the last pack", new { packs = new[] { Binary }, tail = "ff00ff" }, ["Lobby_Lua"], [""] },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void ReaderMapsEveryResourceToItsPack(string name, object description, string?[] asked, string?[] expected)
    {
        var config = new ResPackConfig(Peers.WriteResCfg(description), false);

        // True even for a configuration without packs; HasMap tells an accepted file from a
        // refused one, for which it stays false.
        Assert.True(config.HasMap, name);
        for (int i = 0; i < asked.Length; i++)
        {
            // An unmapped resource yields null here, which the table keeps apart from the path of
            // a binary pack.
            Assert.Equal(expected[i], config.GetPackInfoForResource(asked[i])?.Path);
        }

        Assert.Null(config.GetPackInfoForResource(null));
        Assert.Null(config.GetPackInfo(string.Empty));
    }

    [Fact]
    public void PackFieldsAreReadAsWritten()
    {
        var config = new ResPackConfig(Peers.WriteResCfg(new { packs = new[] { Bundle, Dependent, Binary } }), false);

        var common = Assert.IsType<BundlePackInfo>(config.PackInfo[0]);
        var lobby = Assert.IsType<BundlePackInfo>(config.PackInfo[1]);
        var binary = Assert.IsType<BinaryPackInfo>(config.PackInfo[2]);
        // Dependent, by contrast, has its names kept as the text from the file, beside the
        // resolved list checked below.
        Assert.Equal((64, EBundleLife.Resident, null), (common.Flags, common.Life, common.DependencyNames));
        Assert.True(common.HasFlag(EBundleFlag.PreLoad) && !common.IsNoBundle());
        Assert.Equal(".txt", common.GetResExt("texts/hello"));
        Assert.Equal((EBundleLife.Immediate, "ui/common.ab"), (lobby.Life, lobby.DependencyNames));
        // The dependency is the very instance in PackInfo, not a second copy of the pack.
        Assert.Same(common, Assert.Single(lobby.Dependencies!));
        Assert.Equal(string.Empty, binary.Path);
        // The packs also stay in the order of the file, which the index-based checks of this class
        // rely on.
        Assert.Equal([0, 0, 1], config.PackInfo.Select(p => (int)p.GetPackType()));
    }

    [Fact]
    public void DuplicatesAreLoggedAndCapitalsAreLowerCasedOnlyForBundlePaths()
    {
        // The resource appears as Shared in a bundle and as shared in a binary pack. Keys ignore
        // case, so the second one collides, is logged, and leaves the first mapping in place.
        var config = new ResPackConfig(
            Peers.WriteResCfg(new
            {
                packs = new object[]
                {
                    new { type = 0, path = "UI/Main.AB", resources = new[] { new[] { "Shared", ".prefab" } } },
                    new { type = 1, path = "Bin", resources = new[] { new[] { "shared", ".bytes" } } },
                },
            }),
            false);

        // The stored bundle path is lower case and pack lookup is case-sensitive, so the spelling
        // from the file no longer finds it. The binary pack keeps its capital and is found only
        // that way.
        Assert.Null(config.GetPackInfo("UI/Main.AB"));
        Assert.Equal("ui/main.ab", config.GetPackInfo("ui/main.ab")?.Path);
        Assert.Equal("Bin", config.GetPackInfo("Bin")?.Path);
        Assert.Null(config.GetPackInfo("bin"));
        Assert.Equal("ui/main.ab", config.GetPackInfoForResource("SHARED")?.Path);
        Assert.Contains(Errors, e => e.Contains("Add shared to map error:", StringComparison.Ordinal));
    }

    [Fact]
    public void ANameWithoutItsPackIsLoggedOnlyWhenNoNameMatches()
    {
        // The dependencies of x.ab name one absent pack and one present in other capitals: a
        // single match is enough to keep the log quiet. For y.ab nothing matches, so its list
        // stays null and an error is logged.
        var config = new ResPackConfig(
            Peers.WriteResCfg(new
            {
                packs = new object[]
                {
                    Bundle,
                    new { type = 0, path = "x.ab", resources = new[] { new[] { "X", "" } }, deps = "gone.ab,UI/COMMON.AB" },
                    new { type = 0, path = "y.ab", resources = new[] { new[] { "Y", "" } }, deps = "gone.ab" },
                },
            }),
            false);

        Assert.Single(((BundlePackInfo)config.PackInfo[1]).Dependencies!);
        Assert.Null(((BundlePackInfo)config.PackInfo[2]).Dependencies);
        Assert.Single(Errors, e => e.Contains("Specify DependencyNames", StringComparison.Ordinal));
        Assert.Contains("Specify DependencyNames gone.ab, but no dependency instance. bundle:y.ab", Errors.Single(e => e.Contains("Specify", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public void AMergeReplacesThePackThatOthersDependOn()
    {
        var config = new ResPackConfig(Peers.WriteResCfg(new { packs = new[] { Bundle, Dependent, Binary } }), false);
        // Kept so that the checks below can tell the old pack instance from the new one with the
        // same path.
        var replaced = config.PackInfo[0];
        // The replacement lists Prefabs/Cell but not Texts/Hello, which is what separates the last
        // two lookups.
        var other = new ResPackConfig(Peers.WriteResCfg(new { packs = new[] { new { type = 0, path = "ui/common.ab", resources = new[] { new[] { "Prefabs/Cell", ".prefab" } } } } }), true);

        config.MergeWithOther(other);

        var lobby = (BundlePackInfo)config.GetPackInfo("ui/lobby.ab")!;
        var fresh = Assert.Single(lobby.Dependencies!);
        // The lobby bundle was not part of the merge, yet its dependency link must move to the new
        // instance; otherwise it would go on using a pack that is no longer in the configuration.
        Assert.Same(other.PackInfo[0], fresh);
        Assert.DoesNotContain(replaced, config.PackInfo);
        Assert.Same(fresh, config.GetPackInfoForResource("Prefabs/Cell"));

        // Left as the format has it: a resource only the replaced pack listed still resolves to it.
        Assert.Same(replaced, config.GetPackInfoForResource("Texts/Hello"));
    }

    [Fact]
    public void MergingIntoAConfigurationWithoutBytesChangesNothing()
    {
        // A null array logs one error and leaves the configuration empty. The single error
        // expected below also shows that the merge itself logs nothing.
        var config = new ResPackConfig(null, false);
        config.MergeWithOther(new ResPackConfig(Peers.WriteResCfg(new { packs = new[] { Binary } }), true));

        Assert.Empty(config.PackInfo);
        Assert.Null(config.GetPackInfoForResource("KelpEngine"));
        Assert.Contains("Init ResPackConfig Error No Bytes", Errors.Single(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives a label, a description and the start of the expected reason; some stop before
    /// the offset, so its value is not checked. In the loop of three, the message starts at a.ab
    /// and leaves out top.ab, which only leads into the loop. The 65 bundles run from d0 to d64,
    /// one more than the depth allowed.
    /// </summary>
    public static TheoryData<string, object, string> RefusedCases => new()
    {
        { "unknown pack type", new { packs = new object[] { Binary, new { type = 7, path = "x", resources = Array.Empty<string[]>() } } }, "unknown pack type 7 at offset " },
        { "pack count past its bytes", new { count = 3, packs = new[] { Binary } }, "it ends inside a record at offset " },
        { "resource count past its bytes", new { packs = new object[] { new { type = 1, path = "", resources = new[] { new[] { "A", "" } }, count = 9 } } }, "it ends inside a record at offset " },
        { "absolute bundle path", new { packs = new object[] { new { type = 0, path = "/etc/a.ab", resources = new[] { new[] { "A", "" } } } } }, "the pack path \"/etc/a.ab\" is not a plain relative name at offset 3" },
        { "binary path with ..", new { packs = new object[] { new { type = 1, path = "../up", resources = new[] { new[] { "A", "" } } } } }, "the pack path \"../up\"" },
        { "empty bundle path", new { packs = new object[] { new { type = 0, path = "", resources = new[] { new[] { "A", "" } } } } }, "the pack path \"\"" },
        { "resource with ..", new { packs = new object[] { new { type = 1, path = "", resources = new[] { new[] { "a/../../b", ".txt" } } } } }, "the resource path \"a/../../b\"" },
        { "absolute resource", new { packs = new object[] { new { type = 1, path = "", resources = new[] { new[] { "/etc/passwd", "" } } } } }, "the resource path \"/etc/passwd\"" },
        { "extension with a folder step", new { packs = new object[] { new { type = 1, path = "", resources = new[] { new[] { "a", "/../../b" } } } } }, "the extension \"/../../b\" of \"a\"" },
        { "dependency with ..", new { packs = new object[] { new { type = 0, path = "a.ab", resources = new[] { new[] { "A", "" } }, deps = "b.ab,../c.ab" } } }, "the dependency \"../c.ab\" of \"a.ab\"" },
        { "a bundle depending on itself", new { packs = new object[] { Binary, Chained("a.ab", "a.ab") } }, "the bundle \"a.ab\" depends on itself: a.ab -> a.ab" },
        { "two bundles depending on each other", new { packs = new object[] { Chained("a.ab", "b.ab"), Chained("b.ab", "A.AB") } }, "the bundle \"a.ab\" depends on itself: a.ab -> b.ab -> a.ab" },
        {
            "a loop of three behind a bundle outside it",
            new { packs = new object[] { Chained("top.ab", "x.ab,a.ab"), Chained("a.ab", "b.ab"), Chained("b.ab", "c.ab"), Chained("c.ab", "a.ab") } },
            "the bundle \"a.ab\" depends on itself: a.ab -> b.ab -> c.ab -> a.ab"
        },
        {
            "a chain of 65 bundles",
            new { packs = Enumerable.Range(0, 65).Select(i => Chained("d" + i + ".ab", i < 64 ? "d" + (i + 1) + ".ab" : null)).ToArray() },
            "the dependencies of \"d0.ab\" run more than 64 bundles deep"
        },
    };

    [Fact]
    public void AChainOf64BundlesIsTaken()
    {
        // The indexes run from 0 to 63 and only d63 has no dependency, so the chain has exactly 64
        // bundles, the longest accepted.
        var config = new ResPackConfig(Peers.WriteResCfg(new { packs = Enumerable.Range(0, 64).Select(i => Chained("d" + i + ".ab", i < 63 ? "d" + (i + 1) + ".ab" : null)).ToArray() }), false);

        Assert.Equal(64, config.PackInfo.Count);
        Assert.Equal("d1.ab", Assert.Single(((BundlePackInfo)config.PackInfo[0]).Dependencies!).Path);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AMergeThatWouldCloseALoopIsRefusedAndTheConfigurationStays()
    {
        var config = new ResPackConfig(Peers.WriteResCfg(new { packs = new[] { Bundle, Dependent, Binary } }), false);
        // Valid when read alone, since ui/lobby.ab is not in it and nothing is logged for that.
        // The loop would only close on merging, because ui/lobby.ab already depends on
        // ui/common.ab.
        var other = new ResPackConfig(Peers.WriteResCfg(new { packs = new[] { Chained("ui/common.ab", "ui/lobby.ab") } }), true);

        config.MergeWithOther(other);

        Assert.Equal(["ui/common.ab", "ui/lobby.ab", string.Empty], config.PackInfo.Select(p => p.Path));
        // The existing pack still has no dependencies, so the refusal came before any link was
        // changed.
        Assert.Null(((BundlePackInfo)config.PackInfo[0]).Dependencies);
        Assert.Contains("ResPackConfig.MergeWithOther : refused the merge: the bundle \"ui/lobby.ab\" depends on itself: ui/lobby.ab -> ui/common.ab -> ui/lobby.ab", Errors.Single(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a bundle description whose dependencies are a comma-separated list, or absent when
    /// deps is null. The one resource is named after the path, R/a.ab for a.ab, so that chained
    /// bundles never collide in the resource map.
    /// </summary>
    private static object Chained(string path, string? deps) => new { type = 0, path, resources = new[] { new[] { "R/" + path, "" } }, has_deps = deps == null ? 0 : 1, deps = deps ?? string.Empty };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void ARefusedFileLeavesAFirstReadEmptyAndAReloadUnchanged(string name, object description, string line)
    {
        byte[] bad = Peers.WriteResCfg(description);
        var first = new ResPackConfig(bad, false);
        Assert.Empty(first.PackInfo);
        Assert.False(first.HasMap, name);

        // The same bytes are tried as a reload over good contents, which must survive both in the
        // pack list and in the resource map.
        var kept = new ResPackConfig(Peers.WriteResCfg(new { packs = new[] { Bundle, Binary } }), false);
        kept.ReloadDataBytes(bad);
        Assert.Equal(["ui/common.ab", string.Empty], kept.PackInfo.Select(p => p.Path));
        Assert.Equal("ui/common.ab", kept.GetPackInfoForResource("Texts/Hello")?.Path);

        // One line from the first read and one from the reload.
        Assert.Equal(2, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("ResPackConfig.Read : refused the configuration: " + line, e, StringComparison.Ordinal));
    }

    [Fact]
    public void EveryTruncationIsRefusedWhole()
    {
        byte[] whole = Peers.WriteResCfg(new { packs = new[] { Bundle, Dependent, Binary } });
        var kept = new ResPackConfig(whole, false);
        // Starts at 1 because empty bytes take another path with its own error line, covered by
        // the reload test below.
        for (int length = 1; length < whole.Length; length++)
        {
            byte[] cut = whole[..length];
            var first = new ResPackConfig(cut, false);
            Assert.False(first.HasMap, "cut at " + length);
            Assert.Empty(first.PackInfo);
            kept.ReloadDataBytes(cut);
            // Checked after every cut, so a reload that dropped the packs at one length could not
            // be hidden by a later one.
            Assert.Equal(3, kept.PackInfo.Count);
        }

        // Each cut is refused twice, by the constructor and by the reload. A file of 100 bytes
        // would give 99 cuts and 198 lines; the equal total below rules out other errors.
        Assert.Equal(2 * (whole.Length - 1), Errors.Count(e => e.Contains("refused the configuration", StringComparison.Ordinal)));
        Assert.Equal(2 * (whole.Length - 1), Errors.Count);
    }

    [Fact]
    public void ReloadReplacesTheContentsInPlaceAndEmptyBytesChangeNothing()
    {
        var config = new ResPackConfig(Peers.WriteResCfg(new { packs = new[] { Bundle, Dependent } }), false);
        // Held across the reload to show that a pack object someone still refers to keeps its
        // values.
        var held = config.PackInfo[0];

        config.ReloadDataBytes([]);
        config.ReloadDataBytes(null);
        Assert.Equal(2, config.PackInfo.Count);
        // One line for the empty array and one for null.
        Assert.Equal(2, Errors.Count(e => e.Contains("ResPackConfig ReloadDataBytes  Error No Bytes", StringComparison.Ordinal)));

        config.ReloadDataBytes(Peers.WriteResCfg(new { packs = new[] { Binary } }));
        Assert.Equal(string.Empty, Assert.Single(config.PackInfo).Path);
        // The reload replaces rather than merges, so resources of the earlier packs no longer
        // resolve.
        Assert.Null(config.GetPackInfoForResource("Prefabs/Cell"));
        Assert.Equal("ui/common.ab", held.Path);
    }

    [Fact]
    public void OutsideIsDecidedFromTheUpdateFolderWhenRead()
    {
        using var update = new UpdateFolder();
        // The files must exist before the configuration is constructed, because the bundles'
        // Outside flag is settled during the read.
        update.Write("KelpEngine.bytes", [1]);
        update.Write("UI/Common.ab", [1]);

        var config = new ResPackConfig(
            Peers.WriteResCfg(new { packs = new object[] { new { type = 0, path = "UI/Common.ab", resources = new[] { new[] { "A", "" } } }, Bundle, Binary } }),
            false);

        // The first two packs differ only in case, and just the first is spelled like the file on
        // disk. The check therefore uses the path as written, not its lower-case form.
        Assert.True(((BundlePackInfo)config.PackInfo[0]).Outside);
        Assert.False(((BundlePackInfo)config.PackInfo[1]).Outside);
        // For a binary pack the question is asked per resource, and here case does not matter:
        // KELPENGINE matches KelpEngine.bytes. Lobby_Lua has no file in the folder.
        Assert.True(config.PackInfo[2].IsOutside("KELPENGINE"));
        Assert.False(config.PackInfo[2].IsOutside("Lobby_Lua"));
    }
}
