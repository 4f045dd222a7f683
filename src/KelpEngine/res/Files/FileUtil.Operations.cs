using KelpEngine.Base;

namespace KelpEngine.Res;

public static partial class FileUtil
{
    private const int TryCount = 3;

    public static bool IsFileExist(string filePath) => File.Exists(filePath);

    public static bool IsDirectoryExist(string directory) => Directory.Exists(directory);

    /// <summary>
    /// The whole file, or null. A missing file gives null at once; otherwise three attempts, where
    /// an empty result counts as a failure, then one error line and the hook.
    /// </summary>
    public static byte[]? ReadFile(string filePath)
    {
        // A path with stray white space around it is accepted when only its trimmed form exists,
        // and then the trimmed form is the one read.
        string? target = null;
        if (File.Exists(filePath))
        {
            target = filePath;
        }
        else if (filePath != null && File.Exists(filePath.Trim()))
        {
            target = filePath.Trim();
        }

        if (target == null)
        {
            return null;
        }

        for (int attempt = 0; attempt < TryCount; attempt++)
        {
            try
            {
                byte[] data = File.ReadAllBytes(target);
                if (data.Length > 0)
                {
                    return data;
                }
            }
            catch (Exception e)
            {
                KelpLog.LogE("Read File " + filePath + " Error! Exception = " + e + ", TryCount = " + attempt);
            }
        }

        KelpLog.LogE("Read File " + filePath + " Fail!, TryCount = " + TryCount);
        OnOperateFileFail?.Invoke(filePath!, EFileOperation.ReadFile);
        return null;
    }

    /// <summary>
    /// Replaces the file with <paramref name="data"/>. The bytes go to a temporary file beside it
    /// that is then renamed over the target, so a failed write leaves the old content in place.
    /// The parent-folder creation asked for by <paramref name="createDirectory"/> is not retried
    /// and its errors reach the caller.
    /// </summary>
    public static bool WriteFile(string filePath, byte[] data, bool createDirectory)
    {
        if (createDirectory)
        {
            CreateParentDirectory(filePath);
        }

        Exception? last = null;
        for (int attempt = 0; attempt < TryCount; attempt++)
        {
            string? temporary = null;
            try
            {
                // No data is a failed write, as it always was, not an empty file.
                ArgumentNullException.ThrowIfNull(data);
                string name = filePath + "." + Random.Shared.Next().ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
                using (var stream = new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    // Only a file this attempt created may be removed again.
                    temporary = name;
                    stream.Write(data);
                }

                File.Move(temporary, filePath, overwrite: true);
                return true;
            }
            catch (Exception e)
            {
                last = e;
                DeleteTemporary(temporary);
            }
        }

        KelpLog.LogE("Write File " + filePath + " Error! Exception = " + last);
        OnOperateFileFail?.Invoke(filePath, EFileOperation.WriteFile);
        return false;
    }

    /// <summary>
    /// Writes <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="offset"/>
    /// at the start of the file without truncating it; bytes of a longer old file stay behind them.
    /// </summary>
    public static bool WriteFile(string filePath, byte[] data, int offset, int length)
    {
        Exception? last = null;
        for (int attempt = 0; attempt < TryCount; attempt++)
        {
            try
            {
                using var stream = new FileStream(filePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(data, offset, length);
                return true;
            }
            catch (Exception e)
            {
                last = e;
            }
        }

        KelpLog.LogE("Write File " + filePath + " Error! Exception = " + last);
        DeleteFile(filePath);
        OnOperateFileFail?.Invoke(filePath, EFileOperation.WriteFile);
        return false;
    }

    /// <summary>True when the file is gone afterwards, including when it was never there.</summary>
    public static bool DeleteFile(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return true;
        }

        return Attempt(filePath, EFileOperation.DeleteFile, "Delete File ", static p => File.Delete(p));
    }

    /// <summary>True when the folder exists afterwards.</summary>
    public static bool CreateDirectory(string directory)
    {
        if (Directory.Exists(directory))
        {
            return true;
        }

        return Attempt(directory, EFileOperation.CreateDirectory, "Create Directory ", static p => Directory.CreateDirectory(p));
    }

    /// <summary>Deletes the folder with its whole contents; true when it is gone afterwards.</summary>
    public static bool DeleteDirectory(string directory)
    {
        if (!Directory.Exists(directory))
        {
            return true;
        }

        return Attempt(directory, EFileOperation.DeleteDirectory, "Delete Directory ", static p => Directory.Delete(p, true));
    }

    /// <summary>Length in bytes; 0 when the file is missing or cannot be measured.</summary>
    public static int GetFileLength(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return 0;
        }

        Exception? last = null;
        for (int attempt = 0; attempt < TryCount; attempt++)
        {
            try
            {
                return (int)new FileInfo(filePath).Length;
            }
            catch (Exception e)
            {
                last = e;
            }
        }

        KelpLog.LogE("Get FileLength of " + filePath + " Error! Exception = " + last);
        return 0;
    }

    /// <summary>Copies, overwriting the target. Errors reach the caller.</summary>
    public static void CopyFile(string srcFile, string dstFile, bool createDirectory)
    {
        if (createDirectory)
        {
            CreateParentDirectory(dstFile);
        }

        File.Copy(srcFile, dstFile, true);
    }

    /// <summary>Moves the file. Errors reach the caller.</summary>
    public static void MoveFile(string srcFile, string dstFile, bool createDirectory)
    {
        if (createDirectory)
        {
            CreateParentDirectory(dstFile);
        }

        File.Move(srcFile, dstFile);
    }

    /// <summary>
    /// Copies the files of a folder, and with <paramref name="copySubDirs"/> its whole tree, into
    /// <paramref name="destDirName"/>. An existing target file is an error that reaches the caller.
    /// </summary>
    public static void CopyDirectory(string sourceDirName, string destDirName, bool copySubDirs)
    {
        var source = new DirectoryInfo(sourceDirName);
        if (!source.Exists)
        {
            throw new DirectoryNotFoundException("Source directory does not exist or could not be found: " + sourceDirName);
        }

        Directory.CreateDirectory(destDirName);
        foreach (FileInfo file in source.GetFiles())
        {
            file.CopyTo(Path.Combine(destDirName, file.Name), false);
        }

        if (copySubDirs)
        {
            foreach (DirectoryInfo sub in source.GetDirectories())
            {
                CopyDirectory(sub.FullName, Path.Combine(destDirName, sub.Name), true);
            }
        }
    }

    /// <summary>Deletes every file and subfolder of the folder, which itself stays. False on any error, without a log line.</summary>
    public static bool ClearDirectory(string fullPath)
    {
        try
        {
            foreach (string file in Directory.GetFiles(fullPath))
            {
                File.Delete(file);
            }

            foreach (string directory in Directory.GetDirectories(fullPath))
            {
                Directory.Delete(directory, true);
            }

            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Deletes the files directly in the folder whose name contains one of
    /// <paramref name="fileExtensionFilter"/>, and the direct subfolders whose name contains one of
    /// <paramref name="folderFilter"/> (plain, case-sensitive substring tests). A null filter skips
    /// that kind; an empty one deletes nothing of it.
    /// </summary>
    public static bool ClearDirectory(string fullPath, string[]? fileExtensionFilter, string[]? folderFilter)
    {
        try
        {
            // The tests look at the entry's own name: a filter text that happens to occur in the
            // folder's path must not select every entry.
            if (fileExtensionFilter != null)
            {
                foreach (string file in Directory.GetFiles(fullPath))
                {
                    if (ContainsAny(Path.GetFileName(file), fileExtensionFilter))
                    {
                        DeleteFile(file);
                    }
                }
            }

            if (folderFilter != null)
            {
                foreach (string directory in Directory.GetDirectories(fullPath))
                {
                    if (ContainsAny(Path.GetFileName(directory), folderFilter))
                    {
                        DeleteDirectory(directory);
                    }
                }
            }

            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static bool Attempt(string path, EFileOperation operation, string linePrefix, Action<string> action)
    {
        Exception? last = null;
        for (int attempt = 0; attempt < TryCount; attempt++)
        {
            try
            {
                action(path);
                return true;
            }
            catch (Exception e)
            {
                last = e;
            }
        }

        KelpLog.LogE(linePrefix + path + " Error! Exception = " + last);
        OnOperateFileFail?.Invoke(path, operation);
        return false;
    }

    private static void DeleteTemporary(string? temporary)
    {
        if (temporary == null)
        {
            return;
        }

        try
        {
            File.Delete(temporary);
        }
        catch (Exception)
        {
            // Nothing more can be done; the target itself was never touched.
        }
    }

    private static void CreateParentDirectory(string filePath)
    {
        string? directory = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
        {
            Directory.CreateDirectory(directory);
        }
    }

    private static bool ContainsAny(string name, string[] filters)
    {
        foreach (string filter in filters)
        {
            if (filter != null && name.Contains(filter, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
