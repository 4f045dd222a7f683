namespace Vireo.Bundles;

/// <summary>
/// The engine's bundle cache folder ("VireoCache"). Bundles are read where they lie, so nothing
/// is put here by the engine itself; the host can still ask how much it holds, how much room is
/// left, and empty it.
/// </summary>
public static class BundleCache
{
    /// <summary>The cache folder; the host sets it before the first use.</summary>
    public static string? Folder { get; set; }

    /// <summary>Deletes everything in the folder; false when something could not be deleted.</summary>
    public static bool ClearCache()
    {
        if (string.IsNullOrEmpty(Folder) || !Directory.Exists(Folder))
        {
            return true;
        }

        try
        {
            foreach (string file in Directory.GetFiles(Folder))
            {
                File.Delete(file);
            }

            foreach (string folder in Directory.GetDirectories(Folder))
            {
                Directory.Delete(folder, true);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.Debug.LogError("BundleCache.ClearCache : " + e.Message);
            return false;
        }
    }

    /// <summary>Bytes held in the folder.</summary>
    public static long SpaceOccupied
    {
        get
        {
            if (string.IsNullOrEmpty(Folder) || !Directory.Exists(Folder))
            {
                return 0;
            }

            long total = 0;
            foreach (var file in new DirectoryInfo(Folder).EnumerateFiles("*", SearchOption.AllDirectories))
            {
                total += file.Length;
            }

            return total;
        }
    }

    /// <summary>Free bytes on the drive that holds the folder (or would hold it).</summary>
    public static long SpaceFree
    {
        get
        {
            string? probe = Folder;
            while (!string.IsNullOrEmpty(probe) && !Directory.Exists(probe))
            {
                probe = Path.GetDirectoryName(probe);
            }

            return string.IsNullOrEmpty(probe) ? 0 : new DriveInfo(Path.GetPathRoot(Path.GetFullPath(probe))!).AvailableFreeSpace;
        }
    }
}
