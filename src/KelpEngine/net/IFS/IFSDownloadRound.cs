using KelpEngine.Base;
using KelpEngine.Http;
using KelpEngine.Res;

namespace KelpEngine.IFS;

/// <summary>
/// The files of one download round of an update session: each registered with the HTTP service
/// under its download id, the ones that could not be requested kept aside as failed, and the
/// tally the session polls once a frame. A retry round replaces the records with fresh ones for
/// the files that failed.
/// </summary>
internal sealed class IFSDownloadRound
{
    private readonly List<IFSFileDownloadInfo> _refused = [];
    private readonly string _netFileRootUrl;
    private readonly string _updateFolder;
    private readonly HttpFileSessionDelegate _firstRoundCallback;
    private readonly HttpFileSessionDelegate _retryCallback;
    private KelpObjDictionary<uint, IFSFileDownloadInfo>? _records;

    public IFSDownloadRound(string netFileRootUrl, string updateFolder)
    {
        _netFileRootUrl = netFileRootUrl;
        _updateFolder = updateFolder;
        _firstRoundCallback = OnDiffFileDownloaded;
        _retryCallback = OnDiffFileDownFailedloaded;
    }

    /// <summary>True while the round holds any record, refused files included.</summary>
    public bool HasRecords => (_records?.Count ?? 0) + _refused.Count > 0;

    /// <summary>Records of the round whose download failed or was refused.</summary>
    public int FailedCount => Tally().Failed;

    /// <summary>True when no record of the round is still downloading.</summary>
    public bool AllOver => Tally().AllOver;

    /// <summary>Over the records of the round, the sum of bytes done divided by the sum of sizes; 0 when that sum is 0.</summary>
    public float WeightedProgress
    {
        get
        {
            var tally = Tally();
            return tally.TotalBytes == 0 ? 0 : tally.DoneBytes / tally.TotalBytes;
        }
    }

    /// <summary>The first round: every file of the diff, in order.</summary>
    public void Begin(List<UFileInfo> files)
    {
        _records ??= new KelpObjDictionary<uint, IFSFileDownloadInfo>(files.Count);
        _records.Clear();
        _refused.Clear();
        foreach (var file in files)
        {
            Register(file, retry: false);
        }
    }

    /// <summary>A retry round: the files that failed are registered again; the records that had not failed are dropped.</summary>
    public void BeginRetry()
    {
        var failed = new List<UFileInfo?>();
        if (_records != null)
        {
            foreach (var pair in _records)
            {
                if (pair.Value is { IsError: true })
                {
                    failed.Add(pair.Value.FileInfo);
                }
            }
        }

        foreach (var record in _refused)
        {
            failed.Add(record.FileInfo);
        }

        _records = new KelpObjDictionary<uint, IFSFileDownloadInfo>(failed.Count);
        _refused.Clear();
        foreach (var file in failed)
        {
            Register(file, retry: true);
        }
    }

    /// <summary>Stops every download of the round that the HTTP service still runs, then drops the records.</summary>
    public void Unregister()
    {
        if (_records != null && HttpService.IsValidate())
        {
            foreach (var pair in _records)
            {
                HttpService.GetInstance().UnRegisteFileHttpDownload(pair.Key);
            }
        }

        Drop();
    }

    public void Drop()
    {
        _records?.Clear();
        _refused.Clear();
    }

    private void Register(UFileInfo? file, bool retry)
    {
        uint id = 0;
        if (file != null && SafePath.TryCombine(_updateFolder, file.FileName, out var localPath))
        {
            id = HttpService.GetInstance().RegisteFileHttpDownload(_netFileRootUrl + file.FileName, localPath, retry ? _retryCallback : _firstRoundCallback);
        }

        if (id == 0)
        {
            // Never requested, so no callback will come: the file fails now instead of waiting for ever.
            KelpLog.LogE("IFSSessionProcessor RegisterFileHttpDownload Refused:" + file?.FileName);
            _refused.Add(new IFSFileDownloadInfo(file) { IsError = true, IsOver = true });
            return;
        }

        _records!.Add(id, new IFSFileDownloadInfo(file));
        KelpLog.LogD(retry
            ? "IFSSessionProcessor RegisterFailedFileHttpDownload : SessionId = " + id + " , FileName = " + file!.FileName
            : "IFSSessionProcessor RegisterFileHttpDownload:sid=" + id + ",file=" + file!.FileName);
    }

    private void OnDiffFileDownloaded(bool isError, uint sessionId, bool isEnd, float progress) =>
        OnFileDownload("IFS OnDiffFileDownloaded Error:", isError, sessionId, isEnd, progress);

    private void OnDiffFileDownFailedloaded(bool isError, uint sessionId, bool isEnd, float progress) =>
        OnFileDownload("IFS OnDiffFileDownFailedFile Error:", isError, sessionId, isEnd, progress);

    private void OnFileDownload(string errorLine, bool isError, uint sessionId, bool isEnd, float progress)
    {
        IFSFileDownloadInfo? record = null;
        _records?.TryGetValue(sessionId, out record);
        if (isError)
        {
            KelpLog.LogE(errorLine + sessionId);
            if (record != null)
            {
                record.IsOver = true;
                record.IsError = true;
            }
        }
        else if (isEnd && record != null)
        {
            // The server's list is stored only over files that are what it says they are.
            if (!IFSSessionProcessor.IsWhole(_updateFolder, record.FileInfo))
            {
                KelpLog.LogE("IFSSessionProcessor: Downloaded File Mismatch:" + record.FileInfo?.FileName);
                record.IsError = true;
            }

            record.IsOver = true;
        }

        if (record != null)
        {
            record.CurDownloadProgress = isError || record.IsError ? 0 : progress;
        }
    }

    /// <summary>One walk over the round, without allocating; it runs every frame of a download.</summary>
    private RoundTally Tally()
    {
        var tally = default(RoundTally);
        if (_records != null)
        {
            foreach (var pair in _records)
            {
                if (pair.Value != null)
                {
                    tally = tally.With(pair.Value);
                }
            }
        }

        for (int i = 0; i < _refused.Count; i++)
        {
            tally = tally.With(_refused[i]);
        }

        return tally;
    }

    private readonly record struct RoundTally(int Failed, int Running, float DoneBytes, float TotalBytes)
    {
        public bool AllOver => Running == 0;

        public RoundTally With(IFSFileDownloadInfo r) => new(
            Failed + (r.IsError ? 1 : 0),
            Running + (r.IsOver ? 0 : 1),
            DoneBytes + r.CurDownloadLength,
            TotalBytes + (r.FileInfo?.FileSize ?? 0));
    }
}
