namespace HallPack;

/// <summary>
/// Turns every folder <c>Lua/&lt;Name&gt;/</c> of the input into one script archive
/// <c>&lt;Name&gt;.bytes</c> at the top of the pack, which is then served, listed and archived like
/// any file while the loose scripts are not. Entries are named by their path below the folder with
/// "/". A script the client could not load is refused here, naming the file: the client maps a
/// module name to its entry by "." → "/" plus ".lua" and compiles text only.
/// </summary>
public sealed class LuaArchiveStage : IDisposable
{
    public const string ScriptFolder = "Lua";
    public const string ArchiveExtension = ".bytes";

    private const string ScriptExtension = ".lua";
    private static readonly byte[] PrecompiledSignature = [0x1B, (byte)'L', (byte)'u', (byte)'a'];

    private readonly string _scratch;

    private LuaArchiveStage(string scratch)
    {
        _scratch = scratch;
    }

    /// <summary>
    /// Replaces the scripts in <paramref name="files"/> with their archives, written by writers
    /// from <paramref name="newWriter"/> into a scratch folder that lives until the stage is
    /// disposed. Throws <see cref="PackException"/> for a script that cannot be packed or an
    /// archive name that is taken.
    /// </summary>
    public static LuaArchiveStage Apply(List<ContentFile> files, IReadOnlyCollection<string> reserved, Func<IFSArchiveWriter> newWriter)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(reserved);
        ArgumentNullException.ThrowIfNull(newWriter);
        var archives = new SortedDictionary<string, List<(string Entry, ContentFile File)>>(StringComparer.Ordinal);
        var topNames = new HashSet<string>(reserved, StringComparer.OrdinalIgnoreCase);
        foreach (var file in files)
        {
            if (!file.Name.StartsWith(ScriptFolder + "/", StringComparison.Ordinal))
            {
                int slash = file.Name.IndexOf('/');
                topNames.Add(slash < 0 ? file.Name : file.Name[..slash]);
                continue;
            }

            string rest = file.Name[(ScriptFolder.Length + 1)..];
            int split = rest.IndexOf('/');
            if (split < 0)
            {
                throw new PackException("'" + file.Name + "' lies directly in " + ScriptFolder + "/; scripts belong in a folder " + ScriptFolder + "/<Name>/, which becomes <Name>" + ArchiveExtension);
            }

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

        string scratch = Path.Combine(Path.GetTempPath(), "hallpack-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        var stage = new LuaArchiveStage(scratch);
        try
        {
            var packed = new List<ContentFile>();
            foreach (var (archive, entries) in archives)
            {
                packed.Add(new ContentFile(archive, stage.Write(archive, entries, newWriter)));
            }

            files.RemoveAll(static f => f.Name.StartsWith(ScriptFolder + "/", StringComparison.Ordinal));
            files.AddRange(packed);
            files.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
            return stage;
        }
        catch
        {
            stage.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(_scratch))
        {
            Directory.Delete(_scratch, true);
        }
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

    private string Write(string archive, List<(string Entry, ContentFile File)> entries, Func<IFSArchiveWriter> newWriter)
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

        string path = Path.Combine(_scratch, archive);
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        try
        {
            writer.WriteTo(stream);
        }
        catch (InvalidOperationException e)
        {
            throw new PackException("'" + archive + "': " + e.Message, e);
        }

        return path;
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
