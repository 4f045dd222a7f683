namespace Vireo.Device;

/// <summary>
/// Small reads of the system's status files under <see cref="DevicePlugin.SystemRoot"/>. A file
/// that is missing, unreadable or oversized reads as null: the callers then answer what a
/// desktop without that device would.
/// </summary>
internal static class SystemFiles
{
    // Status files hold a word or a number; anything longer is not one of them.
    private const int MaxStatusLength = 4096;

    /// <summary>The file's text without surrounding white space, or null.</summary>
    public static string? ReadWord(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxStatusLength)
            {
                return null;
            }

            return File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The file's lines, or an empty list when it cannot be read.</summary>
    public static string[] ReadLines(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The entries of a folder by name in ordinal order, so that "first" means the same on every run; empty when it cannot be read.</summary>
    public static string[] ListEntries(string folder)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                return [];
            }

            var names = Directory.GetFileSystemEntries(folder);
            for (int i = 0; i < names.Length; i++)
            {
                names[i] = Path.GetFileName(names[i]);
            }

            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);
}
