namespace HallPack;

/// <summary>
/// Turns every folder <c>Lua/&lt;Name&gt;/</c> of the input into one script archive
/// <c>&lt;Name&gt;.bytes</c> at the top of the pack, which is then served, listed and archived like
/// any file while the loose scripts are not; a file directly in <c>Lua/</c> stays a file. Entries
/// are named by their path below the folder with "/". A script the client could not load is
/// refused here, naming the file: the client maps a module name to its entry by "." → "/" plus
/// ".lua" and compiles text only.
/// </summary>
public static class LuaArchiveStage
{
    public const string ScriptFolder = "Lua";
    public const string ArchiveExtension = ".bytes";

    private const string ScriptExtension = ".lua";
    private static readonly byte[] PrecompiledSignature = [0x1B, (byte)'L', (byte)'u', (byte)'a'];

    /// <summary>
    /// Replaces the scripts in <paramref name="files"/> with their archives, written by writers
    /// from <paramref name="newWriter"/>. Throws <see cref="PackException"/> for a script that cannot be packed or an
    /// archive name that is taken.
    /// </summary>
    public static void Apply(List<ContentFile> files, IReadOnlyCollection<string> reserved, Func<IFSArchiveWriter> newWriter)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(reserved);
        ArgumentNullException.ThrowIfNull(newWriter);
        var archives = new SortedDictionary<string, List<(string Entry, ContentFile File)>>(StringComparer.Ordinal);
        var topNames = new HashSet<string>(reserved, StringComparer.OrdinalIgnoreCase);
        var scripts = new HashSet<ContentFile>();
        foreach (var file in files)
        {
            // A file directly in the script folder belongs to no archive and stays a file like any other.
            int split = file.Name.StartsWith(ScriptFolder + "/", StringComparison.Ordinal) ? file.Name.IndexOf('/', ScriptFolder.Length + 1) : -1;
            if (split < 0)
            {
                int slash = file.Name.IndexOf('/');
                topNames.Add(slash < 0 ? file.Name : file.Name[..slash]);
                continue;
            }

            scripts.Add(file);
            string rest = file.Name[(ScriptFolder.Length + 1)..];
            split -= ScriptFolder.Length + 1;
            string entry = rest[(split + 1)..];
            CheckEntryName(file.Name, entry);
            string archive = rest[..split] + ArchiveExtension;
            if (!archives.TryGetValue(archive, out var entries))
            {
                archives[archive] = entries = [];
            }

            entries.Add((entry, file));
        }

        foreach (string archive in archives.Keys)
        {
            if (topNames.Contains(archive))
            {
                throw new PackException("'" + ScriptFolder + "/" + archive[..^ArchiveExtension.Length] + "/' becomes '" + archive + "', a name the pack already holds at its top");
            }

            ContentScanner.CheckName(archive);
        }

        var packed = new List<ContentFile>();
        foreach (var (archive, entries) in archives)
        {
            packed.Add(new ContentFile(archive, ScriptFolder + "/" + archive[..^ArchiveExtension.Length], Write(archive, entries, newWriter)));
        }

        files.RemoveAll(scripts.Contains);
        files.AddRange(packed);
        files.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
    }

    private static void CheckEntryName(string file, string entry)
    {
        if (!entry.EndsWith(ScriptExtension, StringComparison.Ordinal))
        {
            throw new PackException("'" + file + "' is not a " + ScriptExtension + " script; a script archive holds only " + ScriptExtension + " files");
        }

        string module = entry[..^ScriptExtension.Length];
        if (module.Contains('.', StringComparison.Ordinal) || module.Length == 0 || module.EndsWith('/'))
        {
            throw new PackException("'" + file + "' cannot be reached by a module name: a module name's \".\" stands for \"/\", so folders and the name before " + ScriptExtension + " must be non-empty and hold no \".\"");
        }
    }

    private static byte[] Write(string archive, List<(string Entry, ContentFile File)> entries, Func<IFSArchiveWriter> newWriter)
    {
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Entry, b.Entry));
        using var writer = newWriter();
        foreach (var (entry, file) in entries)
        {
            byte[] content = Read(file);
            if (content.AsSpan().StartsWith(PrecompiledSignature))
            {
                throw new PackException("'" + file.Name + "' is a precompiled chunk; the client loads text scripts only");
            }

            if (content.Length == 0 && writer.CompressType == KelpEngine.IFS.IFSCompressType.None)
            {
                throw new PackException("'" + file.Name + "' is empty; a plain script archive cannot hold an empty entry that the client can read");
            }

            writer.Add(entry, content);
        }

        using var stream = new MemoryStream();
        try
        {
            writer.WriteTo(stream);
        }
        catch (InvalidOperationException e)
        {
            throw new PackException("'" + archive + "': " + e.Message, e);
        }

        return stream.ToArray();
    }

    private static byte[] Read(ContentFile file)
    {
        try
        {
            return File.ReadAllBytes(file.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException("cannot read '" + file.Name + "': " + e.Message, e);
        }
    }
}
