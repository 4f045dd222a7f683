using KelpEngine.Base;
using KelpEngine.Res;
using KelpEngine.Schedule;
using Vireo.Media;

namespace KelpEngine.NetAsset;

/// <summary>
/// Pictures fetched by URL, kept on disk so that they show without the network for a while: one
/// file per picture, named after the MD5 of its lower-cased URL, and an index of kind, size and
/// time of last storage. At most <see cref="C_CachedNetAssetMaxAmount"/> entries; the oldest goes
/// first. Main thread only.
/// <para>
/// The index is saved (to a temporary file, then renamed) after every change, so a crash loses at
/// most the picture being stored; at start, files the index does not name are removed, and an
/// index that cannot be trusted is dropped whole and the folder swept. The folder and every key
/// Lua gives are confined to the cache, because eviction deletes the files they name.
/// </para>
/// </summary>
public sealed class NetAssetService : Singleton<NetAssetService>, IScheduleHandler
{
    public const int C_CachedNetAssetMaxAmount = 1000;

    public const string FolderName = "NetAssetCache";

    public const string IndexFileName = "NetAssetCacheSet.bytes";

    private const string FileExtension = ".bytes";

    // Keys longer than this could not be file names on every file system.
    private const int MaxKeyLength = 128;

    private static string? _directoryOverride;

    private NetAssetInfoSet? _cachedNetAssetInfoSet;
    private uint _currentId = 1;
    private KelpArrayList<NetAssetSession>? _prepareSessions = new(2, 0);
    private bool _isNeedSaveInfoSet;

    /// <summary>
    /// The cache folder: "NetAssetCache" under the cache root unless set. Lua may set it, so only a
    /// folder inside the cache root is taken (a relative name is joined to the cache root); any
    /// other is refused with one error line and the folder stays as it was.
    /// </summary>
    public static string S_CachedNetAssetDirectory
    {
        get => _directoryOverride ?? FileUtil.CombinePath(FileUtil.GetCachePath(), FolderName);
        set
        {
            if (ConfineToCache(value) is { } folder)
            {
                _directoryOverride = folder;
            }
            else
            {
                KelpLog.LogE("NetAssetService : refused cache folder \"" + value + "\": it must lie inside " + FileUtil.GetCachePath());
            }
        }
    }

    public static string S_CachedNetAssetInfoSetFileFullPath => FileUtil.CombinePath(S_CachedNetAssetDirectory, IndexFileName);

    /// <summary>The serialisation buffer of the index; grown when a set of long keys needs more.</summary>
    public static byte[] S_Buffer { get; private set; } = new byte[100000];

    /// <summary>The clock entries are stamped and aged by; tests move it.</summary>
    // Entries age by the wall clock across runs of the program, not by frame time.
#pragma warning disable RS0030
    internal static Func<DateTime> Clock { get; set; } = static () => DateTime.Now;
#pragma warning restore RS0030

    internal uint CurrentId => _currentId;

    /// <summary>
    /// True for a key that names one file directly in the cache folder: a plain name without
    /// separators or parent steps, not the index's own name and short enough for a file system.
    /// </summary>
    public static bool IsUsableKey(string? key)
        => key is { Length: > 0 and <= MaxKeyLength }
            && SafePath.IsSafeRelativeName(key)
            && key.IndexOfAny(['/', '\\']) < 0
            && key != "."
            && !string.Equals(key + FileExtension, IndexFileName, StringComparison.OrdinalIgnoreCase);

    /// <summary>The key of a URL: MD5 of the UTF-8 bytes of the lower-cased URL, 32 upper-case hex digits.</summary>
    public static string KeyOfUrl(string url) => FileUtil.GetMd5(url.ToLowerInvariant()).ToUpperInvariant();

    /// <summary>Back to the default folder (tests, and a new data root).</summary>
    internal static void ResetDirectory() => _directoryOverride = null;

    public override bool Initialize()
    {
        _cachedNetAssetInfoSet = new NetAssetInfoSet();
        string folder = S_CachedNetAssetDirectory;
        if (!FileUtil.IsDirectoryExist(folder))
        {
            FileUtil.CreateDirectory(folder);
        }

        string indexPath = S_CachedNetAssetInfoSetFileFullPath;
        if (FileUtil.IsFileExist(indexPath))
        {
            byte[]? bytes = FileUtil.ReadFile(indexPath);
            if (bytes == null || !_cachedNetAssetInfoSet.Read(bytes, 0) || bytes.Length == 0)
            {
                KelpLog.LogE("NetAssetService : the cache index " + indexPath + " is damaged; the picture cache starts empty");
            }
        }

        SweepUnlisted(folder);
        return true;
    }

    public override void Uninitialize()
    {
        if (_prepareSessions != null)
        {
            for (int i = 0; i < _prepareSessions.Count; i++)
            {
                _prepareSessions[i].StopSession();
            }

            _prepareSessions.Clear();
        }

        if (_cachedNetAssetInfoSet != null)
        {
            WriteInfoSet();
            _cachedNetAssetInfoSet = null;
        }
    }

    /// <summary>The cached picture of <paramref name="url"/> younger than <paramref name="validDays"/>, decoded; null otherwise.</summary>
    public Texture? GetCachedNetImage(string url, float validDays, int width, int height)
    {
        if (string.IsNullOrEmpty(url) || _cachedNetAssetInfoSet == null)
        {
            return null;
        }

        var info = _cachedNetAssetInfoSet.GetCachedNetAssetInfo(KeyOfUrl(url));
        if (info == null || (Clock() - info.LastModifyTime).TotalDays >= validDays)
        {
            return null;
        }

        string path = info.GetCachedFilePath();
        byte[]? data = FileUtil.IsFileExist(path) ? FileUtil.ReadFile(path) : null;
        if (data == null || data.Length == 0)
        {
            return null;
        }

        // The decoded picture sets the size; a file that is no picture gives nothing at all.
        return Texture.Decode(info.Key, data, path);
    }

    /// <summary>Stores the downloaded bytes of <paramref name="url"/>'s picture (unchanged) and its entry.</summary>
    public void AddCachedNetImage(string url, int width, int height, byte[] data)
    {
        if (string.IsNullOrEmpty(url) || data == null || _cachedNetAssetInfoSet == null)
        {
            return;
        }

        string key = KeyOfUrl(url);
        var info = TouchOrAdd(key, NetAssetType.Image, width, height);
        string path = info.GetCachedFilePath();
        EnsureFolder();
        FileUtil.DeleteFile(path);
        FileUtil.WriteFile(path, data, false);
        MarkChanged();
    }

    /// <summary>Touches or adds an entry of kind <see cref="NetAssetType.NotImage"/> under a key as given; no file is written.</summary>
    public void AddCachedNetAssetInfoDirect(string key)
    {
        if (_cachedNetAssetInfoSet == null)
        {
            return;
        }

        if (!IsUsableKey(key))
        {
            KelpLog.LogE("NetAssetService : refused key \"" + key + "\": a key names one file in the cache folder");
            return;
        }

        TouchOrAdd(key, NetAssetType.NotImage, 0, 0);
        MarkChanged();
    }

    public NetAssetInfo? GetCachedNetAssetInfoByKey(string key) => _cachedNetAssetInfoSet?.GetCachedNetAssetInfo(key);

    public NetAssetInfo? GetCachedNetAssetInfoByUrl(string url)
        => string.IsNullOrEmpty(url) ? null : GetCachedNetAssetInfoByKey(KeyOfUrl(url));

    /// <summary>Entries in the index now.</summary>
    public int GetCachedNetAssetCnt() => _cachedNetAssetInfoSet?.GetCachedNetAssetCnt() ?? 0;

    public void UnPrepareNetAssets(uint sid)
    {
        if (_prepareSessions != null)
        {
            for (int i = 0; i < _prepareSessions.Count; i++)
            {
                if (_prepareSessions[i].SessionId == sid)
                {
                    _prepareSessions[i].StopSession();
                    break;
                }
            }
        }

        CleanSession();
    }

    /// <summary>Drops finished prepare sessions; with none left, writes the index.</summary>
    public void CleanSession()
    {
        if (_prepareSessions != null)
        {
            for (int i = _prepareSessions.Count - 1; i >= 0; i--)
            {
                if (_prepareSessions[i].IsOver)
                {
                    _prepareSessions.RemoveAt(i);
                }
            }

            if (_prepareSessions.Count > 0)
            {
                return;
            }
        }

        WriteInfoSet();
    }

    public void OnScheduleHandle(ScheduleType type, uint id)
    {
        if (_isNeedSaveInfoSet)
        {
            _isNeedSaveInfoSet = false;
            WriteInfoSet();
        }

        if (_prepareSessions is { Count: > 0 })
        {
            CleanSession();
        }
    }

    private static string? ConfineToCache(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Contains('\0'))
        {
            return null;
        }

        string root = Path.GetFullPath(FileUtil.GetCachePath()).TrimEnd('/');
        if (!Path.IsPathRooted(value))
        {
            return SafePath.TryCombine(root, value, out var joined) ? joined : null;
        }

        // An absolute folder is taken only when it lies under the cache root after "." and ".." are resolved.
        foreach (string part in value.Split('/', '\\'))
        {
            if (part == "..")
            {
                return null;
            }
        }

        string full = Path.GetFullPath(value).TrimEnd('/');
        return full.StartsWith(root + "/", StringComparison.Ordinal) ? full : null;
    }

    private NetAssetInfo TouchOrAdd(string key, NetAssetType kind, int width, int height)
    {
        var set = _cachedNetAssetInfoSet!;
        var info = set.GetCachedNetAssetInfo(key);
        if (info != null)
        {
            info.LastModifyTime = Clock();
        }
        else
        {
            while (set.GetCachedNetAssetCnt() >= C_CachedNetAssetMaxAmount)
            {
                string? evicted = set.RemoveEarliestNetAssetInfo();
                if (evicted == null)
                {
                    break;
                }

                // Keys are checked when they enter, so this names a file in the cache folder.
                FileUtil.DeleteFile(FileUtil.CombinePath(S_CachedNetAssetDirectory, evicted + FileExtension));
            }

            info = new NetAssetInfo { Key = key, AssetType = kind, ImageWidth = width, ImageHeight = height, LastModifyTime = Clock() };
            set.AddNetAssetInfo(key, info);
        }

        set.SortNetAssetInfo();
        return info;
    }

    private void MarkChanged()
    {
        _isNeedSaveInfoSet = true;
        if (WriteInfoSet())
        {
            _isNeedSaveInfoSet = false;
        }
    }

    /// <summary>Replaces the index file with the set (written beside it, then renamed over it).</summary>
    private bool WriteInfoSet()
    {
        if (_cachedNetAssetInfoSet == null)
        {
            return false;
        }

        int needed = _cachedNetAssetInfoSet.GetSerializedLength();
        if (needed > S_Buffer.Length)
        {
            S_Buffer = new byte[needed];
        }

        int length = _cachedNetAssetInfoSet.Write(S_Buffer, 0);
        EnsureFolder();
        return FileUtil.WriteFile(S_CachedNetAssetInfoSetFileFullPath, S_Buffer.AsSpan(0, length).ToArray(), false);
    }

    // Lua may move the folder while the cache runs; the next write must still land.
    private static void EnsureFolder()
    {
        if (!FileUtil.IsDirectoryExist(S_CachedNetAssetDirectory))
        {
            FileUtil.CreateDirectory(S_CachedNetAssetDirectory);
        }
    }

    /// <summary>Removes picture files and left-over temporary files that the index does not name.</summary>
    private void SweepUnlisted(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (string file in Directory.EnumerateFiles(folder))
        {
            string name = Path.GetFileName(file);
            if (name == IndexFileName)
            {
                continue;
            }

            bool listed = name.EndsWith(FileExtension, StringComparison.Ordinal)
                && _cachedNetAssetInfoSet!.GetCachedNetAssetInfo(name[..^FileExtension.Length]) != null;
            bool leftover = name.EndsWith(".tmp", StringComparison.Ordinal);
            if (!listed && (leftover || name.EndsWith(FileExtension, StringComparison.Ordinal)))
            {
                FileUtil.DeleteFile(file);
            }
        }
    }
}
