namespace KelpEngine.Res;

/// <summary>How the host joins a folder and a name, "/" between them whatever the system.</summary>
public static class PathText
{
    /// <summary>
    /// <paramref name="path1"/>, a "/" when it does not already end with one (an empty first part
    /// gets none), then <paramref name="path2"/> without one leading "/".
    /// </summary>
    public static string Combine(string path1, string path2)
    {
        path1 ??= string.Empty;
        path2 ??= string.Empty;
        if (path1.LastIndexOf('/') != path1.Length - 1)
        {
            path1 += "/";
        }

        if (path2.StartsWith('/'))
        {
            path2 = path2[1..];
        }

        return path1 + path2;
    }
}
