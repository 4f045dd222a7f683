/*
 * Compares a round trip through AssetService's cache with instantiating and destroying the same
 * prefab directly. Setup writes a generated prefab into a temporary install folder, starts the
 * services on it and does one load and unload, so the measured LoadAndUnload finds an instance to
 * reuse. Cleanup takes the services down before the engine and deletes the folder last.
 */
using System.Text;

using BenchmarkDotNet.Attributes;

using KelpEngine;
using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Core;
using Vireo.Platform;
using Vireo.Resources;
using Vireo.Scene;

namespace Hall.Bench.Res;

/// <summary>
/// A cached UI asset taken and given back (LoadUIAsset + Unload) against cloning and destroying
/// the same 50-object template directly; the goal is a ratio of at most 0.1 and 0 bytes
/// allocated per round trip.
/// </summary>
[MemoryDiagnoser]
public class AssetRoundTripBench
{
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the file calls below spell out the full
    /// name.
    /// </summary>
    private const string Path = "UI/Big";
    private Engine _engine = null!;
    private string _install = null!;
    private SceneObject _template = null!;
    private AssetService _assets = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _engine = Engine.CreateHeadless(out _, out _);
        _install = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "asset-bench-" + Guid.NewGuid().ToString("N"));
        string folder = System.IO.Path.Combine(_install, "Data", "Resources", "UI");
        Directory.CreateDirectory(folder);
        File.WriteAllText(System.IO.Path.Combine(folder, "Big.prefab"), Template());
        // Must be set before the prefab is loaded below, since the file written above lies under
        // this folder.
        Application.InstallDirectory = _install;
        HostComponentTypes.Register();

        BundleService.GetInstance();
        ResService.GetInstance().SetConfig(true);
        _assets = AssetService.GetInstance();
        _template = BuiltInResources.Load<SceneObject>(Path)!;

        // One instance waits in the cache from here on.
        _assets.Unload(_assets.LoadUIAsset(Path, LifeType.UIState));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SingletonManager.Clear();
        _engine.Shutdown();
        Application.InstallDirectory = null;
        Directory.Delete(_install, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "Instantiate + Destroy of 50 objects")]
    public void InstantiateAndDestroy() => EngineObject.DestroyImmediate(EngineObject.Instantiate(_template));

    [Benchmark(Description = "cached LoadUIAsset + Unload")]
    public void LoadAndUnload() => _assets.Unload(_assets.LoadUIAsset(Path, LifeType.UIState));

    /// <summary>
    /// Builds the prefab text: the root has id 1, items 2 to 9 hang from it, and a later item i
    /// hangs from i / 5, so item 10 goes under 2 and item 50 under 10. A parent's id is lower than
    /// its child's, so parents come first in the text.
    /// </summary>
    private static string Template()
    {
        var text = new StringBuilder("[{\"id\": 1, \"name\": \"Big\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"Canvas\"}, {\"type\": \"UIForm\"}, {\"type\": \"PrefabLink\"}]}");
        for (int i = 2; i <= 50; i++)
        {
            text.Append(",{\"id\": ").Append(i).Append(", \"name\": \"Item").Append(i).Append("\", \"parent\": ").Append(i < 10 ? 1 : i / 5).Append(", \"components\": [{\"type\": \"RectTransform\"}]}");
        }

        return text.Append(']').ToString();
    }
}
