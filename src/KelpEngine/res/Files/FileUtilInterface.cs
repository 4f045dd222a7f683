namespace KelpEngine.Res;

/// <summary>
/// Reaches files that live inside the application package, where the file system cannot see
/// them. Installed once as <see cref="FileUtil.Proxy"/> by the platform's file bridge.
/// </summary>
public interface FileUtilInterface
{
    /// <summary>Whether the package holds <paramref name="fileName"/> (relative to the packaged-file folder).</summary>
    bool Android_IsFileExistInStreamingAssets(string fileName);

    /// <summary>The whole packaged file, or null.</summary>
    byte[]? Android_ReadFileInAssets(string fileName);
}
