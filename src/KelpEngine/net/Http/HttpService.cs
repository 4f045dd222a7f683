using KelpEngine.Base;
using KelpEngine.Res;
using KelpEngine.Schedule;

using Vireo.Web;

namespace KelpEngine.Http;

/// <summary>
/// File downloads into temporary files, at most <see cref="MaxParallelCnt"/> at a time and the rest
/// waiting in registration order, driven by a 25 ms scheduler timer; and text requests, by GET or
/// POST, answered a few frames later, or by a GET that blocks. Main thread only.
/// </summary>
public sealed class HttpService : TiroSingleton<HttpService>, IScheduleHandler
{
    public const int MaxParallelCnt = 10;

    /// <summary>Interval of the download tick, in milliseconds.</summary>
    internal const int TickInterval = 25;

    /// <summary>Default of <see cref="SyncGetTimeout"/>.</summary>
    internal const int DefaultSyncGetTimeout = 10;

    private const string TempFolderName = "HttpTemp";
    private const string ErrorAnswer = "error";

    private readonly KelpArrayList<HttpFileSession> _httpSessions = new(3, 0);
    private readonly List<WebRequest> _textRequests = [];
    private uint _currentId = 1;
    private bool _ticking;

    /// <summary>
    /// Folder of the downloads in progress ("HttpTemp" under the cache root once the service has
    /// started). Only the service sets it: its files are deleted at quit, so no script may point it elsewhere.
    /// </summary>
    public static string TempDir { get; private set; } = string.Empty;

    /// <summary>Seconds <see cref="SyncGetText"/> waits; tests shorten it.</summary>
    internal static int SyncGetTimeout { get; set; } = DefaultSyncGetTimeout;

    /// <summary>Downloads registered and not yet removed, waiting ones included.</summary>
    internal int SessionCount => _httpSessions.Count;

    public override bool Initialize()
    {
        // Known before the first tick, which may come before this component's start.
        TempDir = FileUtil.CombinePath(FileUtil.GetCachePath(), TempFolderName);
        this.AddTimer(TickInterval, true);
        return true;
    }

    public override void Uninitialize()
    {
        _currentId = 1;
        for (int i = 0; i < _httpSessions.Count; i++)
        {
            _httpSessions[i]?.Abandon();
        }

        _httpSessions.Clear();
        StopAllRoutines();

        // A stopped routine no longer owns its request, so the late answer is cut off here.
        foreach (var request in _textRequests.ToArray())
        {
            request.Dispose();
        }

        _textRequests.Clear();
        this.RemoveTimer();
    }

    /// <summary>
    /// Queues a download of <paramref name="url"/> into <paramref name="filePath"/> and gives its id,
    /// or 0 when an argument is missing or refused (an address of another scheme than http or https,
    /// a destination outside the cache folders). It starts at the earliest in the next tick.
    /// </summary>
    public uint RegisteFileHttpDownload(string url, string filePath, HttpFileSessionDelegate? handler)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(filePath))
        {
            KelpLog.LogE("RegisteFileHttpDownload:Arg Error");
            return 0;
        }

        // A scheme other than the web's would read a local file into the cache; and the
        // destination comes from the scripts, so it stays inside the host's cache folders.
        if (HasOtherScheme(url))
        {
            KelpLog.LogE("RegisteFileHttpDownload : only http and https are fetched, refused " + url);
            return 0;
        }

        if (!url.Contains("http://", StringComparison.Ordinal) && !url.Contains("https://", StringComparison.Ordinal))
        {
            url = "http://" + url;
        }

        if (!FileUtil.TryConfineToCache(filePath, out string destination))
        {
            KelpLog.LogE("RegisteFileHttpDownload : the destination is outside the cache folders, refused " + filePath);
            return 0;
        }

        filePath = destination;

        uint id = _currentId++;

        // 0 is the answer for refused arguments, so a wrapped counter skips it.
        if (_currentId == 0)
        {
            _currentId = 1;
        }

        _httpSessions.Add(new HttpFileSession(id, url, filePath, handler));
        return id;
    }

    /// <summary>Stops the first download of that id without calling its handler.</summary>
    public void UnRegisteFileHttpDownload(uint sid)
    {
        for (int i = 0; i < _httpSessions.Count; i++)
        {
            var session = _httpSessions[i];
            if (session != null && session.Id == sid)
            {
                session.Abandon();
                break;
            }
        }

        // Inside the tick (from a handler) the tick itself removes finished sessions when its walk is done.
        if (!_ticking)
        {
            RemoveFinished();
        }
    }

    /// <summary>GETs <paramref name="url"/>; <paramref name="callback"/> gets the body, or "error".</summary>
    public void AsyncGetText(string url, Action<string>? callback)
    {
        if (string.IsNullOrEmpty(url) || !IsWebUrl(url, "AsyncGetText"))
        {
            callback?.Invoke(ErrorAnswer);
            return;
        }

        StartRoutine(HttpHelper.WWWRequest(url, callback, _textRequests));
    }

    /// <summary>GETs <paramref name="url"/> and waits for the answer (up to 10 s); "" on any failure.</summary>
    public string SyncGetText(string url)
    {
        if (string.IsNullOrEmpty(url) || !IsWebUrl(url, "SyncGetText"))
        {
            return ErrorAnswer;
        }

        return HttpHelper.SyncGetHttpResponse(url, SyncGetTimeout, null, null);
    }

    /// <summary>POSTs <paramref name="postData"/> as JSON; <paramref name="callback"/> gets the body, or "error".</summary>
    public void AsyncGetTextByPostUrl(string url, string postData, Action<string>? callback)
    {
        if (string.IsNullOrEmpty(url) || !IsWebUrl(url, "AsyncGetTextByPostUrl"))
        {
            callback?.Invoke(ErrorAnswer);
            return;
        }

        StartRoutine(HttpHelper.GetTextByPostUrl(url, postData, callback, _textRequests));
    }

    /// <summary>The download tick.</summary>
    public void OnScheduleHandle(ScheduleType type, uint id)
    {
        int count = _httpSessions.Count;
        if (count == 0)
        {
            return;
        }

        int running = 0;
        for (int i = 0; i < count; i++)
        {
            var session = _httpSessions[i];
            if (session != null && session.IsBegined && !session.IsOver)
            {
                running++;
            }
        }

        _ticking = true;
        try
        {
            // Downloads registered by a handler during the walk wait for the next tick.
            for (int i = 0; i < count && i < _httpSessions.Count; i++)
            {
                var session = _httpSessions[i];
                if (session == null || session.IsOver)
                {
                    continue;
                }

                if (session.IsBegined)
                {
                    session.Update();
                    if (session.IsOver)
                    {
                        running--;
                    }
                }
                else if (running < MaxParallelCnt)
                {
                    session.Begin();
                    running++;
                }
            }
        }
        finally
        {
            _ticking = false;
        }

        RemoveFinished();
    }

    /// <summary>The download of that id, if it is still registered.</summary>
    internal HttpFileSession? FindSession(uint sid)
    {
        for (int i = 0; i < _httpSessions.Count; i++)
        {
            var session = _httpSessions[i];
            if (session != null && session.Id == sid)
            {
                return session;
            }
        }

        return null;
    }

    protected override void Start()
    {
        TempDir = FileUtil.CombinePath(FileUtil.GetCachePath(), TempFolderName);
        if (FileUtil.IsDirectoryExist(TempDir))
        {
            FileUtil.ClearDirectory(TempDir);
        }
        else
        {
            FileUtil.CreateDirectory(TempDir);
        }
    }

    protected override void OnDestroy()
    {
        if (!string.IsNullOrEmpty(TempDir) && FileUtil.IsDirectoryExist(TempDir))
        {
            FileUtil.ClearDirectory(TempDir);
        }
    }

    // The text requests reach the web only: the engine's request would read a "file://" URL from disk.
    private static bool IsWebUrl(string url, string member)
    {
        if (WebUrl.IsWeb(url))
        {
            return true;
        }

        KelpLog.LogE("HttpService." + member + " : only http and https are fetched, refused " + url);
        return false;
    }

    // A download address without a scheme is fetched over http; one that names another scheme is refused.
    private static bool HasOtherScheme(string url)
    {
        string trimmed = url.TrimStart();
        if (trimmed.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return Uri.TryCreate(trimmed, UriKind.Absolute, out Uri? uri) && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps;
    }

    private void RemoveFinished()
    {
        for (int i = _httpSessions.Count - 1; i >= 0; i--)
        {
            var session = _httpSessions[i];
            if (session == null || session.IsOver)
            {
                _httpSessions.RemoveAt(i);
            }
        }
    }
}
