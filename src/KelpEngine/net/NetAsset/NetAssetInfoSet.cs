using System.Text;
using KelpEngine.Base;

namespace KelpEngine.NetAsset;

/// <summary>
/// The index of the picture cache: entries oldest first, and by key. Its file form is an int32
/// length of the whole record, the int16 mark 10000, an int16 count and the entries.
/// </summary>
public sealed class NetAssetInfoSet
{
    public const short FormatMark = 10000;

    private const int HeaderSize = 8;

    private readonly KelpObjList<NetAssetInfo> _cachedAssetInfos = new();
    private readonly KelpObjDictionary<string, NetAssetInfo> _cachedAssetInfoMap = new();

    /// <summary>The entries, oldest first.</summary>
    public IEnumerable<NetAssetInfo> Entries
    {
        get
        {
            foreach (var info in _cachedAssetInfos)
            {
                if (info != null)
                {
                    yield return info;
                }
            }
        }
    }

    /// <summary>Bytes <see cref="Write"/> needs for the set as it is now.</summary>
    public int GetSerializedLength()
    {
        int length = HeaderSize;
        foreach (var info in Entries)
        {
            length += 2 + Encoding.UTF8.GetByteCount(info.Key) + 2 + (info.AssetType == NetAssetType.Image ? 4 : 0) + 8;
        }

        return length;
    }

    /// <summary>Writes the record at <paramref name="offset"/> and gives its length; the buffer must hold <see cref="GetSerializedLength"/> bytes from there.</summary>
    public int Write(byte[] buffer, int offset)
    {
        int at = offset + 4;
        MemoryOperator.WriteShort(FormatMark, buffer, ref at);
        MemoryOperator.WriteShort((short)_cachedAssetInfos.Count, buffer, ref at);
        foreach (var info in Entries)
        {
            MemoryOperator.WriteString(info.Key, buffer, ref at);
            MemoryOperator.WriteShort((short)info.AssetType, buffer, ref at);
            if (info.AssetType == NetAssetType.Image)
            {
                MemoryOperator.WriteShort(ToShort(info.ImageWidth), buffer, ref at);
                MemoryOperator.WriteShort(ToShort(info.ImageHeight), buffer, ref at);
            }

            MemoryOperator.WriteDateTime(info.LastModifyTime, buffer, ref at);
        }

        int length = at - offset;
        int lengthAt = offset;
        MemoryOperator.WriteInt(length, buffer, ref lengthAt);
        return length;
    }

    /// <summary>
    /// Replaces the entries by those of the record at <paramref name="offset"/>. No bytes at all
    /// read as an empty set. Anything else that is not a whole, well-formed record (a length field
    /// that is short or runs past the bytes, another mark, an entry that runs past the record or
    /// leaves bytes after the last entry, an unknown kind or a key that cannot name a file) is
    /// damage: false, and the set stays empty, so no entry of a file nobody can trust is believed.
    /// An entry whose key came earlier is skipped.
    /// </summary>
    public bool Read(byte[] buffer, int offset)
    {
        _cachedAssetInfos.Clear();
        _cachedAssetInfoMap.Clear();
        int available = buffer.Length - offset;
        if (available <= 0)
        {
            return true;
        }

        try
        {
            if (!ReadEntries(buffer, offset, available))
            {
                _cachedAssetInfos.Clear();
                _cachedAssetInfoMap.Clear();
                return false;
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException)
        {
            _cachedAssetInfos.Clear();
            _cachedAssetInfoMap.Clear();
            return false;
        }

        SortNetAssetInfo();
        return true;
    }

    public NetAssetInfo? GetCachedNetAssetInfo(string key)
        => key != null && _cachedAssetInfoMap.TryGetValue(key, out var info) ? info : null;

    public int GetCachedNetAssetCnt() => _cachedAssetInfos.Count;

    /// <summary>Adds the entry unless its key is present.</summary>
    public void AddNetAssetInfo(string key, NetAssetInfo info)
    {
        if (_cachedAssetInfoMap.ContainsKey(key))
        {
            return;
        }

        _cachedAssetInfos.Add(info);
        _cachedAssetInfoMap.Add(key, info);
    }

    /// <summary>Removes the oldest entry and gives its key; null when empty.</summary>
    public string? RemoveEarliestNetAssetInfo()
    {
        if (_cachedAssetInfos.Count == 0)
        {
            return null;
        }

        var first = _cachedAssetInfos[0]!;
        _cachedAssetInfos.RemoveAt(0);
        _cachedAssetInfoMap.Remove(first.Key);
        return first.Key;
    }

    public void SortNetAssetInfo() => _cachedAssetInfos.Sort();

    private static short ToShort(int value) => (short)Math.Clamp(value, 0, short.MaxValue);

    private bool ReadEntries(byte[] buffer, int offset, int available)
    {
        if (available < HeaderSize)
        {
            return false;
        }

        int at = offset;
        int length = MemoryOperator.ReadInt(buffer, ref at);
        if (length < HeaderSize || length > available)
        {
            return false;
        }

        // Only the record's own bytes are read, so an entry that runs past its length is caught
        // like one that runs past the file.
        byte[] record = buffer.AsSpan(offset, length).ToArray();
        at = 4;
        if (MemoryOperator.ReadShort(record, ref at) != FormatMark)
        {
            return false;
        }

        int count = MemoryOperator.ReadShort(record, ref at);
        if (count < 0)
        {
            return false;
        }

        for (int i = 0; i < count; i++)
        {
            string key = MemoryOperator.ReadString(record, ref at);
            short kind = MemoryOperator.ReadShort(record, ref at);
            if (!Enum.IsDefined((NetAssetType)kind) || !NetAssetService.IsUsableKey(key))
            {
                return false;
            }

            var info = new NetAssetInfo { Key = key, AssetType = (NetAssetType)kind };
            if (info.AssetType == NetAssetType.Image)
            {
                info.ImageWidth = MemoryOperator.ReadShort(record, ref at);
                info.ImageHeight = MemoryOperator.ReadShort(record, ref at);
            }

            info.LastModifyTime = MemoryOperator.ReadDateTime(record, ref at);
            AddNetAssetInfo(key, info);
        }

        return at == length;
    }
}
