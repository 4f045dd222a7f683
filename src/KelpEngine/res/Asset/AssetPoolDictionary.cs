/*
 * Hands out pooled copies by asset path, with one AssetPool per path doing the loading, copying
 * and storing. Init comes first; until then Acquire and Release only log an error. A copy taken
 * with Acquire goes back through Release under the same path, since the path is the only link to
 * its pool. Clear leaves the dictionary usable, while UnInit drops it, so Init is needed again.
 */
using KelpEngine.Base;

using Vireo.Scene;

namespace KelpEngine.Asset;

/// <summary>Pools by exact path, each made and filled on its path's first request.</summary>
public sealed class AssetPoolDictionary
{
    private KelpObjDictionary<string, AssetPool>? _poolDic;
    private int _singleCnt = 3;

    /// <summary>Makes the dictionary; every other operation needs it.</summary>
    public void Init(int singleCacheCnt)
    {
        _poolDic = new KelpObjDictionary<string, AssetPool>(StringComparer.Ordinal);
        _singleCnt = singleCacheCnt;
    }

    /// <summary>
    /// The type in tt counts only when the path's pool is made; later calls draw from that pool
    /// whatever they pass. With a pool size of 3, a fourth Acquire without a Release returns null,
    /// because nothing here refills the pool.
    /// </summary>
    public EngineObject? Acquire(string? assetPath, int tt)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            KelpLog.LogE("AssetPoolDictionary Acquire Error Arg");
            return null;
        }

        if (_poolDic == null)
        {
            KelpLog.LogE("AssetPoolDictionary Acquire Error Not Init");
            return null;
        }

        if (!_poolDic.TryGetValue(assetPath, out var pool) || pool == null)
        {
            pool = new AssetPool();
            // A pool that fails to initialise is not stored, so the next request for the path
            // tries again.
            if (!pool.InitPool(assetPath, tt, _singleCnt))
            {
                return null;
            }

            pool.FillPool();
            _poolDic.Add(assetPath, pool);
        }

        return pool.Acquire();
    }

    public void Release(string? assetPath, EngineObject? obj)
    {
        if (_poolDic == null)
        {
            KelpLog.LogE("AssetPoolDictionary Release Error Not Init");
            return;
        }

        if (assetPath == null || !_poolDic.TryGetValue(assetPath, out var pool) || pool == null)
        {
            KelpLog.LogE("AssetPoolDictionary Release Error Not Exist Pool Key:" + assetPath);
            return;
        }

        pool.Release(obj);
    }

    /// <summary>Destroys every pool and empties the dictionary.</summary>
    public void Clear()
    {
        if (_poolDic == null)
        {
            return;
        }

        foreach (var pair in _poolDic)
        {
            pair.Value?.Destroy();
        }

        _poolDic.Clear();
    }

    public void UnInit()
    {
        Clear();
        _poolDic = null;
    }
}
