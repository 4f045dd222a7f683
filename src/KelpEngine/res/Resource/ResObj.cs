using KelpEngine.Base;

using Vireo.Scene;

namespace KelpEngine.Res;

/// <summary>
/// One loaded resource, shared by every holder of its requested path. An entry holds at most one
/// reference of its bundle (<see cref="HoldsBundleRef"/>), taken by the load that opened or found
/// the bundle and given back once, when its last holder lets go.
/// </summary>
public sealed class ResObj
{
    private static readonly KelpObjList<ResObj> _pool = new(5);

    public int RefCnt;

    /// <summary>The entry was taken again from the cache after its count had fallen to 0.</summary>
    public bool UsingCache;

    /// <summary>The requested path without its extension: the key into the pack configuration.</summary>
    public string Path = string.Empty;

    /// <summary>The path exactly as requested: the cache key.</summary>
    public string OriginPath = string.Empty;

    public string Name = string.Empty;

    /// <summary>The requested extension with its point, or the empty text.</summary>
    public string Ext = string.Empty;

    private EngineObject? _content;

    public EngineObject? Content => _content;

    /// <summary>A bundle reference is held for this entry.</summary>
    internal bool HoldsBundleRef { get; set; }

    internal static int PoolCount => _pool.Count;

    private bool InPool { get; set; }

    public static ResObj Get(string path)
    {
        int last = _pool.Count - 1;
        ResObj obj;
        if (last >= 0)
        {
            obj = _pool[last]!;
            _pool.RemoveAt(last);
            obj.InPool = false;
        }
        else
        {
            obj = new ResObj();
        }

        obj.Reset(path);
        return obj;
    }

    public static void Recycle(ResObj? r)
    {
        if (r == null || r.InPool)
        {
            return;
        }

        r.Reset(null);
        r.InPool = true;
        _pool.Add(r);
    }

    public void Reset(string? path)
    {
        RefCnt = 1;
        UsingCache = false;
        HoldsBundleRef = false;
        OriginPath = path ?? string.Empty;
        Path = FileUtil.EraseExtension(path) ?? string.Empty;
        Name = FileUtil.EraseExtension(FileUtil.GetFullName(path)) ?? string.Empty;
        Ext = FileUtil.GetExtension(path) ?? string.Empty;
        _content = null;
    }

    public void Unload()
    {
        if (_content is BinaryObject binary)
        {
            binary.m_data = null;
        }

        _content = null;
    }

    internal void SetContent(EngineObject? content) => _content = content;
}
