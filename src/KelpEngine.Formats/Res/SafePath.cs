namespace KelpEngine.Res;

/// <summary>
/// The one check applied before a name that came from outside (an archive, a file list, an
/// index, a script) is joined to a folder: only plain relative names may pass, so nothing can
/// be written or read outside the folder it was meant for.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// True for a non-empty relative name whose parts (split at "/" and "\") contain no "..",
    /// that does not start at a root ("/", "\", or a drive such as "C:") and holds no NUL.
    /// </summary>
    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0'))
        {
            return false;
        }

        if (name[0] == '/' || name[0] == '\\' || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])))
        {
            return false;
        }

        // Backslashes are plain characters on this system, but a name written on another one may
        // use them as separators, so "..\" counts as a parent step too.
        int start = 0;
        for (int i = 0; i <= name.Length; i++)
        {
            if (i == name.Length || name[i] == '/' || name[i] == '\\')
            {
                if (i - start == 2 && name[start] == '.' && name[start + 1] == '.')
                {
                    return false;
                }

                start = i + 1;
            }
        }

        return true;
    }

    /// <summary>
    /// Joins <paramref name="name"/> to <paramref name="folder"/> with <see cref="PathText.Combine"/>
    /// when <see cref="IsSafeRelativeName"/> accepts it; otherwise false and the empty text.
    /// </summary>
    public static bool TryCombine(string folder, string? name, out string fullPath)
    {
        if (!IsSafeRelativeName(name))
        {
            fullPath = string.Empty;
            return false;
        }

        fullPath = PathText.Combine(folder, name!);
        return true;
    }
}
