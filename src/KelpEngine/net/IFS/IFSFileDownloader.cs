using Vireo.Web;

namespace KelpEngine.IFS;

/// <summary>
/// The framework's own streaming unpacker, used when the update service has no factory:
/// <see cref="IFSStreamUnpacker.Begin"/> lasts until the request has ended; a length announced
/// again starts the parse over; data after an error or completion is still taken and parsed.
/// Time-out 100 s.
/// </summary>
public sealed class IFSFileDownloader : IFSStreamUnpacker
{
    public IFSFileDownloader()
        : base(IFSUnpackerTraits.Downloader)
    {
    }

    private protected override ScriptDownloadHandler CreateReceiver(byte[] buffer) => new IFSDownloadHandler(buffer) { Downloader = this };

    private protected override void DetachReceiver(ScriptDownloadHandler receiver) => ((IFSDownloadHandler)receiver).Downloader = null;

    /// <summary>Passes the web request's callbacks to its unpacker; after release it refuses everything.</summary>
    public sealed class IFSDownloadHandler(byte[] buffer) : ScriptDownloadHandler(buffer)
    {
        public IFSFileDownloader? Downloader;

        protected override void ReceiveContentLength(long contentLength) => Downloader?.ReceiveContentLength(contentLength);

        protected override bool ReceiveData(byte[] data, int dataLength) => Downloader?.ReceiveData(data, dataLength) ?? false;

        protected override void CompleteContent() => Downloader?.CompleteContent();

        protected override float GetProgress() => Downloader?.GetProgress() ?? 0f;
    }
}
