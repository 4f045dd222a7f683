using System.Text;
using KelpEngine.Base;

namespace KelpEngine.Res;

public static partial class FileUtil
{
    /// <summary>
    /// <paramref name="path1"/>, a "/" when it does not already end with one (an empty first part
    /// gets none), then <paramref name="path2"/> without one leading "/".
    /// </summary>
    public static string CombinePath(string path1, string path2) => PathText.Combine(path1, path2);

    /// <summary>Folds the parts from the left with <see cref="CombinePath"/>; a single part gets a trailing "/".</summary>
    public static string CombinePaths(string[] values)
    {
        if (values == null || values.Length == 0)
        {
            return string.Empty;
        }

        if (values.Length == 1)
        {
            return CombinePath(values[0], string.Empty);
        }

        string result = values[0];
        for (int i = 1; i < values.Length; i++)
        {
            result = CombinePath(result, values[i]);
        }

        return result;
    }

    /// <summary>Text after the last "/"; the whole text when there is none or the only one is first.</summary>
    public static string? GetFullName(string? fullPath)
    {
        if (fullPath == null)
        {
            return null;
        }

        int index = fullPath.LastIndexOf('/');
        return index <= 0 ? fullPath : fullPath[(index + 1)..];
    }

    /// <summary>Text after the first "/"; the whole text when there is none or it is first.</summary>
    public static string? EraseFirstDirectory(string? fullPath)
    {
        if (fullPath == null)
        {
            return null;
        }

        int index = fullPath.IndexOf('/', StringComparison.Ordinal);
        return index <= 0 ? fullPath : fullPath[(index + 1)..];
    }

    /// <summary>Text before the last "."; the whole text when there is none or it is first.</summary>
    public static string? EraseExtension(string? fullName)
    {
        if (fullName == null)
        {
            return null;
        }

        int index = fullName.LastIndexOf('.');
        return index <= 0 ? fullName : fullName[..index];
    }

    /// <summary>From the last "." to the end; empty when there is none, or it is first or last.</summary>
    public static string? GetExtension(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName))
        {
            return null;
        }

        int index = fullName.LastIndexOf('.');
        return index <= 0 || index == fullName.Length - 1 ? string.Empty : fullName[index..];
    }

    /// <summary>As <see cref="GetExtension"/> without the point.</summary>
    public static string? GetExtensionWithoutPoint(string? fullName)
    {
        string? extension = GetExtension(fullName);
        return string.IsNullOrEmpty(extension) ? extension : extension[1..];
    }

    /// <summary>The folder part of the path, as the platform's path library gives it.</summary>
    public static string? GetFullDirectory(string fullPath) => Path.GetDirectoryName(fullPath);

    /// <summary>
    /// The part of <paramref name="fullPath"/> that begins one character after the first occurrence
    /// of <paramref name="parentDir"/>, both read with "\" as "/"; null when either is empty or
    /// the folder does not occur with at least its separator after it.
    /// </summary>
    public static string? GetRelativePath(string? fullPath, string? parentDir)
    {
        if (string.IsNullOrEmpty(fullPath) || string.IsNullOrEmpty(parentDir))
        {
            return null;
        }

        fullPath = fullPath.Replace('\\', '/');
        parentDir = parentDir.Replace('\\', '/');
        if (fullPath.Length < parentDir.Length + 1)
        {
            return null;
        }

        int index = fullPath.IndexOf(parentDir, StringComparison.Ordinal);

        // An occurrence at the very end leaves no separator to skip.
        if (index < 0 || index + parentDir.Length + 1 > fullPath.Length)
        {
            return null;
        }

        return fullPath[(index + parentDir.Length + 1)..];
    }

    /// <summary>MD5 of the file, read as a stream; the empty text when it is missing or on any error.</summary>
    public static string GetFileMd5ByFileStream(string filePath)
    {
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            return FileDigest.Md5(stream);
        }
        catch (Exception e)
        {
            KelpLog.LogE("GetFileMd5 Exception" + e);
            return string.Empty;
        }
    }

    /// <summary>
    /// MD5 of the bytes <see cref="ReadFile"/> gives; the empty text when the file is missing or
    /// unreadable. An empty file, which that read refuses, has the digest of no bytes.
    /// </summary>
    public static string GetFileMd5(string filePath)
    {
        byte[]? data = ReadFile(filePath);
        if (data == null)
        {
            return File.Exists(filePath) && new FileInfo(filePath).Length == 0 ? GetMd5([]) : string.Empty;
        }

        return GetMd5(data);
    }

    public static string GetMd5(byte[] data) => FileDigest.Md5(data);

    /// <summary>MD5 of the text's UTF-8 bytes.</summary>
    public static string GetMd5(string str) => FileDigest.Md5(Encoding.UTF8.GetBytes(str));
}
