namespace KelpEngine.Res;

public static partial class FileUtil
{
    /// <summary>
    /// Confines a file path that came from a script to the host's cache folders (the cache root and
    /// the engine's bundle cache): an absolute path passes when it lies under one of them, a relative
    /// one is taken under the cache root; either way the part below the folder must be a plain name
    /// without ".." or a root. False, and the empty text, for anything else.
    /// </summary>
    public static bool TryConfineToCache(string? path, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            return false;
        }

        if (!Path.IsPathRooted(path))
        {
            return SafePath.TryCombine(GetCachePath(), path, out fullPath);
        }

        foreach (string folder in (string[])[GetCachePath(), GetVireoCachePath()])
        {
            string root = folder.EndsWith('/') ? folder : folder + "/";
            if (path.StartsWith(root, StringComparison.Ordinal) && SafePath.TryCombine(root, path[root.Length..], out fullPath))
            {
                return true;
            }
        }

        return false;
    }
}
