using KelpEngine.Base;
using Vireo;

namespace KelpEngine.IFS;

/// <summary>
/// The update service: owns the update sessions and the checkers, and makes the streaming
/// unpackers of first archives through a replaceable factory.
/// </summary>
public sealed class IFSService : TiroSingleton<IFSService>
{
    private readonly KelpArrayList<IFSSessionProcessor> _sessionProcessors = new(2, 0);

    /// <summary>Makes the unpacker of every first archive; when unset, <see cref="IFSFileDownloader"/> is used.</summary>
    public GenIFSFileDownloader? IFSFileWWWGener { get; set; }

    public override bool Initialize() => true;

    public override void Uninitialize()
    {
        for (int i = 0; i < _sessionProcessors.Count; i++)
        {
            IFSSessionProcessor.Destory(_sessionProcessors[i]);
        }

        _sessionProcessors.Release();
        IFSFileWWWGener = null;
    }

    public IFSFileDownloaderInterface GetIFSFileDownloader() => IFSFileWWWGener?.Invoke() ?? new IFSFileDownloader();

    public void BeginSession(IFSSession? session)
    {
        if (session == null)
        {
            KelpLog.LogE("IFS Service BeginSession nil Session");
            return;
        }

        StartProcessor(session);
    }

    public bool BeginSessionLua(string sessionName, string firstZipName, string fileListFileName, string firstZipUrl, string fileListFileUrl, string netFileRootUrl, IFSSessionDelegate? handler)
    {
        if (string.IsNullOrEmpty(sessionName))
        {
            KelpLog.LogE("IFS Service BeginSessionLua Error SessionName");
            return false;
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

    public void StopSession(string sessionName) => FindProcessor(sessionName)?.StopSession();

    public bool IsSessionBusy() => _sessionProcessors.Count > 0;

    protected override void LateUpdate()
    {
        // Entries that finished this frame leave at its end; a name stays taken until then.
        for (int i = _sessionProcessors.Count - 1; i >= 0; i--)
        {
            var p = _sessionProcessors[i];
            if (!EngineObject.IsAlive(p) || p.IsDone)
            {
                _sessionProcessors.RemoveAt(i);
                IFSSessionProcessor.Destory(p);
            }
        }
    }

    private bool StartProcessor(IFSSession session)
    {
        if (FindProcessor(session.Name) != null)
        {
            KelpLog.LogE("Repeat Session:" + session.Name);
            return false;
        }

        var processor = IFSSessionProcessor.Create(session);
        processor.Transform.SetParent(Transform, false);
        _sessionProcessors.Add(processor);
        return processor.BeginSession();
    }

    private IFSSessionProcessor? FindProcessor(string? name)
    {
        for (int i = _sessionProcessors.Count - 1; i >= 0; i--)
        {
            var p = _sessionProcessors[i];
            if (EngineObject.IsAlive(p) && p.SessionName == name)
            {
                return p;
            }
        }

        return null;
    }
}
