using System.Diagnostics;
using System.Globalization;
using System.Text;

using Vireo.Platform;
using Vireo.SceneManagement;

namespace Hall.Bench.Res;

/// <summary>
/// Loading a scene of many roots, replacing it and unloading it, per root, for 100,000 roots
/// against 10,000 measured in the same run: a walk that grows with the square of the roots shows
/// as a ratio near 10, a linear one near 1 (goal at most 2).
/// Usage: harness scene-roots [large] [small].
/// </summary>
public sealed class SceneRootsHarness : IHarness
{
    public string Name => "scene-roots";

    public string Compares => "a scene of 100,000 roots loaded, replaced and unloaded, per root, against one of 10,000 (ratio)";

    public int Run(string[] args)
    {
        int large = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        int small = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10_000;
        string install = Path.Combine(Path.GetTempPath(), "scene-bench-" + Guid.NewGuid().ToString("N"));
        Vireo.Core.Debug.ConsoleEnabled = false;
        Vireo.Core.Application.InstallDirectory = install;
        var engine = Engine.CreateHeadless(out _, out _);
        try
        {
            Write(install, "Small", small);
            Write(install, "Large", large);
            Write(install, "Empty", 1);

            // One warm-up round so that neither side pays for the first use of the code.
            Round(engine, "Small");
            double smallSeconds = Round(engine, "Small");
            double largeSeconds = Round(engine, "Large");
            double smallPerRoot = smallSeconds / small;
            double largePerRoot = largeSeconds / large;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene-roots: {small} roots {smallSeconds:F3} s ({smallPerRoot * 1e6:F2} us a root), {large} roots {largeSeconds:F3} s ({largePerRoot * 1e6:F2} us a root)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene-roots: ratio per root {largePerRoot / smallPerRoot:F2} (goal at most 2)"));
            return 0;
        }
        finally
        {
            engine.Shutdown();
            Vireo.Core.Application.InstallDirectory = null;
            Directory.Delete(install, true);
        }
    }

    /// <summary>Loads the scene alone, then an additive copy that is unloaded, then a one-root scene in its place.</summary>
    private static double Round(Engine engine, string name)
    {
        var watch = Stopwatch.StartNew();
        SceneManager.LoadScene(name, LoadSceneMode.Single);
        SceneManager.LoadScene(name, LoadSceneMode.Additive);
        SceneManager.UnloadSceneAsync(name);
        engine.Step(0.025f);
        SceneManager.LoadScene("Empty", LoadSceneMode.Single);
        engine.Step(0.025f);
        return watch.Elapsed.TotalSeconds;
    }

    private static void Write(string install, string name, int roots)
    {
        var json = new StringBuilder("[");
        for (int id = 1; id <= roots; id++)
        {
            json.Append(id == 1 ? string.Empty : ",").Append("{\"id\": ").Append(id).Append(", \"name\": \"R").Append(id).Append("\"}");
        }

        string folder = Path.Combine(install, "Data", "Scenes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".scene"), json.Append(']').ToString());
    }
}
