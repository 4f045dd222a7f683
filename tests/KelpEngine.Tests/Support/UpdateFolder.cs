using KelpEngine.Res;

namespace KelpEngine.Tests.Support;

/// <summary>
/// Points the data root at a fresh temporary folder for one test, so that the update folder
/// (<see cref="FileUtil.GetIFSExtractPath"/>) is a folder of its own; restores everything on dispose.
/// </summary>
public sealed class UpdateFolder : IDisposable
{
    private readonly string? _previous = Environment.GetEnvironmentVariable("HALL_DATA_DIR");
    private readonly TempFolder _root = new();

    public UpdateFolder()
    {
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _root.Path);
        FileUtil.ResetCachedPaths();
        Path = FileUtil.GetIFSExtractPath();
        Directory.CreateDirectory(Path);
    }

    /// <summary>The update folder.</summary>
    public string Path { get; }

    /// <summary>The data root the update folder lies in, for files that must stay outside it.</summary>
    public string Root => _root.Path;

    public string Write(string relative, byte[] content)
    {
        string path = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _previous);
        FileUtil.ResetCachedPaths();
        _root.Dispose();
    }
}
