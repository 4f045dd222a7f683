/*
 * Holds the folders under src/Vireo and src/KelpEngine to the layer order written in each
 * project's README.md. LayerOrder reads that order and reports the references that break it. One
 * theory expects no report on the real sources, a fact pins the host's list against the
 * directories on disk, and another theory plants a bad file in a temporary copy to prove that the
 * check can fail. They read the live source tree, so an edit under src can fail them with no
 * change here.
 */
using KelpEngine.Tests.Support;

using Tools.Tests.Support;

namespace Tools.Tests.Source;

public class LayerOrderTests
{
    public static TheoryData<string> Projects => new() { "Vireo", "KelpEngine" };

    [Theory]
    [MemberData(nameof(Projects))]
    public void No_folder_uses_one_below_it_in_the_written_order(string project)
    {
        string dir = Path.Combine(ToolProcess.RepositoryRoot(), "src", project);
        IReadOnlyList<string> order = LayerOrder.ReadOrder(Path.Combine(dir, "README.md"));
        // A README that yields no folders must fail here, as it would leave the check below no
        // order to judge by.
        Assert.NotEmpty(order);

        var found = LayerOrder.Check(dir, order);

        // The violations are joined into the message so that a failure lists them all, one a line.
        Assert.True(found.Count == 0, string.Join('\n', found));
    }

    [Fact]
    public void Every_folder_of_the_host_is_in_its_written_order()
    {
        string dir = Path.Combine(ToolProcess.RepositoryRoot(), "src", "KelpEngine");
        IReadOnlyList<string> order = LayerOrder.ReadOrder(Path.Combine(dir, "README.md"));

        // The order runs from lowest to highest, and the comparison is exact: adding, renaming or
        // moving a layer means editing the README and this list together.
        Assert.Equal(["core", "res", "net", "ui", "services", "gameplay", "app"], order);
        foreach (string folder in Directory.EnumerateDirectories(dir).Select(d => Path.GetFileName(d)).Where(f => f is not "bin" and not "obj"))
        {
            Assert.Contains(folder, order);
        }
    }

    // Each plant is a file in a project's lowest folder that reaches its highest, in one of the
    // ways a reader would miss: a using, a qualified name, a bare name that an enclosing namespace
    // resolves (the host's entry types live in "KelpEngine" itself, around every other namespace).
    public static TheoryData<string, string, string, string, int, string> Plants => new()
    {
        { "Vireo", "Core", "Device", "namespace Vireo.Core;\nusing Vireo.Device;\n", 2, "Vireo.Device" },
        { "Vireo", "Core", "Device", "namespace Vireo.Core;\n\ninternal static class Plant\n{\n    public static object? Get() => Vireo.Device.DevicePlugin.SystemRoot;\n}\n", 5, "Vireo.Device.DevicePlugin.SystemRoot" },
        { "KelpEngine", "core", "app", "using KelpEngine.Lua;\n\nnamespace KelpEngine.Base;\n", 1, "KelpEngine.Lua" },
        { "KelpEngine", "core", "app", "namespace KelpEngine.Base;\n\ninternal static class Plant\n{\n    // BuildSettings in a comment is no reference\n    public static string Url() => \"BuildSettings\" + BuildSettings.UpdateUrl;\n}\n", 6, "KelpEngine.BuildSettings" },
        { "KelpEngine", "res", "services", "namespace KelpEngine.Res;\n\ninternal static class Plant\n{\n    public static bool Get() => global::KelpEngine.Audio.AudioService.IsValidate();\n}\n", 5, "global::KelpEngine.Audio.AudioService.IsValidate" },
    };

    [Theory]
    [MemberData(nameof(Plants))]
    public void A_planted_upward_reference_is_named_by_file_and_line(string project, string lowFolder, string highFolder, string plant, int line, string name)
    {
        string source = Path.Combine(ToolProcess.RepositoryRoot(), "src", project);
        using var copy = new TempFolder();
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file);
            if (!relative.StartsWith("bin", StringComparison.Ordinal) && !relative.StartsWith("obj", StringComparison.Ordinal))
            {
                copy.Write(relative, File.ReadAllBytes(file));
            }
        }

        IReadOnlyList<string> order = LayerOrder.ReadOrder(copy["README.md"]);
        // The copy must pass before planting, so that the single violation found afterwards can
        // only come from the plant.
        Assert.Empty(LayerOrder.Check(copy.Path, order));
        copy.Write(lowFolder + "/Plant.cs", System.Text.Encoding.UTF8.GetBytes(plant));

        var found = LayerOrder.Check(copy.Path, order);

        var violation = Assert.Single(found);
        Assert.Equal((lowFolder + "/Plant.cs", line, lowFolder, highFolder, name), (violation.File, violation.Line, violation.FromFolder, violation.ToFolder, violation.Name));
    }
}
