using KelpEngine.Base;
using KelpEngine.Http;
using Vireo.Scene;
using Vireo.Templates;

namespace KelpEngine.IFS;

/// <summary>
/// The update service: owns the update sessions and the checkers, and makes the streaming
/// unpackers of first archives through a replaceable factory.
/// </summary>
public sealed class IFSService : TiroSingleton<IFSService>
{
    private readonly KelpArrayList<IFSUpdateChecker> _updateCheckers = new(3, 0);
    private readonly KelpArrayList<IFSSessionProcessor> _sessionProcessors = new(2, 0);
    private readonly KelpArrayList<IFSLocalChecker> _localCheckers = new(3, 0);

    /// <summary>Makes the unpacker of every first archive; when unset, <see cref="IFSFileDownloader"/> is used.</summary>
    public GenIFSFileDownloader? IFSFileWWWGener { get; set; }

    public override bool Initialize() => true;

    public override void Uninitialize()
    {
        // No callback is called and no file is deleted: this is the program going down.
        DestroyAll(_updateCheckers, IFSUpdateChecker.Destory);
        DestroyAll(_sessionProcessors, IFSSessionProcessor.Destory);
        DestroyAll(_localCheckers, IFSLocalChecker.Destory);
        IFSFileWWWGener = null;
    }

    /// <summary>
    /// A factory that is set but returns null also ends in the default unpacker, so the result is
    /// never null.
    /// </summary>
    public IFSFileDownloaderInterface GetIFSFileDownloader() => IFSFileWWWGener?.Invoke() ?? DefaultDownloader();

    /// <summary>The unpacker made when no factory is set.</summary>
    internal static IFSFileDownloaderInterface DefaultDownloader() => new IFSFileDownloader();

    public void BeginSession(IFSSession? session)
    {
        if (session == null)
        {
            KelpLog.LogE("IFS Service BeginSession nil Session");
            return;
        }

        // The result is dropped, so a session refused for a repeated name or a missing URL shows
        // only in the log.
        StartProcessor(session);
    }

    public bool BeginSessionLua(string sessionName, string firstZipName, string fileListFileName, string firstZipUrl, string fileListFileUrl, string netFileRootUrl, IFSSessionDelegate? handler)
    {
        if (string.IsNullOrEmpty(sessionName))
        {
            KelpLog.LogE("IFS Service BeginSessionLua Error SessionName");
            return false;
        }

        // The scripts name the update server; the host's own packaged first archive is not theirs to name.
        foreach (string url in (string[])[firstZipUrl, fileListFileUrl, netFileRootUrl])
        {
            if (!string.IsNullOrEmpty(url) && !WebUrl.IsWeb(url))
            {
                KelpLog.LogE("IFS Service BeginSessionLua : only http and https are fetched, refused " + url);
                return false;
            }
        }

        return StartProcessor(new IFSSession
        {
            Name = sessionName,
            FirstZipName = firstZipName,
            FileListFileName = fileListFileName,
            FirstZipURL = firstZipUrl,
            FileListFileUrl = fileListFileUrl,
            NetFileRootUrl = netFileRootUrl,
            SessionHandler = handler,
        });
    }

    /// <summary>
    /// Stopping clears the handler, so the owner hears nothing more, and deletes the local file
    /// list, so the next session over that folder takes the first archive again. An unknown name
    /// does nothing.
    /// </summary>
    public void StopSession(string sessionName) => FindProcessor(sessionName)?.StopSession();

    /// <summary>
    /// Counts listed entries, not running downloads: a session whose files still fail after the
    /// retries keeps this true until it is stopped.
    /// </summary>
    public bool IsSessionBusy() => _sessionProcessors.Count > 0;

    public void BeginUpdateChecker(string checkName, string fileListFileName, string netFileListFileUrl, IFSUpdateCheckerDelegate? handler)
    {
        if (FindUpdateChecker(checkName) != null)
        {
            KelpLog.LogE("Repeat BeginUpdateChecker:" + checkName);
            return;
        }

        if (!string.IsNullOrEmpty(netFileListFileUrl) && !WebUrl.IsWeb(netFileListFileUrl))
        {
            KelpLog.LogE("BeginUpdateChecker : only http and https are fetched, refused " + netFileListFileUrl);
            return;
        }

        var checker = IFSUpdateChecker.Create(checkName, fileListFileName, netFileListFileUrl, handler);
        checker.Transform.SetParent(Transform, false);
        _updateCheckers.Add(checker);
        checker.StartCheck();
    }

    public void StopUpdateChecker(string checkName) => FindUpdateChecker(checkName)?.StopCheck();

    public void BeginLocalChecker(string checkName, string fileListFileName, IFSLocalCheckerDelegate? handler)
    {
        if (FindLocalChecker(checkName) != null)
        {
            KelpLog.LogE("Repeat BeginLocalChecker:" + checkName);
            return;
        }

        var checker = IFSLocalChecker.Create(checkName, fileListFileName, handler);
        checker.Transform.SetParent(Transform, false);
        _localCheckers.Add(checker);
        checker.StartCheck();
    }

    public void StopLocalChecker(string checkName) => FindLocalChecker(checkName)?.StopCheck();

    protected override void LateUpdate()
    {
        // Entries that finished this frame leave at its end; a name stays taken until then.
        RemoveDone(_updateCheckers, static c => c.IsDone, IFSUpdateChecker.Destory);
        // A successful session sets IsDone a frame after it reports Over, so its name cannot be
        // begun again from inside that callback.
        RemoveDone(_sessionProcessors, static p => p.IsDone, IFSSessionProcessor.Destory);
        RemoveDone(_localCheckers, static c => c.IsDone, IFSLocalChecker.Destory);
    }

    private static void DestroyAll<T>(KelpArrayList<T> list, Action<T> destroy)
    {
        for (int i = 0; i < list.Count; i++)
        {
            destroy(list[i]);
        }

        list.Release();
    }

    private static void RemoveDone<T>(KelpArrayList<T> list, Func<T, bool> isDone, Action<T> destroy)
        where T : Behaviour
    {
        // Walks from the end so that a removal does not shift entries still to be visited: with
        // index 1 of three done, the old index 2 has been seen already and index 0 comes next.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var entry = list[i];
            // The order matters: isDone is not asked of an entry whose scene object is already
            // destroyed, and such an entry is dropped too.
            if (!EngineObject.IsAlive(entry) || isDone(entry))
            {
                list.RemoveAt(i);
                destroy(entry);
            }
        }
    }

    /// <summary>The newest live entry of that name.</summary>
    private static T? FindByName<T>(KelpArrayList<T> list, Func<T, string> nameOf, string? name)
        where T : Behaviour
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var entry = list[i];
            // A destroyed entry may still be listed until LateUpdate; skipping it keeps it from
            // blocking its name.
            if (EngineObject.IsAlive(entry) && nameOf(entry) == name)
            {
                return entry;
            }
        }

        return null;
    }

    private bool StartProcessor(IFSSession session)
    {
        if (FindProcessor(session.Name) != null)
        {
            KelpLog.LogE("Repeat Session:" + session.Name);
            return false;
        }

        // The processor keeps the factory that is set now; a later change reaches later sessions.
        var processor = IFSSessionProcessor.Create(session, IFSFileWWWGener ?? DefaultDownloader);
        processor.Transform.SetParent(Transform, false);
        // Listed before it starts, so that a StopSession made from the session's own callback can
        // find it.
        _sessionProcessors.Add(processor);
        return processor.BeginSession();
    }

    private IFSUpdateChecker? FindUpdateChecker(string? name) => FindByName(_updateCheckers, static c => c.CheckName, name);

    private IFSLocalChecker? FindLocalChecker(string? name) => FindByName(_localCheckers, static c => c.CheckName, name);

    /// <summary>
    /// Finds a stopped session too, as it keeps its name until it is destroyed; that is what
    /// refuses a restart within the same frame.
    /// </summary>
    private IFSSessionProcessor? FindProcessor(string? name) => FindByName(_sessionProcessors, static p => p.SessionName, name);
}
