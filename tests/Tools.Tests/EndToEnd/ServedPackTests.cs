using System.Text;
using KelpEngine;
using KelpEngine.IFS;
using KelpEngine.Res;
using KelpEngine.Tests.Support;
using Tools.Tests.Support;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// The pieces of the run script in their real form: the packer packs the sample lobby, the
/// update server serves the pack over HTTPS with an authority it made, and curl, trusting only
/// that authority, fetches everything at the addresses the hall's settings build.
/// </summary>
public sealed class ServedPackTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string? _savedUrl = Environment.GetEnvironmentVariable(BuildSettings.UpdateUrlVariable);

    [Fact]
    public void TheSampleLobbyPackedAndServedIsFetchedWholeOverHttps()
    {
        string content = Path.Combine(ToolProcess.RepositoryRoot(), "content", "lobby");
        string pack = _temp["pack"];
        var packed = ToolProcess.Run(ToolProcess.Tool("HallPack", "--input", content, "--output", pack));
        Assert.True(packed.ExitCode == 0, packed.Errors);

        using var server = HallServerProcess.Start(pack, _temp["server-data"]);
        Assert.Equal(_temp["server-data/dev-ca.pem"], server.CaPath);
        Environment.SetEnvironmentVariable(BuildSettings.UpdateUrlVariable, "https://127.0.0.1:" + server.Port);
        Assert.Equal(BuildSettings.GetIFSRootUrl(), server.ServedUrl);

        // The list, as the update session asks for it.
        byte[] list = Curl(server, BuildSettings.GetIFSFileUrl(BuildSettings.LobbyFileListName));
        Assert.Equal(File.ReadAllBytes(Path.Combine(pack, "LobbyFileList.json")), list);
        Assert.Equal(File.ReadAllBytes(Path.Combine(pack, "LobbyZip.bytes")), Curl(server, BuildSettings.GetIFSFileUrl(BuildSettings.LobbyFirstZipName)));

        // Every listed file into an update folder of our own, checked against its digest.
        var files = UFileInfoList.FromJson(list)!.FileList;
        Assert.Equal(["Config/Lobby.json", "KelpEngine.bytes", "LobbyResCfg.bytes", "Lobby_Lua.bytes", "Texts/Notice.txt", "Textures/Logo.png", "Version.bytes", "bundles/claw.ab", "bundles/common.ab", "bundles/flash.ab", "bundles/lobby.ab", "bundles/preload.ab", "bundles/shooting.ab", "bundles/slots.ab", "bundles/wheel.ab", "games_ui.ab", "lobby_banner.ab", "lobby_sparkles.ab", "lobby_ui.ab", "shader.ab"], files.Select(f => f.FileName));
        string update = _temp["update"];
        foreach (var file in files)
        {
            Assert.True(SafePath.TryCombine(update, file.FileName, out string path));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Curl(server, BuildSettings.GetIFSFileUrl(file.FileName)));
            Assert.Equal(file.MD5Num, Peers.Md5Sum(path));
            Assert.Equal(file.FileSize, new FileInfo(path).Length);
        }

        // The sample's version text is one the version record reads.
        Assert.Contains("[ResourceVersion=", File.ReadAllText(Path.Combine(update, "Version.bytes"), Encoding.UTF8), StringComparison.Ordinal);
        var readFolder = VersionInfo.UpdateFolder;
        try
        {
            VersionInfo.UnInitialize();
            VersionInfo.UpdateFolder = () => update;
            Assert.Equal("1", VersionInfo.GetResVersion());
        }
        finally
        {
            VersionInfo.UpdateFolder = readFolder;
            VersionInfo.UnInitialize();
        }

        // Without the authority the server is not trusted: curl's certificate failure.
        var untrusted = ToolProcess.Run(ToolProcess.Program("curl", "-sS", "--fail", "-o", "/dev/null", BuildSettings.GetIFSFileUrl(BuildSettings.LobbyFileListName)));
        Assert.Equal(60, untrusted.ExitCode);

        server.Stop();
        Assert.Equal(0, server.ExitCode);
        Assert.Contains("200 GET /MarlowRelease/IFS/Android/LobbyFileList.json", server.Lines);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(BuildSettings.UpdateUrlVariable, _savedUrl);
        _temp.Dispose();
    }

    private static byte[] Curl(HallServerProcess server, string url)
    {
        return Peers.Run("curl", ["-sS", "--fail", "--cacert", server.CaPath, url]);
    }
}
