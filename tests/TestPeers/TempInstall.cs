using Vireo.Core;

namespace TestPeers;

/// <summary>A temporary install folder with an empty "Data/Resources", made the engine's install folder until disposed.</summary>
public sealed class TempInstall : IDisposable
{
    public TempInstall()
    {
        Root = Path.Combine(Path.GetTempPath(), "vireo-install-" + Guid.NewGuid().ToString("N"));
        ResourcesDir = Path.Combine(Root, "Data", "Resources");
        Directory.CreateDirectory(ResourcesDir);
        Application.InstallDirectory = Root;
    }

    public string Root { get; }

    public string ResourcesDir { get; }

    /// <summary>Writes a file below "Data/Resources"; <paramref name="relative"/> uses "/".</summary>
    public string Write(string relative, string content)
    {
        var file = Path.Combine(ResourcesDir, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        return file;
    }

    public void Dispose()
    {
        Application.InstallDirectory = null;
        Directory.Delete(Root, recursive: true);
    }
}
