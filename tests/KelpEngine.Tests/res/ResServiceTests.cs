/*
 * Runs the resource service against real files laid out in a temporary install and a temporary
 * update folder. The constructor writes those files first and then loads a pack configuration that
 * maps resource paths to loose files or bundles, so each test begins from the same known set.
 * Tests take entries through the synchronous GetResource or the asynchronous GetResourceAsync,
 * stepping the engine until the request is done, and hand them back with UnloadResource. Refs
 * reads the reference count of an open bundle, which is how the tests see whether an entry took or
 * returned its hold on it.
 */
using System.Text;

using KelpEngine.Base;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using TestPeers;

using Vireo.Scene;

namespace KelpEngine.Tests.Res;

public sealed class ResServiceTests : ResTest
{
    private readonly TempInstall _install = new();
    private readonly UpdateFolder _update = new();
    private readonly BundleService _bundles;
    private readonly ResService _res;

    public ResServiceTests()
    {
        // These three are built-in resources, found by path without a bundle. Nob is also listed
        // in the configuration below under nob.ab, a bundle that is not written anywhere, so a
        // request for it can only succeed through this built-in copy.
        _install.Write("Fixed/Audio/AudioWorker.prefab", TestBundles.Template("AudioWorker"));
        _install.Write("Texts/Builtin.txt", "built in");
        _install.Write("Prefabs/Nob.prefab", TestBundles.Template("BuiltInNob"));
        Packaged("Lua/Inside.bytes", "inside"u8.ToArray());
        Packaged("pkg.ab", TestBundles.Zip("pkg.ab", null, new Dictionary<string, string> { ["assets/resources/prefabs/pkg.prefab"] = TestBundles.Template("Pkg") }));
        _update.Write("Lua/KelpEngine.bytes", "engine"u8.ToArray());
        // Names inside a bundle are lower case, start with assets/resources/ and carry the
        // extension: the configured pair "Prefabs/Out", ".prefab" is found as
        // assets/resources/prefabs/out.prefab. Ghost is listed for this bundle below but left out
        // here, which gives the case of an open bundle that lacks the asset.
        _update.Write("out.ab", TestBundles.Zip("out.ab", null, new Dictionary<string, string>
        {
            ["assets/resources/prefabs/out.prefab"] = TestBundles.Template("Out"),
            ["assets/resources/texts/out.txt"] = "out text",
            ["assets/resources/prefabs/noext.prefab"] = TestBundles.Template("NoExt"),
        }));
        _update.Write("imm.ab", TestBundles.Zip("imm.ab", null, new Dictionary<string, string> { ["assets/resources/prefabs/imm.prefab"] = TestBundles.Template("Imm") }));
        _update.Write("outnob.ab", TestBundles.Zip("outnob.ab", null, new Dictionary<string, string> { ["assets/resources/prefabs/outnob.prefab"] = TestBundles.Template("OutNob") }));

        _bundles = BundleService.GetInstance();
        _res = ResService.GetInstance();
        _res.SetConfig(true);
        // The files must be in place before the tests ask for them, but a listed resource need not
        // exist: Lua/Missing, Prefabs/Ghost and nob.ab are listed on purpose without one. The
        // first pack has an empty path and lists loose files; the others name the bundle that
        // holds their resources.
        _res.LoadResPackConfig(Peers.WriteResCfg(new
        {
            packs = new object[]
            {
                new { type = 1, path = "", resources = new[] { new[] { "Lua/KelpEngine", ".bytes" }, new[] { "Lua/Inside", ".bytes" }, new[] { "Lua/Missing", ".bytes" } } },
                new { type = 0, path = "pkg.ab", resources = new[] { new[] { "Prefabs/Pkg", ".prefab" } } },
                new { type = 0, path = "out.ab", resources = new[] { new[] { "Prefabs/Out", ".prefab" }, new[] { "Texts/Out", ".txt" }, new[] { "Prefabs/Ghost", ".prefab" }, new[] { "Prefabs/NoExt", "" } } },
                new { type = 0, path = "imm.ab", resources = new[] { new[] { "Prefabs/Imm", ".prefab" } }, life = 1 },
                new { type = 0, path = "nob.ab", resources = new[] { new[] { "Prefabs/Nob", ".prefab" } }, flags = 32 },
                new { type = 0, path = "outnob.ab", resources = new[] { new[] { "Prefabs/OutNob", ".prefab" } }, flags = 32 },
            },
        }));
    }

    public override void Dispose()
    {
        // The base class tears down first, while the files the services may have opened are still
        // on disk; the folders go last.
        base.Dispose();
        _update.Dispose();
        _install.Dispose();
    }

    // What a request gives, read the same way for both forms: "object:Name", "bytes:text",
    // "empty" (an entry without content) or "null".
    [Theory]
    [InlineData("not configured: built in", "Fixed/Audio/AudioWorker", "object:AudioWorker", "object:AudioWorker")]
    [InlineData("not configured: built-in text", "Texts/Builtin", "bytes:built in", "bytes:built in")]
    [InlineData("binary, in the update folder", "Lua/KelpEngine.bytes", "bytes:engine", "bytes:engine")]
    [InlineData("binary, packaged", "Lua/Inside.bytes", "bytes:inside", "bytes:inside")]
    [InlineData("binary, listed but missing", "Lua/Missing.bytes", "null", "empty")]
    [InlineData("bundle, packaged", "Prefabs/Pkg", "object:Pkg", "object:Pkg")]
    [InlineData("bundle, in the update folder", "Prefabs/Out", "object:Out", "object:Out")]
    [InlineData("bundle text", "Texts/Out.txt", "bytes:out text", "bytes:out text")]
    [InlineData("bundle listed without extension takes .prefab", "Prefabs/NoExt", "object:NoExt", "object:NoExt")]
    [InlineData("bundle without the asset", "Prefabs/Ghost", "null", "empty")]
    [InlineData("no bundle, not downloaded: built in", "Prefabs/Nob", "object:BuiltInNob", "object:BuiltInNob")]
    [InlineData("no bundle, downloaded: the bundle", "Prefabs/OutNob", "object:OutNob", "object:OutNob")]
    [InlineData("nowhere", "Nowhere/Thing", "null", "empty")]
    public void EachSourceServesItsResourceBothWays(string source, string path, string sync, string async)
    {
        // The two forms differ on failure: the synchronous one returns null, while the
        // asynchronous one finishes with an entry whose content is null. Hence "null" against
        // "empty" in the rows for missing resources.
        var loaded = ResService.GetResource(path);
        Assert.True(sync == Describe(loaded), source + ": " + Describe(loaded));
        if (loaded != null)
        {
            ResService.UnloadResource(loaded, true);
        }

        // Empties the cache between the two halves, so that the asynchronous request has to find
        // its source itself and does not just return the entry loaded above.
        _res.UnloadAllAssets();
        var request = _res.GetResourceAsync(path)!;
        StepUntil(() => request.isDone, "the request");
        Assert.True(async == Describe(request.resource), source + " (async): " + Describe(request.resource));
        // Rows for missing resources may log errors; what must not appear is an exception.
        Assert.DoesNotContain(Console, c => c.Exception != null);
    }

    /// <summary>
    /// Covers a rooted path, a leading parent step, one hidden in the middle and one with
    /// backslashes. "Lua/../../x.bytes" goes one folder down and two up, so it ends above its
    /// start. Both forms return null, the asynchronous one giving no request at all, and each logs
    /// one refusal, hence two errors. The cache stays empty because the refusal comes before an
    /// entry is made.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../Cache/Resources/Lua/KelpEngine.bytes")]
    [InlineData("Lua/../../x.bytes")]
    [InlineData("Lua\\..\\x.bytes")]
    public void APathThatCouldLeaveItsFolderIsRefused(string path)
    {
        Assert.Null(ResService.GetResource(path));
        Assert.Null(_res.GetResourceAsync(path));
        Assert.Equal(2, Errors.Count(e => e.Contains("refused resource path", StringComparison.Ordinal)));
        Assert.Equal(0, _res.Cache!.Count);
    }

    /// <summary>
    /// The cache key ignores case but includes the extension, so three calls make two entries: a
    /// and b are one entry counted twice, c is another. Both entries still share one loaded asset.
    /// </summary>
    [Fact]
    public void EntriesAreSharedByPathInAnyCaseAndAnExtensionMakesAnother()
    {
        var a = ResService.GetResource("Prefabs/Out")!;
        var b = ResService.GetResource("prefabs/OUT")!;
        var c = ResService.GetResource("Prefabs/Out.prefab")!;

        Assert.Same(a, b);
        Assert.NotSame(a, c);
        Assert.Equal(2, a.RefCnt);
        Assert.Same(a.Content, c.Content);
        Assert.True(_res.Exists("PREFABS/out"));
        // Each entry holds one reference on its bundle however often it is taken: three calls, two
        // entries, a count of 2.
        Assert.Equal(2, _bundles.BundleDict["out.ab"]!.RefCnt);
    }

    /// <summary>
    /// Follows one entry through release, reuse and removal. Unloading with false lowers the count
    /// and leaves the entry cached at zero; the bundle reference goes back at that moment.
    /// Unloading with true also drops the entry from the cache.
    /// </summary>
    [Fact]
    public void AnEntryGivesBackItsOneBundleReferenceOnce()
    {
        var entry = ResService.GetResource("Prefabs/Out")!;
        Assert.Equal(1, Refs("out.ab"));
        ResService.UnloadResource(entry, false);
        Assert.Equal(0, Refs("out.ab"));

        // Taken again from the cache: no new bundle reference, and none given back.
        var again = ResService.GetResource("Prefabs/Out")!;
        Assert.Same(entry, again);
        Assert.True(again.UsingCache);
        ResService.UnloadResource(again, false);
        Assert.Equal(0, Refs("out.ab"));
        // The count is already zero here, so this extra release only logs an error and must not
        // push the bundle count below zero.
        ResService.UnloadResource(again, false);
        Assert.Contains("Unloading resource [Prefabs/Out] while its reference count is zero.", Errors.Single(), StringComparison.Ordinal);

        ResService.UnloadResource(again, true);
        Assert.False(_res.Exists("Prefabs/Out"));
        Assert.Equal(0, Refs("out.ab"));
    }

    [Fact]
    public void AnEntryWithoutContentTakenAgainHoldsNoSecondReference()
    {
        // The asynchronous form leaves an entry without content when the bundle lacks the asset.
        var request = _res.GetResourceAsync("Prefabs/Ghost")!;
        StepUntil(() => request.isDone, "the request");
        Assert.Null(request.resource!.Content);
        Assert.Equal(1, Refs("out.ab"));
        ResService.UnloadResource(request.resource, false);
        Assert.Equal(0, Refs("out.ab"));

        // The released entry is still cached, without content. The synchronous call cannot fill it
        // either, so it returns null, removes the entry and leaves the bundle count at 0.
        Assert.Null(ResService.GetResource("Prefabs/Ghost"));
        Assert.Equal(0, Refs("out.ab"));
        Assert.False(_res.Exists("Prefabs/Ghost"));
    }

    [Fact]
    public void ASynchronousLoadDuringAnAsynchronousOneTakesNoSecondReference()
    {
        // Holding another asset of out.ab keeps the bundle open, so the synchronous call below can
        // take its asset at once instead of meeting a bundle that is still opening.
        var keep = ResService.GetResource("Texts/Out.txt")!;
        var request = _res.GetResourceAsync("Prefabs/Out")!;
        var now = ResService.GetResource("Prefabs/Out")!;
        Assert.Equal("Out", now.Content!.Name);
        StepUntil(() => request.isDone, "the request");

        Assert.Same(now, request.resource);
        // One reference belongs to keep and one to the shared Prefabs/Out entry. That entry was
        // taken twice, once by each form, so it needs two releases before its bundle reference
        // goes back and the count falls to 1.
        Assert.Equal(2, Refs("out.ab"));
        ResService.UnloadResource(now, false);
        ResService.UnloadResource(now, false);
        Assert.Equal(1, Refs("out.ab"));
        ResService.UnloadResource(keep, false);
        Assert.Equal(0, Refs("out.ab"));
    }

    /// <summary>
    /// Here nothing holds out.ab open, so the asynchronous request has only begun to open it. A
    /// synchronous load cannot wait for that: it logs an error and returns null, and the pending
    /// request must still finish with its own entry.
    /// </summary>
    [Fact]
    public void ASynchronousLoadWhileTheBundleOpensForAnAsynchronousOneGetsNullAndLeavesItsEntryAlone()
    {
        var request = _res.GetResourceAsync("Prefabs/Out")!;
        Assert.True(_bundles.IsWorking());

        Assert.Null(ResService.GetResource("Prefabs/Out"));
        Assert.Contains(Errors, e => e.Contains("Bundle is loading when load sync. bundle:out.ab", StringComparison.Ordinal));

        // The next entry made must not be the one the asynchronous load still fills.
        var other = ResService.GetResource("Texts/Builtin")!;
        StepUntil(() => request.isDone, "the request");

        var entry = request.resource!;
        Assert.NotSame(other, entry);
        // A count of 1 shows that the failed synchronous call left no reference on the entry.
        Assert.Equal(("Prefabs/Out", "Out", 1), (entry.OriginPath, entry.Content!.Name, entry.RefCnt));
        Assert.Equal("built in", Encoding.UTF8.GetString(((BinaryObject)other.Content!).m_data!));
        Assert.Equal(1, Refs("out.ab"));
        ResService.UnloadResource(entry, false);
        Assert.Equal(0, Refs("out.ab"));
    }

    [Fact]
    public void AnImmediateBundleIsQueuedAfterEachAssetTakenFromIt()
    {
        var first = ResService.GetResource("Prefabs/Imm")!;
        Assert.True(_bundles.UnloadingBundles.ContainsKey("imm.ab"));
        // Queued bundles close over the following steps. Refs then gives null, meaning no longer
        // open, yet the asset already taken from it must stay alive.
        Step(7);
        Assert.Null(Refs("imm.ab"));
        Assert.True(EngineObject.IsAlive(first.Content));

        // Dropping the entry forces the next call to open the bundle again, which must queue it
        // for closing a second time.
        ResService.UnloadResource(first, true);
        var second = ResService.GetResource("Prefabs/Imm")!;
        Assert.True(_bundles.UnloadingBundles.ContainsKey("imm.ab"));
        Assert.NotNull(second.Content);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Sets up three kinds of entry: Out is released and not wanted, the Lua file is released but
    /// named in willUse, and Pkg is still referenced. Only the first may go, and its bundle closes
    /// with it.
    /// </summary>
    [Fact]
    public void TheUnusedSweepKeepsWhatTheCallerWillUseAndClosesUnreferencedBundles()
    {
        ResService.UnloadResource(ResService.GetResource("Prefabs/Out")!, false);
        ResService.UnloadResource(ResService.GetResource("Lua/KelpEngine.bytes")!, false);
        var held = ResService.GetResource("Prefabs/Pkg")!;
        var willUse = new KelpObjList<string>();
        willUse.Add("Lua/KelpEngine.bytes");
        willUse.Add("Other");

        _res.UnloadUnusedAssets(willUse);

        Assert.False(_res.Exists("Prefabs/Out"));
        Assert.True(_res.Exists("Lua/KelpEngine.bytes"));
        // The sweep edits the caller's list: a name it found in the cache is taken out, so what
        // remains is what the caller still has to load.
        Assert.Equal(["Other"], willUse);
        Assert.Null(Refs("out.ab"));
        Assert.Equal(1, Refs("pkg.ab"));
        Assert.NotNull(held.Content);
    }

    [Fact]
    public void ExistenceTestsAndMergesUseTheConfiguration()
    {
        // The two checks take different paths. CheckResourceExist looks up the configured name,
        // without extension and in any case; IsBinaryResourceExsitInPkg wants the extension and a
        // loose file on disk, so a listed but missing file and a bundled prefab both give false.
        Assert.True(_res.CheckResourceExist("lua/kelpengine"));
        Assert.False(_res.CheckResourceExist("Lua/KelpEngine.bytes"));
        Assert.True(_res.IsBinaryResourceExsitInPkg("Lua/KelpEngine.bytes"));
        Assert.True(_res.IsBinaryResourceExsitInPkg("Lua/Inside.bytes"));
        Assert.False(_res.IsBinaryResourceExsitInPkg("Lua/Missing.bytes"));
        Assert.False(_res.IsBinaryResourceExsitInPkg("Prefabs/Out.prefab"));

        _res.MergeResPackConfig("Extra.bytes");
        Assert.Contains("ResService MergeResPackConfig No File Exist:Extra.bytes", Errors.Single(), StringComparison.Ordinal);
        _update.Write("Extra.bytes", Peers.WriteResCfg(new { packs = new[] { new { type = 1, path = "", resources = new[] { new[] { "Lua/Extra", ".bytes" } } } } }));
        _res.MergeResPackConfig("Extra.bytes");
        Assert.True(_res.CheckResourceExist("Lua/Extra"));
        // Merging adds to the configuration: resources listed earlier are still known.
        Assert.True(_res.CheckResourceExist("Prefabs/Out"));
    }

    /// <summary>
    /// The whole update folder and the downloaded file list go, while an unrelated file in the same
    /// cache folder must survive.
    /// </summary>
    [Fact]
    public void ClearingRemovesDownloadedResourcesAndKeepsTheRest()
    {
        string cache = FileUtil.GetCachePath();
        File.WriteAllText(Path.Combine(cache, "LobbyFileList.json"), "{}");
        File.WriteAllText(Path.Combine(cache, "keep.png"), "png");

        Assert.Equal(ClearCacheResult.Suc, _res.ClearAllCachePath());
        Assert.False(Directory.Exists(_update.Path));
        Assert.False(File.Exists(Path.Combine(cache, "LobbyFileList.json")));
        Assert.True(File.Exists(Path.Combine(cache, "keep.png")));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The order of the arms matters: a missing entry, then an entry without content, then binary
    /// content, and last any other object by its name. Text resources also arrive as BinaryObject,
    /// so they read as "bytes:".
    /// </summary>
    private static string Describe(ResObj? entry) => entry switch
    {
        null => "null",
        { Content: null } => "empty",
        { Content: BinaryObject binary } => "bytes:" + Encoding.UTF8.GetString(binary.m_data!),
        { Content: var content } => "object:" + content.Name,
    };

    /// <summary>
    /// Null means the bundle is not open; 0 means it is open but nobody holds it. Tests rely on the
    /// difference.
    /// </summary>
    private int? Refs(string path) => _bundles.BundleDict.TryGetValue(path, out var open) ? open!.RefCnt : null;

    /// <summary>
    /// Puts a file where packaged resources are looked up, as opposed to the built-in ones written
    /// straight through _install.
    /// </summary>
    private void Packaged(string relative, byte[] content)
    {
        string path = Path.Combine(_install.Root, "Data", "StreamingAssets", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }
}
