using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Scene;

namespace KelpEngine.Asset;

/// <summary>
/// Given-back instances by name (any letter case), each list newest last. A cached instance is
/// prepared, restored, inactive and parented under the object "AssetCache".
/// </summary>
public sealed class AssetCache
{
    private Transform? _parentTf;
    private Dictionary<string, KelpArrayList<BaseAsset>>? _assets;

    public void Create(Transform rootTf)
    {
        var go = new SceneObject("AssetCache");
        go.Transform.SetParent(rootTf, false);
        _parentTf = go.Transform;
        _assets = new Dictionary<string, KelpArrayList<BaseAsset>>(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Lets every cached instance go without handing it to its factory, then removes "AssetCache".</summary>
    public void Destroy()
    {
        if (_assets != null)
        {
            foreach (var list in _assets.Values)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var ba = list[i];
                    if (ba == null)
                    {
                        continue;
                    }

                    if (ba is UIFormAsset form)
                    {
                        form.OnFormAssetDestroy();
                    }

                    AssetProcessor.DestroyAsset(ba);
                    if (ba.Resource != null)
                    {
                        ResService.UnloadResource(ba.Resource, false);
                        ba.Resource = null;
                    }
                }

                list.Clear();
            }

            _assets = null;
        }

        if (_parentTf != null)
        {
            ExtObject.ExtDestroy(_parentTf.SceneObject);
            _parentTf = null;
        }
    }

    public int GetCount(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            KelpLog.LogE("AssetCache.GetCount : invalid parameter");
            return 0;
        }

        return _assets != null && _assets.TryGetValue(name, out var list) ? list.Count : 0;
    }

    public void AddAsset(BaseAsset? ba)
    {
        if (ba == null || string.IsNullOrEmpty(ba.BaseData.Name) || _assets == null)
        {
            KelpLog.LogE("AssetCache.AddAsset : invalid parameter");
            return;
        }

        if (!_assets.TryGetValue(ba.BaseData.Name, out var list))
        {
            list = new KelpArrayList<BaseAsset>(8, 0);
            _assets.Add(ba.BaseData.Name, list);
        }

        AssetProcessor.ProcessRestore(ba);
        var go = ba.RootGo;
        if (EngineObject.IsAlive(go))
        {
            ExtGameObject.ExtSetActive(go, false);
            if (EngineObject.IsAlive(_parentTf))
            {
                go.Transform.SetParent(_parentTf, false);
            }
        }

        list.Add(ba);
    }

    /// <summary>The most recently filed instance of the name, taken out; it stays inactive under "AssetCache".</summary>
    public BaseAsset? GetAsset(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            KelpLog.LogE("AssetCache.GetAsset : invalid parameter");
            return null;
        }

        if (_assets == null || !_assets.TryGetValue(name, out var list) || list.Count == 0)
        {
            return null;
        }

        int last = list.Count - 1;
        var ba = list[last];
        list.RemoveAt(last);
        return ba;
    }

    /// <summary>Adds the state of each cached UI-state instance to the list, each name once in any letter case.</summary>
    public void GetUIState(ref KelpArrayList<string> uiStateName)
    {
        if (_assets == null)
        {
            return;
        }

        foreach (var list in _assets.Values)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var ba = list[i];
                if (ba != null && ba.BaseData.Life == LifeType.UIState && !string.IsNullOrEmpty(ba.BaseData.StateName)
                    && !AssetAssistor.ContainsIgnoreCase(uiStateName, ba.BaseData.StateName))
                {
                    uiStateName.Add(ba.BaseData.StateName);
                }
            }
        }
    }

    /// <summary>Destroys every cached instance that is dead when the states in <paramref name="uiState"/> are kept.</summary>
    public void Clear(KelpArrayList<string>? uiState)
    {
        if (uiState == null)
        {
            KelpLog.LogE("AssetCache.ClearCache : invalid parameter");
            return;
        }

        if (_assets == null)
        {
            return;
        }

        RemoveAllBut(uiState, static (ba, kept) => !AssetAssistor.IsAssetDead(ref ba.BaseData, kept), "AssetCache.ClearCache : failed to process Destroy - {0}");
    }

    /// <summary>Destroys every cached instance except the UI-state ones of <paramref name="uiState"/>.</summary>
    public void ClearMut(string? uiState)
    {
        if (string.IsNullOrEmpty(uiState))
        {
            KelpLog.LogE("AssetCache.ClearMut : invalid parameter");
            return;
        }

        if (_assets == null)
        {
            return;
        }

        RemoveAllBut(
            uiState,
            static (ba, kept) => ba.BaseData.Life == LifeType.UIState && !string.IsNullOrEmpty(ba.BaseData.StateName)
                && string.Equals(ba.BaseData.StateName, kept, StringComparison.OrdinalIgnoreCase),
            "AssetCache.ClearMut : failed to process Destroy - {0}");
    }

    // Removes every cached instance that keep does not hold on to (and every empty slot), and
    // destroys the removed ones.
    private void RemoveAllBut<TState>(TState state, Func<BaseAsset, TState, bool> keep, string failure)
    {
        foreach (var list in _assets!.Values)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var ba = list[i];
                if (ba != null && keep(ba, state))
                {
                    continue;
                }

                list.RemoveAt(i);
                if (ba != null)
                {
                    DestroyOne(ba, failure);
                }
            }
        }
    }

    internal int TotalCount()
    {
        int count = 0;
        if (_assets != null)
        {
            foreach (var list in _assets.Values)
            {
                count += list.Count;
            }
        }

        return count;
    }

    /// <summary>Destroys an instance and recycles its object; one that cannot be destroyed is dropped.</summary>
    internal static void DestroyOne(BaseAsset ba, string failure)
    {
        if (!AssetProcessor.ProcessDestroy(ba))
        {
            KelpLog.LogE(failure, ba.BaseData.Name);
            return;
        }

        ResService.UnloadResource(ba.Resource, false);
        ba.Resource = null;
        ba.BaseData.Factory?.DestroyObject(ba);
    }
}
