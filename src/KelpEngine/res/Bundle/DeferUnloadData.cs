/*
 * Counts the frames until a queued bundle is closed, reusing instances through a static pool.
 */
using KelpEngine.Base;

namespace KelpEngine.Res;

/// <summary>The countdown of one deferred bundle unload; pooled.</summary>
public sealed class DeferUnloadData
{
    public const int DEFER_FRAME = 5;

    private static readonly KelpObjList<DeferUnloadData> _pool = new();

    public int Frame = DEFER_FRAME;

    internal static int PoolCount => _pool.Count;

    public static DeferUnloadData Get()
    {
        int last = _pool.Count - 1;
        if (last < 0)
        {
            return new DeferUnloadData();
        }

        var data = _pool[last]!;
        _pool.RemoveAt(last);
        return data;
    }

    /// <summary>
    /// Resets the frame here, so Get hands out pooled and new objects alike at 5. The caller must
    /// drop its reference and not recycle twice.
    /// </summary>
    public static void Recycle(DeferUnloadData? data)
    {
        if (data == null)
        {
            return;
        }

        data.Frame = DEFER_FRAME;
        _pool.Add(data);
    }
}
