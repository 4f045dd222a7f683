using System.Text;
using KelpEngine.Base;
using KelpEngine.Res;

namespace KelpEngine.Lua;

/// <summary>The Lua logic's own records: texts kept as files in the cache root.</summary>
public static partial class LuaInteraction
{
    // The cache root's folders of the host itself: a record of one of these names would replace
    // the downloaded lobby, the downloads in progress or the image cache.
    private static readonly string[] ReservedRecordNames = ["Resources", "HttpTemp", "NetAssetCache"];

    /// <summary>The record's text; the empty text when there is none or the name is refused.</summary>
    public static string LoadLuaRawRecord(string? fileName)
    {
        if (RecordPath(fileName, "LoadLuaRawRecord") is not { } path)
        {
            return string.Empty;
        }

        byte[]? bytes = FileUtil.ReadFile(path);
        return bytes == null ? string.Empty : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Replaces the record with <paramref name="luaTableJson"/>, which is kept as it is. The new text
    /// is written beside the old one and then takes its place, so a crash leaves one of the two whole.
    /// </summary>
    public static void SaveLuaRawRecord(string? fileName, string? luaTableJson)
    {
        if (string.IsNullOrEmpty(fileName) || string.IsNullOrEmpty(luaTableJson))
        {
            KelpLog.LogE("SaveLuaRawRecord Invalid Param");
            return;
        }

        if (RecordPath(fileName, "SaveLuaRawRecord") is { } path)
        {
            FileUtil.WriteFile(path, Encoding.UTF8.GetBytes(luaTableJson), true);
        }
    }

    /// <summary>The record's file in the cache root, or null (with an error line) for a name that is not one plain file name of the Lua logic's own.</summary>
    private static string? RecordPath(string? fileName, string operation)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return null;
        }

        bool plain = SafePath.IsSafeRelativeName(fileName) && fileName.IndexOfAny(['/', '\\']) < 0 && fileName != ".";
        bool reserved = Array.Exists(ReservedRecordNames, r => string.Equals(r, fileName, StringComparison.OrdinalIgnoreCase));
        if (!plain || reserved)
        {
            KelpLog.LogE(operation + " : refused record name '" + fileName + "'");
            return null;
        }

        string path = FileUtil.CombinePath(FileUtil.GetCachePath(), fileName);
        if (Directory.Exists(path))
        {
            KelpLog.LogE(operation + " : '" + fileName + "' is a folder, not a record");
            return null;
        }

        return path;
    }
}
