using KelpEngine.Base;

namespace KelpEngine.Res;

/// <summary>
/// Base of the two pack kinds: the pack's path and its resources. A name read from the bytes
/// that could leave the folder it is joined to (absolute, or with a ".." part) is refused with a
/// <see cref="ResPackFormatException"/>, as is a record that runs past the end of the bytes.
/// </summary>
public class ResPackInfo
{
    public string Path = string.Empty;

    public List<ResInfo> Resources = [];

    private Dictionary<string, ResInfo>? _index;
    private int _indexedCount;
    private List<ResInfo>? _indexedList;

    public int Count => Resources?.Count ?? 0;

    public virtual byte GetPackType() => 0;

    public virtual void Read(byte[] data, ref int offset)
    {
        int at = offset;
        Path = MemoryOperator.ReadString(data, ref offset);
        CheckPackPath(Path, at);
        at = offset;
        int count = MemoryOperator.ReadShort(data, ref offset);
        for (int i = 0; i < count; i++)
        {
            at = offset;
            string path = MemoryOperator.ReadString(data, ref offset);
            int extAt = offset;
            string ext = MemoryOperator.ReadString(data, ref offset);
            if (!SafePath.IsSafeRelativeName(path))
            {
                throw new ResPackFormatException(at, "the resource path \"" + path + "\" is not a plain relative name");
            }

            if (ext.Contains('/') || ext.Contains('\\') || !SafePath.IsSafeRelativeName(path + ext))
            {
                throw new ResPackFormatException(extAt, "the extension \"" + ext + "\" of \"" + path + "\" is not a plain file extension");
            }

            Resources.Add(new ResInfo { Path = path, Ext = ext });
        }

        _ = CheckLocation();
    }

    public virtual void ProcessDependency(List<ResPackInfo>? loaded)
    {
    }

    public bool IsOutside(string path)
    {
        var info = Find(path);
        return info != null && info.Outside;
    }

    public bool Contains(string path) => Find(path) != null;

    public string? GetResExt(string path) => Find(path)?.Ext;

    protected virtual bool CheckLocation() => false;

    /// <summary>Refuses a pack path that is not a plain relative name; binary packs may have the empty path.</summary>
    protected virtual void CheckPackPath(string path, int offset)
    {
        if (!SafePath.IsSafeRelativeName(path))
        {
            throw new ResPackFormatException(offset, "the pack path \"" + path + "\" is not a plain relative name");
        }
    }

    private ResInfo? Find(string path)
    {
        if (Resources == null || path == null)
        {
            return null;
        }

        // Packs list up to thousands of resources and every load asks, so the first entry of
        // each path is kept in an index, made again when the list has changed.
        if (_index == null || _indexedCount != Resources.Count || !ReferenceEquals(_indexedList, Resources))
        {
            _index = new Dictionary<string, ResInfo>(Resources.Count, StringComparer.OrdinalIgnoreCase);
            foreach (var info in Resources)
            {
                _index.TryAdd(info.Path, info);
            }

            _indexedCount = Resources.Count;
            _indexedList = Resources;
        }

        return _index.TryGetValue(path, out var found) ? found : null;
    }
}
