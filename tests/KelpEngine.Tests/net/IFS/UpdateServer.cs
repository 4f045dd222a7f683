using KelpEngine.IFS;
using KelpEngine.Tests.Support;
using TestPeers;

namespace KelpEngine.Tests.Net.IFS;

/// <summary>
/// An update server as the hall expects it: the HTTPS test server with a folder laid out under
/// the base path, holding the files, their list and a first archive written by the independent
/// python/xz writer.
/// </summary>
internal sealed class UpdateServer : IDisposable
{
    public const string BasePath = "MarlowRelease/IFS/Android/";
    public const string ListName = "LobbyFileList.json";
    public const string FirstZipName = "LobbyZip.bytes";

    private readonly TempFolder _root = new();

    public UpdateServer() => Http = TestHttpsServer.Start(_root.Path);

    public TestHttpsServer Http { get; private set; }

    public string RootUrl => Http.Url(BasePath);

    /// <summary>What the server publishes now, by file name.</summary>
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public string FolderOf(string name) => Path.Combine(_root.Path, BasePath, name);

    /// <summary>Publishes the files, their list (digests from md5sum) and the first archive holding both.</summary>
    public void Publish(IReadOnlyDictionary<string, byte[]> files, bool lzma = true)
    {
        foreach (var old in Files.Keys)
        {
            File.Delete(FolderOf(old));
        }

        Files.Clear();
        var list = new UFileInfoList { ResVersion = "1" };
        foreach (var (name, content) in files)
        {
            string path = FolderOf(name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
            Files[name] = content;
            list.AddUFile(new UFileInfo { FileName = name, SvnVerNum = "1", MD5Num = Peers.Md5Sum(path), FileSize = content.Length });
        }

        byte[] listBytes = list.ToJsonBytes();
        File.WriteAllBytes(FolderOf(ListName), listBytes);
        var entries = files.Keys.Select(n => (object)new { name = n, file = FolderOf(n) }).ToList();
        entries.Add(new { name = ListName, file = FolderOf(ListName) });
        File.WriteAllBytes(FolderOf(FirstZipName), Peers.WriteArchive(new { type = lzma ? 1 : 0, entries }));
    }

    /// <summary>Serves <paramref name="content"/> for a file without changing the published list.</summary>
    public void Corrupt(string name, byte[] content) => File.WriteAllBytes(FolderOf(name), content);

    /// <summary>Stops the server and starts a new one over the same folder (a new port and authority).</summary>
    public void Restart()
    {
        Http.Dispose();
        Http = TestHttpsServer.Start(_root.Path);
    }

    public IFSSession Session(IFSSessionDelegate handler) => new()
    {
        Name = "LobbyResIFS",
        FirstZipName = FirstZipName,
        FileListFileName = ListName,
        FirstZipURL = RootUrl + FirstZipName,
        FileListFileUrl = RootUrl + ListName,
        NetFileRootUrl = RootUrl,
        SessionHandler = handler,
    };

    public void Dispose()
    {
        Http.Dispose();
        _root.Dispose();
    }
}
