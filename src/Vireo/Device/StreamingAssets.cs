namespace Vireo.Device;

/// <summary>
/// The files packaged with the program, in "&lt;install&gt;/Data/StreamingAssets/". Names come
/// from the program's scripts, so only plain relative names that stay inside that folder are
/// looked up; any other name is simply not there.
/// </summary>
public static class StreamingAssets
{
    private const string FolderName = "Data/StreamingAssets";

    public static string Folder => Path.Join(Core.Application.InstallDirectory, FolderName);

    public static bool Exists(string? name) => TryResolve(name, out string path) && File.Exists(path);

    /// <summary>The whole file, or null when the name is refused, the file is absent or cannot be read.</summary>
    public static byte[]? Read(string? name)
    {
        if (!TryResolve(name, out string path) || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.Debug.LogError("StreamingAssets.Read : " + name + " : " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The file-system path of <paramref name="name"/> when it is a non-empty relative name
    /// without NUL, without a ".." part (backslashes count as separators, as on the systems the
    /// names may be written on) and resolving inside the folder.
    /// </summary>
    internal static bool TryResolve(string? name, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrEmpty(name) || name.Contains('\0') || name[0] == '/' || name[0] == '\\'
            || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])))
        {
            return false;
        }

        foreach (string part in name.Split('/', '\\'))
        {
            if (part == "..")
            {
                return false;
            }
        }

        string folder = Path.GetFullPath(Folder);
        string full = Path.GetFullPath(Path.Join(folder, name));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(folder) + "/", StringComparison.Ordinal))
        {
            return false;
        }

        path = full;
        return true;
    }
}
