/*
 * Empties the on-disk caches and reports what succeeded. The resource part deletes matching files
 * and the update folder under the cache root, then looks at the disk again to confirm they are
 * gone, repeating the pass if not. The combined clear adds the engine's bundle cache and turns the
 * two outcomes into one result.
 */
using KelpEngine.Base;

namespace KelpEngine.Res;

public sealed partial class ResService
{
    private static readonly string[] ResCacheExtensions = [".json", ".res", ".bytes", ".txt"];

    /// <summary>Clears the downloaded resource files from the cache root, in up to three passes.</summary>
    public bool ClearResCachePath()
    {
        string root = FileUtil.GetCachePath();
        string[] folders = [FileUtil.IFSExtractFolder];
        for (int pass = 1; pass <= 3; pass++)
        {
            // True only means that listing the root did not throw: failed deletions of single
            // files or folders are not reported here, hence the checks below.
            bool cleared = FileUtil.ClearDirectory(root, ResCacheExtensions, folders);
            // When clearing reports false the disk is not checked, and the log shows this initial
            // true.
            bool folderLeft = true;
            string remaining = string.Empty;
            try
            {
                if (cleared)
                {
                    folderLeft = Directory.Exists(FileUtil.GetIFSExtractPath());
                    if (!folderLeft)
                    {
                        remaining = RemainingFile(root);
                        if (remaining.Length == 0)
                        {
                            return true;
                        }
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                KelpLog.LogE("CleanCache Exception : {0}", e.Message);
            }

            if (pass < 3)
            {
                KelpLog.LogE("CleanCache Res Cache Failed [Have Chance : {0}] isClearSuc : {1}, isDirExsit : {2}, notClearFile : {3}", pass, cleared, folderLeft, remaining);
            }
            else
            {
                KelpLog.LogE("CleanCache Res Cache Failed isClearSuc : {0}, isDirExsit : {1}, notClearFile : {2}", cleared, folderLeft, remaining);
            }
        }

        return false;
    }

    /// <summary>
    /// Both clears run before the results are combined, so a false from the first does not skip the
    /// second.
    /// </summary>
    public ClearCacheResult ClearAllCachePath()
    {
        bool engineCache = BundleService.CleanCache();
        bool resCache = ClearResCachePath();
        return (engineCache, resCache) switch
        {
            (true, true) => ClearCacheResult.Suc,
            (true, false) => ClearCacheResult.FailClearResCache,
            (false, true) => ClearCacheResult.FailClearVireoCache,
            _ => ClearCacheResult.FailClearAllCache,
        };
    }

    /// <summary>
    /// Gives the first leftover file directly in the root, or the empty text. The test must match
    /// the one in FileUtil.ClearDirectory: "a.json.tmp" counts, "A.JSON" does not.
    /// </summary>
    private static string RemainingFile(string root)
    {
        if (!Directory.Exists(root))
        {
            return string.Empty;
        }

        foreach (string file in Directory.GetFiles(root))
        {
            string name = Path.GetFileName(file);
            foreach (string extension in ResCacheExtensions)
            {
                if (name.Contains(extension, StringComparison.Ordinal))
                {
                    return file;
                }
            }
        }

        return string.Empty;
    }
}
