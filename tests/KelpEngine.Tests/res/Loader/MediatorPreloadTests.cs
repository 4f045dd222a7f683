/*
 * Checks how bundles are opened on behalf of resources, first through the mediator and then
 * through the preload that runs at startup. Mediator tests pass a list of resource names, step a
 * fixed number of frames and compare the reports gathered by Record, frame numbers included.
 * Preload tests go through PreloadAndWatch, which opens the resident bundles first because the
 * shaders are read from one of them, then counts frames until the completion callback. A last
 * class covers the same two preload calls when no configuration was loaded.
 */
using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Media;
using Vireo.Scene;

namespace KelpEngine.Tests.Res.Loader;

/// <summary>The bundle mediator's reports, and the two preload phases over packed bundles.</summary>
public sealed class MediatorPreloadTests : LoaderTest
{
    /// <summary>
    /// Filled by Record in order of arrival; xUnit creates a new instance of the class per test
    /// case, so the list starts empty.
    /// </summary>
    private readonly List<(int Frame, string[] Names, bool Succeed)> _reports = [];

    private BundleMediator Mediator => World.Assets.Mediator!;

    /// <summary>
    /// Each row gives a label, the resources asked for, the expected reports as frame and names
    /// joined by semicolons, the success flag, and a bundle whose reference count must be back at
    /// zero. In the one bundle row the names come back in reverse order of the request.
    /// </summary>
    public static TheoryData<string, string[], string, bool, string?> MediatorCases => new()
    {
        // Binary or unlisted resources need no bundle: reported the frame after the start.
        { "unbundled", ["Texts/Note.txt", "UI/Nowhere"], "1 Texts/Note.txt,UI/Nowhere", true, null },

        // Two resources of one bundle come in one report once it opened; the batch's reference goes back.
        { "one bundle", ["UI/A", "UI/B.prefab"], "3 UI/B.prefab,UI/A", true, "ui.ab" },
        { "two bundles", ["UI/A", "UI/M1"], "3 UI/A; 3 UI/M1", true, "more.ab" },

        // A damaged bundle reports its resources as failed, so their requests end.
        { "damaged bundle", ["UI/Bad"], "3 UI/Bad", false, null },
        { "missing bundle file", ["UI/G"], "3 UI/G", false, null },
    };

    [Theory]
    [MemberData(nameof(MediatorCases))]
    public void TheMediatorReportsEachBundlesResourcesOnce(string name, string[] resources, string expected, bool succeed, string? closedAfter)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var list = new KelpObjList<string>();
        foreach (string r in resources)
        {
            list.Add(r);
        }

        Mediator.LoadBundle(list, Record);
        // Ten frames is well past the latest expected report in frame 3, so a repeated report
        // would lengthen the joined text and fail the comparison.
        StepSettled(10);

        Assert.Equal(expected, string.Join("; ", _reports.Select(r => r.Frame + " " + string.Join(",", r.Names))));
        Assert.All(_reports, r => Assert.Equal(succeed, r.Succeed));
        if (closedAfter != null)
        {
            // RefCnt gives null for a bundle that is not open, so zero here means still open but
            // with no references; the sweep below is what closes it.
            Assert.Equal(0, World.RefCnt(closedAfter));
        }

        Assert.Equal(0, Mediator.LoadingCount);
        World.AssertSweptClean();
    }

    [Fact]
    public void AResourceTheServiceHoldsIsReportedWithoutItsBundle()
    {
        var held = ResService.GetResource("UI/A")!;
        // UI/A survives this sweep because it is held. Its bundle is then unloaded directly, which
        // leaves the resource service as the source of the report.
        ResService.GetInstance().UnloadUnusedAssets(null);
        World.Bundles.Unload(World.Bundles.BundleDict["ui.ab"]!.PackInfo, false);
        var list = new KelpObjList<string>();
        list.Add("UI/A");
        Mediator.LoadBundle(list, Record);
        StepSettled(5);

        // Frame 1 is the timing of resources that need no bundle; opening one would have delayed
        // the report to frame 3.
        Assert.Equal("1 UI/A", string.Join("; ", _reports.Select(r => r.Frame + " " + string.Join(",", r.Names))));
        ResService.UnloadResource(held, false);
        World.AssertSweptClean();
    }

    [Fact]
    public void ThePreloadOpensEachFlaggedBundleOnceLoadsTheShadersLastFirstAndCompletes()
    {
        var result = PreloadAndWatch(busy: false, out int frames, out var openAtOnce);

        Assert.Equal([true], result);
        Assert.Equal(1, World.RefCnt("shader.ab"));
        Assert.Equal(1, World.RefCnt("res.ab"));
        Assert.Equal(1, openAtOnce);
        // This is the reverse of the alphabetical order flash, gray, tint, not the reverse of
        // LoaderWorld.Shaders.
        Assert.Equal(["tint", "gray", "flash"], World.Assets.Preloader!.LoadedShaders.Select(s => s.Name));
        // The preload only reads the shaders; compiling is left for later.
        Assert.All(World.Assets.Preloader.LoadedShaders, s => Assert.False(((Shader)s).IsCompiled));
        Assert.Contains(Console, c => c.Message.Contains("###Preloading complete.###"));
        Assert.InRange(frames, 5, 9);

        // The Cache bundle closed at once; the Immediate one leaves through its deferred unload.
        Assert.Null(World.RefCnt("pre.ab"));
        StepSettled(8);
        Assert.Null(World.RefCnt("imm.ab"));
        World.AssertSweptClean();
    }

    [Theory]
    [InlineData("{\"name\": \"\\ud800\"}", "not valid Unicode")]
    [InlineData("{\"dependencies\": [\"\\udfff\"]}", "not valid Unicode")]
    [InlineData("[1, 2", "not valid JSON")]
    public void APreloadedBundleWithAHostileManifestFailsItsOpenAndThePreloadCompletes(string manifest, string problem)
    {
        using (var stream = new MemoryStream())
        {
            using (var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            using (var entry = zip.CreateEntry("bundle.json").Open())
            {
                // The escapes reach the manifest as plain ASCII text, so the lone surrogate only
                // arises when the JSON is decoded.
                entry.Write(System.Text.Encoding.UTF8.GetBytes(manifest));
            }

            // The archive must be disposed before the bytes are taken, because disposal writes its
            // central directory; leaveOpen keeps the stream usable after that.
            World.ReplaceBundleFile("pre.ab", stream.ToArray());
        }

        var result = PreloadAndWatch(busy: false, out _, out _);

        Assert.Equal([true], result);
        Assert.Contains(Console, c => c.Message.Contains("###Preloading complete.###"));
        Assert.Single(Errors, e => e.Contains("pre.ab", StringComparison.Ordinal) && e.Contains(problem, StringComparison.Ordinal));
        Assert.Null(World.RefCnt("pre.ab"));
        StepSettled(8);
        World.AssertSweptClean();
    }

    [Fact]
    public void WhileTheLoaderIsBusyThePreloadAdvancesEveryOtherFrame()
    {
        // A second preload finds the shaders already read, so each takes one pass: one frame
        // while the loader is idle, two while it is busy.
        PreloadAndWatch(busy: false, out _, out _);
        PreloadAndWatch(busy: false, out int idle, out _);
        var result = PreloadAndWatch(busy: true, out int busy, out int openAtOnce);

        Assert.Equal([true], result);
        Assert.Equal(1, openAtOnce);
        Assert.InRange(idle, 4, 6);
        // With an idle run of 5 frames, for example, the busy run may take 9 to 11.
        Assert.InRange(busy, (2 * idle) - 1, (2 * idle) + 1);
        Assert.Equal(["tint", "gray", "flash"], World.Assets.Preloader!.LoadedShaders.Select(s => s.Name));
    }

    [Fact]
    public void WithoutAShaderBundleThePreloadLogsAndStillCompletes()
    {
        // Nothing opened the resident bundles, so the shader bundle is not open.
        var done = new List<bool>();
        // The resident phase is skipped on purpose, and the completion callback must still come,
        // or a startup waiting on it would hang.
        World.Assets.StartPreloadAfterResident(done.Add);
        StepSettledUntil(() => done.Count > 0, "preload");

        Assert.Equal([true], done);
        Assert.Contains("Preloader.StartAfterUpdate : failed to get shader bundle", Errors);
        Assert.Empty(World.Assets.Preloader!.LoadedShaders);
    }

    /// <summary>
    /// Runs one after-resident preload to its end and returns the values its callback received. The
    /// frame count starts after the resident bundles are open, so it covers this phase alone. With
    /// busy set, the queued Wait request is still there on return.
    /// </summary>
    private List<bool> PreloadAndWatch(bool busy, out int frames, out int openAtOnce)
    {
        if (World.RefCnt("shader.ab") == null)
        {
            bool resident = false;
            World.Assets.StartPreloadResidentBundle(() => resident = true);
            StepSettledUntil(() => resident, "resident bundles");
            Assert.Equal(1, World.RefCnt("shader.ab"));
        }

        if (busy)
        {
            // A queued Wait request keeps the loader busy and never starts by itself.
            World.Assets.LoadAsyn(AssetType.UI, LoadPriority.Wait, "UI/A", LifeType.Resident, NewReceiver(), 1);
            Assert.True(World.Loader.IsBusy);
        }

        var done = new List<bool>();
        int start = Frame;
        openAtOnce = 0;
        World.Assets.StartPreloadAfterResident(done.Add);
        while (done.Count == 0)
        {
            Assert.True(Frame - start < 200, "the preload did not complete");
            StepSettled();
            // A closed bundle has a null count, and null > 0 is false, so it adds nothing. The
            // sample is taken once after each settled frame.
            int open = (World.RefCnt("pre.ab") > 0 ? 1 : 0) + (World.RefCnt("imm.ab") > 0 ? 1 : 0);
            openAtOnce = Math.Max(openAtOnce, open);
        }

        frames = Frame - start;
        return done;
    }

    /// <summary>
    /// Called inside a frame that the test has not counted yet, hence the added one.
    /// </summary>
    private void Record(KelpObjList<string> resources, bool succeed) =>
        _reports.Add((Frame + 1, [.. resources.Select(r => r!)], succeed));
}

/// <summary>The after-update preload without a resource-pack configuration.</summary>
public sealed class PreloadWithoutConfigTests : LoaderTest
{
    public PreloadWithoutConfigTests()
        : base(withConfig: false)
    {
    }

    [Fact]
    public void CompletesAtOnceWithAnErrorLine()
    {
        // No frame is stepped in this test, so both callbacks must run inside the calls that
        // receive them.
        var done = new List<bool>();
        bool resident = false;
        World.Assets.StartPreloadResidentBundle(() => resident = true);
        World.Assets.StartPreloadAfterResident(done.Add);

        Assert.True(resident);
        Assert.Single(done);
        Assert.Contains("In LoadResidentBundles(), but ResPackConfig is null.", Errors);
        Assert.Contains("Preloader.StartAfterUpdate : resource initialize failed", Errors);
        _ = EngineObject.IsAlive(World.Assets.Preloader);
    }
}
