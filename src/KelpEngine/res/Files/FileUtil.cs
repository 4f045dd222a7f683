using KelpEngine.Base;

namespace KelpEngine.Res;

/// <summary>
/// Where the host's files live, and how a file operation that fails is retried and reported.
/// Three places matter: the cache root (writable, per installation), the update folder under it
/// that the hot update fills, and the read-only packaged-file folder shipped with the program.
/// Main thread only.
/// </summary>
public static partial class FileUtil
{
    /// <summary>Called with the path as passed and the operation after an operation's last attempt failed.</summary>
    public delegate void OnOperateFileFailDelegate(string fullPath, EFileOperation fileOperation);

    internal const string DataFolderName = "kelp-hall";
    private const string VireoCacheFolderName = "VireoCache";
    private const string PackagedFolder = "Data/StreamingAssets";

    private static string? _cachePath;
    private static string? _vireoCachePath;
    private static string? _ifsExtractPath;
    private static string? _ifsExtractPathWithHeader;

    /// <summary>The failure hook; the default does nothing, and scripts may replace it or clear it.</summary>
    public static OnOperateFileFailDelegate? OnOperateFileFail { get; set; } = static (_, _) => { };

    /// <summary>Name of the update folder under the cache root; read once, when the update folder is first asked for.</summary>
    public static string IFSExtractFolder { get; set; } = "Resources";

    /// <summary>
    /// Reaches packaged files that the file system cannot see. The desktop reads packaged files
    /// from disk and never asks it; the platform's file bridge installs it at start-up.
    /// </summary>
    public static FileUtilInterface? Proxy { get; set; }

    /// <summary>The cache root, "&lt;data root&gt;/Cache/", computed once.</summary>
    public static string GetCachePath() => _cachePath ??= CombinePath(GetDataRoot(), "Cache/");

    public static string GetCachePath(string fileName) => CombinePath(GetCachePath(), fileName);

    public static string GetCachePathWithHeader(string fileName) => GetLocalPathHeader() + GetCachePath(fileName);

    /// <summary>The update folder, computed on the first call; later changes of <see cref="IFSExtractFolder"/> do not move it.</summary>
    public static string GetIFSExtractPath() => _ifsExtractPath ??= CombinePath(GetCachePath(), IFSExtractFolder);

    public static string GetIFSExtractPathWithHeader() => _ifsExtractPathWithHeader ??= GetCachePathWithHeader(IFSExtractFolder);

    public static bool IsExistInIFSExtraFolder(string path) => File.Exists(CombinePath(GetIFSExtractPath(), path));

    /// <summary>The engine's bundle-cache folder, beside the cache root.</summary>
    public static string GetVireoCachePath()
    {
        _vireoCachePath ??= CombinePath(GetDataRoot(), VireoCacheFolderName);
        KelpLog.LogD("GetVireoCachePath : " + _vireoCachePath);
        return _vireoCachePath;
    }

    /// <summary>File-system path of a packaged file: "&lt;install&gt;/Data/StreamingAssets/" + name.</summary>
    public static string GetStreamingAssetsPath(string fileName) => CombinePath(GetPackagedFolder(), fileName);

    /// <summary>URL of a packaged file for the engine's loaders.</summary>
    public static string GetStreamingAssetsPathWithHeader(string fileName) => GetLocalPathHeader() + GetStreamingAssetsPath(fileName);

    public static bool IsFileExistInStreamingAssets(string fileName) => File.Exists(GetStreamingAssetsPath(fileName));

    /// <summary>The packaged file's bytes, or null when it is absent. One attempt; read errors reach the caller.</summary>
    public static byte[]? ReadFileInStreamingAssets(string fileName)
    {
        if (!IsFileExistInStreamingAssets(fileName))
        {
            return null;
        }

        return File.ReadAllBytes(GetStreamingAssetsPath(fileName));
    }

    /// <summary>Forgets the computed folders so that tests can point the data root elsewhere.</summary>
    internal static void ResetCachedPaths()
    {
        _cachePath = null;
        _vireoCachePath = null;
        _ifsExtractPath = null;
        _ifsExtractPathWithHeader = null;
        IFSExtractFolder = "Resources";
    }

    // Absolute paths on this system begin with "/", so the two-slash header gives "file:///...".
    private static string GetLocalPathHeader() => "file://";

    private static string GetPackagedFolder() => CombinePath(Vireo.Core.Application.InstallDirectory, PackagedFolder);

    /// <summary>HALL_DATA_DIR, else $XDG_DATA_HOME/kelp-hall, else ~/.local/share/kelp-hall.</summary>
    internal static string GetDataRoot()
    {
        string? own = Environment.GetEnvironmentVariable(DataRootVariable);
        if (!string.IsNullOrEmpty(own))
        {
            return own;
        }

        // The base-directory convention ignores a relative value.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return CombinePath(xdg, DataFolderName);
        }

        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return CombinePaths([home, ".local/share", DataFolderName]);
    }
}
