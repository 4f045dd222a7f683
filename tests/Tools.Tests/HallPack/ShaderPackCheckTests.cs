/*
 * Packs one bundle holding a single shader, under varying folder names and settings, and checks
 * whether the result carries the warning about its life.
 */
using HallPack;
using KelpEngine.Tests.Support;

namespace Tools.Tests.HallPack;

/// <summary>The packer's warning about a shader bundle that the client's resident phase would not open.</summary>
public sealed class ShaderPackCheckTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The folder name is matched whole and in any case: "Shader.AB" is warned about, "shaders.ab"
    /// is not. Null settings write no bundle.json, and such a bundle does not count as Resident.
    /// </summary>
    [Theory]
    [InlineData("shader.ab", """{"life": "Resident"}""", false)]
    [InlineData("shader.ab", """{"life": 2}""", false)]
    [InlineData("shader.ab", """{"life": "Cache"}""", true)]
    [InlineData("Shader.AB", """{"life": "Immediate"}""", true)]
    [InlineData("shader.ab", null, true)]
    [InlineData("shaders.ab", """{"life": "Cache"}""", false)]
    public void APackedShaderBundleThatIsNotResidentIsWarnedAbout(string folder, string? settings, bool warned)
    {
        string input = _temp["in"];
        Directory.CreateDirectory(Path.Combine(input, folder, "Shaders"));
        File.WriteAllText(Path.Combine(input, folder, "Shaders", "Gray.shader"), "#version 330\nvoid main() {}\n");
        if (settings != null)
        {
            File.WriteAllText(Path.Combine(input, folder, "bundle.json"), settings);
        }

        var result = Packer.Pack(new PackOptions { InputFolder = input, OutputFolder = _temp["out"] });

        // Looks for a fragment of the text, so other warnings in the result neither satisfy nor
        // break the check.
        Assert.Equal(warned, result.Warnings.Any(w => w.Contains("is not of life Resident", StringComparison.Ordinal)));
    }
}
