using KelpEngine.Base;

namespace KelpEngine.Asset;

/// <summary>The life rule that the trims apply.</summary>
public static class AssetAssistor
{
    /// <summary>
    /// Whether an asset goes when the UI states in <paramref name="uiState"/> are kept: resident
    /// and manual ones never, UI-state ones unless their state is kept, all others always.
    /// </summary>
    public static bool IsAssetDead(ref AssetData data, KelpArrayList<string>? uiState)
    {
        if (uiState == null)
        {
            KelpLog.LogE("AssetHelper.IsAssetDead : invalid parameter");
            return false;
        }

        switch (data.Life)
        {
            case LifeType.Resident:
            case LifeType.Manual:
                return false;
            case LifeType.UIState:
                return string.IsNullOrEmpty(data.StateName) || !ContainsIgnoreCase(uiState, data.StateName);
            default:
                return true;
        }
    }

    internal static bool ContainsIgnoreCase(KelpArrayList<string> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i], name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}
