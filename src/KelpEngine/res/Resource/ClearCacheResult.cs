namespace KelpEngine.Res;

/// <summary>What clearing the caches achieved.</summary>
public enum ClearCacheResult
{
    Suc = 1,
    FailClearVireoCache = 2,
    FailClearResCache = 3,
    FailClearAllCache = 4,
}
