using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace KelpEngine.IFS;

/// <summary>
/// The file list of a resource set. The server publishes the current one; the update folder keeps
/// the list of what it holds; the diff of the two is what to fetch.
/// </summary>
public sealed class UFileInfoList
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,

        // Names stay readable UTF-8 in the file; nothing here is ever embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public List<UFileInfo> FileList { get; } = [];

    public UFileInfoListType ListType { get; set; }

    public string GameVersion { get; set; } = string.Empty;

    public string ResVersion { get; set; } = string.Empty;

    public string DevSvnVersion { get; set; } = string.Empty;

    /// <summary>Reads a list; null when the text is not a JSON object of the list's shape.</summary>
    public static UFileInfoList? FromJson(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            return FromElement(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (FormatException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Reads a list from UTF-8 bytes (a byte-order mark is allowed); null when it does not parse.</summary>
    public static UFileInfoList? FromJson(byte[]? utf8)
    {
        if (utf8 == null || utf8.Length == 0)
        {
            return null;
        }

        return FromJson(Encoding.UTF8.GetString(utf8).TrimStart('\uFEFF'));
    }

    /// <summary>Appends the record unless that very object is already listed.</summary>
    public void AddUFile(UFileInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        foreach (var f in FileList)
        {
            if (ReferenceEquals(f, info))
            {
                return;
            }
        }

        FileList.Add(info);
    }

    /// <summary>The sum of the sizes, wrapping like the 32-bit counter it is.</summary>
    public int GetAllFileSize()
    {
        int total = 0;
        foreach (var f in FileList)
        {
            total = unchecked(total + f.FileSize);
        }

        return total;
    }

    /// <summary>
    /// The files to fetch, called on the local list with the net list: every net entry whose name
    /// the local list lacks or whose digest differs exactly from the first local entry of that name.
    /// </summary>
    public UFileInfoList? DiffWithOther(UFileInfoList? net)
    {
        if (FileList.Count == 0)
        {
            return net;
        }

        if (net == null || net.FileList.Count == 0)
        {
            return null;
        }

        var firstByName = new Dictionary<string, UFileInfo>(StringComparer.Ordinal);
        foreach (var local in FileList)
        {
            firstByName.TryAdd(local.FileName, local);
        }

        var diff = new UFileInfoList();
        foreach (var entry in net.FileList)
        {
            if (!firstByName.TryGetValue(entry.FileName, out var local) || !string.Equals(local.MD5Num, entry.MD5Num, StringComparison.Ordinal))
            {
                diff.AddUFile(entry);
            }
        }

        return diff;
    }

    /// <summary>The compact JSON form, keys in their fixed order.</summary>
    public string ToJson() => Encoding.UTF8.GetString(ToJsonBytes());

    public byte[] ToJsonBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartArray("FileList");
            foreach (var f in FileList)
            {
                w.WriteStartObject();
                w.WriteString("FileName", f.FileName ?? string.Empty);
                w.WriteString("SvnVerNum", f.SvnVerNum ?? string.Empty);
                w.WriteString("MD5Num", f.MD5Num ?? string.Empty);
                w.WriteNumber("FileSize", f.FileSize);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteNumber("ListType", (int)ListType);
            w.WriteString("GameVersion", GameVersion ?? string.Empty);
            w.WriteString("ResVersion", ResVersion ?? string.Empty);
            w.WriteString("DevSvnVersion", DevSvnVersion ?? string.Empty);
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static UFileInfoList? FromElement(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var list = new UFileInfoList();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "FileList":
                    if (p.Value.ValueKind == JsonValueKind.Null)
                    {
                        break;
                    }

                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        return null;
                    }

                    foreach (var item in p.Value.EnumerateArray())
                    {
                        var info = ReadFile(item);
                        if (info == null)
                        {
                            return null;
                        }

                        list.FileList.Add(info);
                    }

                    break;
                case "ListType":
                    list.ListType = (UFileInfoListType)ReadInt(p.Value);
                    break;
                case "GameVersion":
                    list.GameVersion = ReadString(p.Value);
                    break;
                case "ResVersion":
                    list.ResVersion = ReadString(p.Value);
                    break;
                case "DevSvnVersion":
                    list.DevSvnVersion = ReadString(p.Value);
                    break;
            }
        }

        return list;
    }

    private static UFileInfo? ReadFile(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var info = new UFileInfo();
        foreach (var p in item.EnumerateObject())
        {
            switch (p.Name)
            {
                case "FileName":
                    info.FileName = ReadString(p.Value);
                    break;
                case "SvnVerNum":
                    info.SvnVerNum = ReadString(p.Value);
                    break;
                case "MD5Num":
                    info.MD5Num = ReadString(p.Value);
                    break;
                case "FileSize":
                    info.FileSize = ReadInt(p.Value);
                    break;
            }
        }

        return info;
    }

    // A wrong type makes the whole text "not a list"; the callers treat that as no list.
    private static string ReadString(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null => string.Empty,
        _ => throw new FormatException("expected a string"),
    };

    private static int ReadInt(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => value.GetInt32(),
        JsonValueKind.Null => 0,
        _ => throw new FormatException("expected a number"),
    };
}
