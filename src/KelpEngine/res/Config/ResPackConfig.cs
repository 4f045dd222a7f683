using KelpEngine.Base;

namespace KelpEngine.Res;

/// <summary>
/// The resource-pack configuration: which pack holds each resource path, and per bundle its
/// flags, life and dependencies. A file is read whole before anything changes: one that is cut
/// short, names an unknown pack type, or holds a name that could leave its folder is refused
/// with one error line naming the offset, so a first read leaves the configuration empty and a
/// reload leaves it as it was. So is one whose bundle dependencies loop or run too deep
/// (<see cref="ResPackDependencyCheck"/>), and a merge that would make them.
/// </summary>
public sealed class ResPackConfig
{
    /// <summary>Every pack, in file order.</summary>
    public List<ResPackInfo> PackInfo = [];

    /// <summary>
    /// Resource path, in any case, to its pack; null until Apply has run once, and then kept even
    /// when a reload empties it.
    /// </summary>
    private KelpObjDictionary<string, ResPackInfo>? _resourceMap;

    public ResPackConfig()
    {
    }

    public ResPackConfig(byte[]? bbs, bool isSub)
    {
        if (bbs == null || bbs.Length == 0)
        {
            KelpLog.LogE("Init ResPackConfig Error No Bytes");
            return;
        }

        int offset = 0;
        var packs = Parse(bbs, ref offset);
        if (packs == null || (!isSub && RefusedForDependencies(packs)))
        {
            return;
        }

        Apply(packs);
        if (!isSub)
        {
            ProcessAllDependencies();
        }
    }

    /// <summary>True once bytes were read; a configuration without a map ignores merges.</summary>
    internal bool HasMap => _resourceMap != null;

    public void ReloadDataBytes(byte[]? bbs)
    {
        if (bbs == null || bbs.Length == 0)
        {
            KelpLog.LogE("ResPackConfig ReloadDataBytes  Error No Bytes");
            return;
        }

        int offset = 0;
        var packs = Parse(bbs, ref offset);
        if (packs == null || RefusedForDependencies(packs))
        {
            return;
        }

        PackInfo.Clear();
        _resourceMap?.Clear();
        Apply(packs);
        ProcessAllDependencies();
    }

    public void MergeWithOther(ResPackConfig? other)
    {
        if (other == null || _resourceMap == null)
        {
            return;
        }

        var merged = PackInfo.Where(p => !other.PackInfo.Exists(o => string.Equals(o.Path, p.Path, StringComparison.Ordinal))).Concat(other.PackInfo);
        if (ResPackDependencyCheck.FindProblem(merged) is { } problem)
        {
            KelpLog.LogE("ResPackConfig.MergeWithOther : refused the merge: " + problem);
            return;
        }

        foreach (var pack in other.PackInfo)
        {
            for (int i = PackInfo.Count - 1; i >= 0; i--)
            {
                if (string.Equals(PackInfo[i].Path, pack.Path, StringComparison.Ordinal))
                {
                    PackInfo.RemoveAt(i);
                }
            }
        }

        foreach (var pack in other.PackInfo)
        {
            PackInfo.Add(pack);
            foreach (var info in pack.Resources)
            {
                if (_resourceMap.ContainsKey(info.Path))
                {
                    KelpLog.LogD("Reload ResPackInfo:" + info.Path);
                    _resourceMap.Remove(info.Path);
                }

                _resourceMap.Add(info.Path, pack);
            }
        }

        ProcessAllDependencies();
    }

    /// <summary>
    /// Returns the first pack whose path matches with exact case, unlike the resource lookup. An
    /// empty path gives null, so a binary pack with the empty path cannot be found here.
    /// </summary>
    public ResPackInfo? GetPackInfo(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        foreach (var pack in PackInfo)
        {
            if (string.Equals(pack.Path, path, StringComparison.Ordinal))
            {
                return pack;
            }
        }

        return null;
    }

    public ResPackInfo? GetPackInfoForResource(string? resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath) || _resourceMap == null)
        {
            return null;
        }

        return _resourceMap.TryGetValue(resourcePath, out var pack) ? pack : null;
    }

    /// <summary>Reads pack records from <paramref name="offset"/> and adds them; false (logged, nothing changed) when the bytes are refused.</summary>
    public bool Read(byte[] data, ref int offset, bool procDependency)
    {
        ArgumentNullException.ThrowIfNull(data);
        int start = offset;
        var packs = Parse(data, ref offset, procDependency ? PackInfo : null);
        if (packs == null || RefusedForDependencies(PackInfo.Concat(packs)))
        {
            offset = start;
            return false;
        }

        Apply(packs);
        return true;
    }

    /// <summary>
    /// Returns null when the bytes are refused, but an empty list for a count of zero. Reading
    /// moves only the local position, so the caller's offset stays put on refusal.
    /// </summary>
    private static List<ResPackInfo>? Parse(byte[] data, ref int offset, List<ResPackInfo>? resolveAgainst = null)
    {
        int start = offset;
        int at = offset;
        try
        {
            var packs = new List<ResPackInfo>();
            int count = MemoryOperator.ReadShort(data, ref at);
            for (int i = 0; i < count; i++)
            {
                int typeAt = at;
                byte type = MemoryOperator.ReadByte(data, ref at);
                ResPackInfo pack = type switch
                {
                    0 => new BundlePackInfo(),
                    1 => new BinaryPackInfo(),
                    _ => throw new ResPackFormatException(typeAt, "unknown pack type " + type),
                };
                pack.Read(data, ref at);
                if (resolveAgainst != null)
                {
                    // A pack is linked against the given packs and the records before it, not
                    // those after it. The copy keeps the caller's list unchanged.
                    var soFar = new List<ResPackInfo>(resolveAgainst);
                    soFar.AddRange(packs);
                    pack.ProcessDependency(soFar);
                }

                packs.Add(pack);
            }

            offset = at;
            return packs;
        }
        catch (ResPackFormatException e)
        {
            KelpLog.LogE("ResPackConfig.Read : refused the configuration: " + e.Message);
        }
        catch (IndexOutOfRangeException)
        {
            KelpLog.LogE("ResPackConfig.Read : refused the configuration: it ends inside a record at offset " + at + " of " + data.Length + " bytes (read from " + start + ")");
        }

        return null;
    }

    /// <summary>True (one error line) when the packs' dependencies loop or run too deep.</summary>
    private static bool RefusedForDependencies(IEnumerable<ResPackInfo> packs)
    {
        string? problem = ResPackDependencyCheck.FindProblem(packs);
        if (problem == null)
        {
            return false;
        }

        KelpLog.LogE("ResPackConfig.Read : refused the configuration: " + problem);
        return true;
    }

    private void Apply(List<ResPackInfo> packs)
    {
        int total = 0;
        foreach (var pack in packs)
        {
            PackInfo.Add(pack);
            total += pack.Count;
        }

        // The total serves only as the starting size of a new map.
        _resourceMap ??= new KelpObjDictionary<string, ResPackInfo>(total, StringComparer.OrdinalIgnoreCase);
        foreach (var pack in PackInfo)
        {
            AddToMap(pack);
        }
    }

    private void AddToMap(ResPackInfo pack)
    {
        foreach (var info in pack.Resources)
        {
            // The catch sits inside the loop, so one refused path is logged and the remaining
            // resources are still added.
            try
            {
                _resourceMap!.Add(info.Path, pack);
            }
            catch (ArgumentException e)
            {
                KelpLog.LogE("Add {0} to map error:{1}", info.Path, e.Message);
            }
        }
    }

    /// <summary>
    /// Runs only when the list is complete, because a bundle may name one that stands later in it.
    /// </summary>
    private void ProcessAllDependencies()
    {
        foreach (var pack in PackInfo)
        {
            pack.ProcessDependency(PackInfo);
        }
    }
}
