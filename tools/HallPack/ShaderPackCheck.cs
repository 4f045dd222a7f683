namespace HallPack;

/// <summary>
/// The client's preload loads the shaders of the bundle "shader.ab" only from the bundle that its
/// resident phase opened, so a shader bundle of another life is never preloaded: worth a warning.
/// </summary>
public static class ShaderPackCheck
{
    public const string ShaderBundle = "shader.ab";

    /// <summary>The warnings about the input folder's shader bundle; none when it has none or it is resident.</summary>
    public static IEnumerable<string> Check(string inputFolder)
    {
        ArgumentNullException.ThrowIfNull(inputFolder);
        if (!Directory.Exists(inputFolder))
        {
            yield break;
        }

        foreach (string folder in Directory.EnumerateDirectories(inputFolder))
        {
            if (!string.Equals(Path.GetFileName(folder), ShaderBundle, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            string settingsFile = Path.Combine(folder, BundleSettings.FileName);
            var settings = File.Exists(settingsFile) ? BundleSettings.Parse(File.ReadAllBytes(settingsFile), Path.GetFileName(folder) + "/" + BundleSettings.FileName) : BundleSettings.Default;
            if (settings.Life != 2)
            {
                yield return "'" + Path.GetFileName(folder) + "' is not of life Resident: the client preloads its shaders only from a bundle that its resident phase opened, so they will not be preloaded";
            }
        }
    }
}
