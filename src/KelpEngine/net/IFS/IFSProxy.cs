using Vireo.Web;

namespace KelpEngine.IFS;

/// <summary>
/// The game's streaming unpacker, which the start-up code makes the update service's factory
/// product: one frame after sending, <see cref="IFSStreamUnpacker.Begin"/> is over; a length
/// announced again is ignored; data after an error or completion is refused, which stops the
/// transfer. Time-out 200 s.
/// </summary>
public sealed class IFSProxy : IFSStreamUnpacker
{
    public IFSProxy()
        : base(IFSUnpackerTraits.Proxy)
    {
    }

    private protected override ScriptDownloadHandler CreateReceiver(byte[] buffer) => new IFSProxyDownloadHandler(buffer) { Downloader = this };

    private protected override void DetachReceiver(ScriptDownloadHandler receiver) => ((IFSProxyDownloadHandler)receiver).Downloader = null;

    /// <summary>Passes the web request's callbacks to its unpacker; after release it refuses everything.</summary>
    public sealed class IFSProxyDownloadHandler(byte[] buffer) : ScriptDownloadHandler(buffer)
    {
        public IFSProxy? Downloader;

        protected override void ReceiveContentLength(long contentLength) => Downloader?.ReceiveContentLength(contentLength);

        protected override bool ReceiveData(byte[] data, int dataLength) => Downloader?.ReceiveData(data, dataLength) ?? false;

        protected override void CompleteContent() => Downloader?.CompleteContent();

        protected override float GetProgress() => Downloader?.GetProgress() ?? 0f;
    }
}
