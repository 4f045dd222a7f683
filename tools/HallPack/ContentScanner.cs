using System.Text;
using KelpEngine.Res;

namespace HallPack;

/// <summary>
/// Finds every file of an input folder and checks that its name can travel through the whole
/// update chain: into the archive's name table, the file list, the server's URLs and the client's
/// update folder.
/// </summary>
public static class ContentScanner
{
    private static readonly EnumerationOptions OneLevel = new()
    {
        RecurseSubdirectories = false,

        // Dot files are content like any other, and an unreadable folder must stop the pack
        // rather than silently leave its files out.
        AttributesToSkip = 0,
        IgnoreInaccessible = false,
        ReturnSpecialDirectories = false,
    };

    /// <summary>
    /// Every file under <paramref name="root"/>, named by its path relative to it with "/" between
    /// folders, in ordinal order of the names. Throws <see cref="PackException"/> for a name that
    /// cannot be packed, a folder that cannot be read, or names in <paramref name="reserved"/>.
    /// </summary>
    public static List<ContentFile> Scan(string root, IReadOnlyCollection<string> reserved)
    {
        var files = new List<ContentFile>();
        Visit(new DirectoryInfo(root), string.Empty, files);
        files.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));

        // The client's resource layer compares paths without regard to case, and a disk that
        // does the same would keep only one of the two, so such names are refused outright.
        var byFoldedName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in files)
        {
            CheckName(file.Name);
            int slash = file.Name.IndexOf('/');
            string top = slash < 0 ? file.Name : file.Name[..slash];
            foreach (string name in reserved)
            {
                if (string.Equals(top, name, StringComparison.OrdinalIgnoreCase))
                {
                    throw new PackException("'" + top + "' is a name the pack writes itself; rename or remove it in the input folder");
                }
            }

            for (int end = file.Name.IndexOf('/'); ; end = file.Name.IndexOf('/', end + 1))
            {
                string path = end < 0 ? file.Name : file.Name[..end];
                if (byFoldedName.TryGetValue(path, out string? first) && !string.Equals(first, path, StringComparison.Ordinal))
                {
                    throw new PackException("'" + first + "' and '" + path + "' differ only in letter case; the client cannot keep both");
                }

                byFoldedName[path] = path;
                if (end < 0)
                {
                    break;
                }
            }
        }

        return files;
    }

    /// <summary>
    /// Refuses a name that is not a plain relative path, or that holds a character the client
    /// would read differently: names are appended to the server's file root URL as they are, so
    /// "#", "?" and "%" would change the URL, and a backslash is a folder separator elsewhere.
    /// </summary>
    public static void CheckName(string name)
    {
        if (!SafePath.IsSafeRelativeName(name))
        {
            throw new PackException("'" + name + "' is not a plain relative name");
        }

        foreach (char c in name)
        {
            if (c is '\\' or '#' or '?' or '%' || char.IsControl(c))
            {
                string shown = char.IsControl(c) ? "U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture) : "'" + c + "'";
                throw new PackException("'" + name + "' holds " + shown + ", which cannot be used in a file name of the update server");
            }
        }

        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue)
        {
            throw new PackException("'" + name[..64] + "...' is longer than " + ushort.MaxValue + " bytes of UTF-8");
        }
    }

    private static void Visit(DirectoryInfo folder, string prefix, List<ContentFile> files)
    {
        FileSystemInfo[] entries;
        try
        {
            entries = folder.GetFileSystemInfos("*", OneLevel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException("cannot read the folder '" + Shown(prefix) + "': " + e.Message, e);
        }

        foreach (var entry in entries)
        {
            string name = prefix + entry.Name;
            if (entry is DirectoryInfo sub)
            {
                // A linked folder may lead outside the input or back into itself.
                if (sub.LinkTarget != null)
                {
                    throw new PackException("'" + name + "' is a symbolic link to a folder; put the files themselves in the input folder");
                }

                Visit(sub, name + "/", files);
            }
            else
            {
                files.Add(new ContentFile(name, entry.FullName));
            }
        }
    }

    private static string Shown(string prefix) => prefix.Length == 0 ? "." : prefix.TrimEnd('/');
}
