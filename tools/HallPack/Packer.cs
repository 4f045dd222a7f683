using KelpEngine.IFS;
using KelpEngine.Res;

namespace HallPack;

/// <summary>
/// Packs an input folder into what the update server serves under its file root: the first
/// archive (every file plus the file list), the file list, and every file at its own name.
/// The pack is built in a hidden folder beside the output and renamed into place, so a server
/// that serves the output never sees a half-written pack.
/// </summary>
public static class Packer
{
    public const string FirstArchiveName = IFSLobbyNames.FirstZipName;
    public const string FileListName = IFSLobbyNames.FileListName;

    private static readonly string[] Reserved = [FirstArchiveName, FileListName];

    public static PackResult Pack(PackOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string input = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.InputFolder));
        string output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.OutputFolder));
        CheckFolders(input, output);

        var files = ContentScanner.Scan(input, Reserved);

        // Scripts become their archives first, so the resource packs see the archives and not the scripts.
        LuaArchiveStage.Apply(files, Reserved, () => new IFSArchiveWriter(options.CompressType));
        files = ResourcePackStage.Apply(files);
        if (files.Count == 0)
        {
            throw new PackException("the input folder holds no files: " + input);
        }

        string parent = Path.GetDirectoryName(output) ?? throw new PackException("the output folder cannot be a file system root");
        Directory.CreateDirectory(parent);
        string staging = Path.Combine(parent, "." + Path.GetFileName(output) + ".packing-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(staging);
        try
        {
            var result = Write(files, staging, options);
            Publish(staging, output);
            return result;
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, true);
            }
        }
    }

    private static void CheckFolders(string input, string output)
    {
        if (!Directory.Exists(input))
        {
            throw new PackException(File.Exists(input) ? "the input is a file, not a folder: " + input : "the input folder does not exist: " + input);
        }

        if (IsSameOrInside(output, input))
        {
            throw new PackException("the output folder must not be the input folder or inside it: " + output);
        }

        if (IsSameOrInside(input, output))
        {
            throw new PackException("the input folder must not be inside the output folder, which a pack replaces: " + input);
        }

        if (File.Exists(output))
        {
            throw new PackException("the output is a file, not a folder: " + output);
        }

        // A pack replaces the output whole; only an earlier pack or an empty folder may go.
        if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any()
            && !(File.Exists(Path.Combine(output, FirstArchiveName)) && File.Exists(Path.Combine(output, FileListName))))
        {
            throw new PackException("the output folder holds files but no earlier pack (" + FirstArchiveName + " and " + FileListName + "); it is not replaced: " + output);
        }
    }

    private static bool IsSameOrInside(string path, string folder) =>
        string.Equals(path, folder, StringComparison.Ordinal)
        || path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static PackResult Write(List<ContentFile> files, string staging, PackOptions options)
    {
        var warnings = new List<string>();
        warnings.AddRange(ShaderPackCheck.Check(options.InputFolder));
        var list = new UFileInfoList
        {
            ListType = UFileInfoListType.MainGame,
            GameVersion = options.GameVersion,
            ResVersion = options.ResVersion,
            DevSvnVersion = options.DevSvnVersion,
        };

        using var archive = new IFSArchiveWriter(options.CompressType);
        foreach (var file in files)
        {
            // One read serves the digest, the served copy and the archive, so the three agree
            // even if the source changes meanwhile.
            byte[] content = Read(file);
            if (content.Length == 0 && options.CompressType == IFSCompressType.None)
            {
                warnings.Add("'" + file.Name + "' is empty: the streaming unpacker writes it, but the whole-archive reader refuses zero-size entries of a plain archive");
            }

            WriteFile(staging, file.Name, content);
            archive.Add(file.Name, content);
            list.AddUFile(new UFileInfo { FileName = file.Name, MD5Num = FileDigest.Md5(content), FileSize = content.Length });
        }

        byte[] listBytes = list.ToJsonBytes();
        WriteFile(staging, FileListName, listBytes);

        // The list comes last: a first archive cut short leaves no local list behind, and the next
        // session then unpacks it again instead of trusting a partial folder.
        archive.Add(FileListName, listBytes);
        string archivePath = Path.Combine(staging, FirstArchiveName);
        try
        {
            using var stream = new FileStream(archivePath, FileMode.CreateNew, FileAccess.Write);
            archive.WriteTo(stream);
            stream.Flush(true);
        }
        catch (InvalidOperationException e)
        {
            throw new PackException(e.Message, e);
        }

        return new PackResult { FileList = list, ArchiveLength = new FileInfo(archivePath).Length, Warnings = warnings };
    }

    private static byte[] Read(ContentFile file)
    {
        if (file.Content != null)
        {
            return file.Content;
        }

        try
        {
            using var stream = new FileStream(file.FullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > int.MaxValue)
            {
                throw new PackException("'" + file.Name + "' is larger than the file list's 32-bit size field allows");
            }

            byte[] content = new byte[stream.Length];
            stream.ReadExactly(content);
            return content;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException("cannot read '" + file.Name + "': " + e.Message, e);
        }
    }

    private static void WriteFile(string staging, string name, byte[] content)
    {
        string path = Path.Combine(staging, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        stream.Write(content);
        stream.Flush(true);
    }

    /// <summary>
    /// Renames the finished pack into place. An earlier pack is first renamed aside, so for a
    /// moment the output is missing (a request then fails and is retried by the client), but it
    /// is never a mixture of two packs.
    /// </summary>
    private static void Publish(string staging, string output)
    {
        if (!Directory.Exists(output))
        {
            Directory.Move(staging, output);
            return;
        }

        string old = staging + ".old";
        Directory.Move(output, old);
        try
        {
            Directory.Move(staging, output);
        }
        catch (IOException)
        {
            Directory.Move(old, output);
            throw;
        }

        Directory.Delete(old, true);
    }
}
