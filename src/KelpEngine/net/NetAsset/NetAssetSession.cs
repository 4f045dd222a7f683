using KelpEngine.Http;

namespace KelpEngine.NetAsset;

/// <summary>A group of downloads prepared together; the cache keeps them only to stop them.</summary>
public sealed class NetAssetSession
{
    public uint SessionId { get; set; }

    public bool IsOver { get; set; }

    internal Action<float>? Handler { get; set; }

    /// <summary>Download id of the HTTP service to its URL.</summary>
    internal Dictionary<uint, string> HttpSessionIds { get; } = [];

    internal int TotalCnt { get; set; }

    internal int FinishedCnt { get; set; }

    internal int FailCnt { get; set; }

    public void StopSession()
    {
        TotalCnt = 0;
        FinishedCnt = 0;
        FailCnt = 0;
        Handler = null;
        IsOver = true;
        if (HttpService.IsValidate())
        {
            foreach (uint id in HttpSessionIds.Keys)
            {
                HttpService.GetInstance().UnRegisteFileHttpDownload(id);
            }
        }

        HttpSessionIds.Clear();
    }
}
