/*
 * Exercises loading of built-in resources from an install folder on disk. The constructor fills a
 * temporary install with two templates and two data files, and each test then asks for them by
 * path. The base class's Step drives a frame, which is when asynchronous loads and unloads
 * complete. Loaded assets are cached between calls, so several tests compare object identity or
 * instance ids to tell a cached asset from a fresh one.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using TestPeers;

using Vireo.Core;
using Vireo.Resources;
using Vireo.Scene;
using Vireo.Templates;

namespace Vireo.Tests;

public sealed class BuiltInResourcesTests : EngineTest
{
    private readonly TempInstall _install = new();

    public BuiltInResourcesTests()
    {
        _install.Write("UI/Panels/Cell.prefab", """[{"id": 1, "name": "Cell"}]""");
        // The text starts with a byte order mark, which must be gone from the loaded text: a later
        // test expects exactly "volume=3".
        _install.Write("Config/Settings.txt", "\uFEFFvolume=3");
        // Both Star files share the path "Icons/Star" once the extension is dropped, so only the
        // requested type can tell them apart.
        _install.Write("Icons/Star.prefab", """[{"id": 1, "name": "Star"}]""");
        _install.Write("Icons/Star.bytes", "star bytes");
    }

    [Theory]
    [InlineData("UI/Panels/Cell", "Cell")]
    [InlineData("ui/panels/CELL", "Cell")]
    [InlineData("Config/Settings", "Settings")]
    [InlineData("CONFIG/settings", "Settings")]
    public void ResourcesAreFoundByPathWithoutExtensionInAnyCase(string path, string name)
    {
        var asset = BuiltInResources.Load(path);

        Assert.NotNull(asset);
        Assert.Equal(name, asset.Name);
        // The upper-case path must return the very same object, so the cache has to ignore case as
        // well as the file lookup.
        Assert.Same(asset, BuiltInResources.Load(path.ToUpperInvariant()));
    }

    [Fact]
    public void TemplatesLoadAsObjectsAndOtherFilesAsText()
    {
        Assert.IsType<SceneObject>(BuiltInResources.Load("UI/Panels/Cell"));
        Assert.Equal("volume=3", BuiltInResources.Load<TextResource>("Config/Settings")!.Text);
        // The file exists but is text, so asking for a scene object gives null rather than an
        // asset of another type.
        Assert.Null(BuiltInResources.Load<SceneObject>("Config/Settings"));

        // Two files on one path: the type asked for picks between them.
        Assert.Equal("Star", BuiltInResources.Load<SceneObject>("Icons/Star")!.Name);
        Assert.Equal("star bytes", BuiltInResources.Load<TextResource>("Icons/Star")!.Text);
    }

    /// <summary>
    /// The cases cover a missing file, a missing folder, a path that wrongly keeps its extension,
    /// and a folder instead of a file.
    /// </summary>
    [Theory]
    [InlineData("UI/Panels/Missing")]
    [InlineData("UI/Missing/Cell")]
    [InlineData("UI/Panels/Cell.prefab")]
    [InlineData("UI/Panels")]
    public void AMissingResourceGivesNullQuietly(string path)
    {
        Assert.Null(BuiltInResources.Load(path));
        // A miss must log nothing at all, unlike a refused path, which logs a warning.
        Assert.Empty(Console);
    }

    [Theory]
    [InlineData("../Data/Resources/Config/Settings")]
    [InlineData("UI/../Config/Settings")]
    [InlineData("./Config/Settings")]
    [InlineData("/etc/passwd")]
    [InlineData("Config//Settings")]
    [InlineData("Config/Settings/")]
    [InlineData("Config\\Settings")]
    public void PathsThatCouldLeaveTheFolderAreRefused(string path)
    {
        // A file beside the resources folder that the ".." forms would reach.
        File.WriteAllText(Path.Combine(_install.Root, "Data", "Settings.txt"), "outside");

        // Null alone would not tell a refusal from an ordinary miss, so the warning is checked
        // too.
        Assert.Null(BuiltInResources.Load(path));
        Assert.Contains(Console, c => c.Severity == LogSeverity.Warning && c.Message.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void TheInstallFolderDefaultsToTheProgramsFolder()
    {
        // Assigning null brings back the default, which is the program's base directory; the last
        // two lines then check that the resource root follows a new value at once.
        Application.InstallDirectory = null;
        Assert.Equal(AppContext.BaseDirectory, Application.InstallDirectory);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Data", "Resources"), BuiltInResources.RootDirectory);
        Application.InstallDirectory = _install.Root;
        Assert.Equal(_install.ResourcesDir, BuiltInResources.RootDirectory);
    }

    [Fact]
    public void AnAsynchronousLoadFinishesAtTheEndOfTheFrame()
    {
        var request = BuiltInResources.LoadAsync("ui/panels/cell");
        // The path names a template but text is asked for, so this request must still finish, with
        // a null asset.
        var missing = BuiltInResources.LoadAsync<TextResource>("UI/Panels/Cell");
        AsyncOperation? completed = null;
        request.Completed += op => completed = op;
        Assert.False(request.IsDone);
        Assert.Equal(0, request.Progress);

        Step();

        Assert.True(request.IsDone);
        Assert.Equal(1, request.Progress);
        Assert.Same(request, completed);
        // The asynchronous result and a later synchronous load share one cached object.
        Assert.Same(BuiltInResources.Load("UI/Panels/Cell"), request.Asset);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);

        // A handler added once the request is done runs at once.
        int late = 0;
        request.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void ARoutineWaitsForAnAsynchronousLoad()
    {
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.LoadCell());
        Assert.Null(waiter.Loaded);

        // The load finishes at the end of this frame, after the routine had its turn, so the
        // routine only sees it in the next one and two steps are needed.
        Step();
        Assert.Null(waiter.Loaded);
        Step();
        Assert.Equal("Cell", waiter.Loaded?.Name);
    }

    [Fact]
    public void UnloadingForgetsOnlyResourcesNothingRefersTo()
    {
        var kept = BuiltInResources.Load("UI/Panels/Cell")!;
        // Only the id is kept, because holding the asset itself would count as a reference and
        // stop it from being unloaded.
        int droppedId = LoadAndForget("Config/Settings");
        Assert.Equal(2, BuiltInResources.LoadedCount);

        var operation = BuiltInResources.UnloadUnusedAssets();
        Assert.False(operation.IsDone);
        Step();

        Assert.True(operation.IsDone);
        Assert.Equal(1, BuiltInResources.LoadedCount);
        // Using kept here also keeps it reachable throughout the unload above.
        Assert.Same(kept, BuiltInResources.Load("UI/Panels/Cell"));
        // A different instance id shows the settings were read again rather than taken from the
        // cache.
        Assert.NotEqual(droppedId, BuiltInResources.Load("Config/Settings")!.InstanceId);
    }

    [Fact]
    public void ADestroyedResourceIsLoadedAfresh()
    {
        var first = BuiltInResources.Load("UI/Panels/Cell")!;
        // The test still holds the destroyed object, so the cache must check that an entry is
        // alive before returning it.
        EngineObject.DestroyImmediate(first);

        var second = BuiltInResources.Load("UI/Panels/Cell");

        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    public override void Dispose()
    {
        _install.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Without inlining, the loaded asset lives only in this method's frame, so no leftover local
    /// in the calling test can keep it reachable.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int LoadAndForget(string path) => BuiltInResources.Load(path)!.InstanceId;

    private sealed class Waiter : Behaviour
    {
        public EngineObject? Loaded { get; private set; }

        public IEnumerator LoadCell()
        {
            var request = BuiltInResources.LoadAsync("UI/Panels/Cell");
            // Yielding the request suspends the routine until it is done; reading Asset earlier
            // would give null.
            yield return request;
            Loaded = request.Asset;
        }
    }
}
