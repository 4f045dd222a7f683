using System.Collections;

namespace KelpEngine.IFS;

/// <summary>
/// A streaming unpacker of one update archive: it fetches the archive and writes its entries into
/// a folder while the bytes arrive.
/// </summary>
public interface IFSFileDownloaderInterface
{
    /// <summary>Remembers the archive's URL and the target folder.</summary>
    bool DoInit(string url, string folder);

    bool GetIsDone();

    bool GetIsError();

    /// <summary>Releases the request and every buffer.</summary>
    bool DoDispose();

    /// <summary>Fraction of the archive received, 0 to 1.</summary>
    float GetProgress();

    /// <summary>A routine that starts the request.</summary>
    IEnumerator Begin();

    /// <summary>A routine of one check followed by one frame's wait.</summary>
    IEnumerator Update();
}

/// <summary>Makes a new unpacker; the update service calls it for every first archive.</summary>
public delegate IFSFileDownloaderInterface GenIFSFileDownloader();
