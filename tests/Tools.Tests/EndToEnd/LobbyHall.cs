using KelpEngine;
using KelpEngine.IFS;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using TestPeers;

using Tools.Tests.Support;

using Vireo.Device;
using Vireo.Scene;
using Vireo.Web;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// Starts the sample lobby as a player meets it, headless: `content/lobby` copied and packed by
/// HallPack, served over HTTPS with the header's pictures, the hall's settings pointed at that
/// server, then the entry object made. The caller steps the frames.
/// </summary>
internal static class LobbyHall
{
    public const string Served = "MarlowRelease/IFS/Android/";

    /// <param name="temp">Holds the content copy, the pack and the data folder.</param>
    /// <param name="debugLog">Whether the framework log writes its debug lines too.</param>
    /// <param name="pastTheGuide">A hall that has shown its first-start guide before, so the guide shades nothing.</param>
    public static TestHttpsServer Start(TempFolder temp, bool debugLog, bool pastTheGuide)
    {
        string lobby = Path.Combine(ToolProcess.RepositoryRoot(), "content", "lobby");
        string content = temp["content"];
        foreach (string file in Directory.GetFiles(lobby, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Path.GetRelativePath(lobby, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        string pack = temp["pack"];
        var packed = ToolProcess.Run(ToolProcess.Tool("HallPack", "--input", content, "--output", Path.Combine(pack, Served)));
        Assert.True(packed.ExitCode == 0, packed.Errors);
        var server = TestHttpsServer.Start(pack);
        LobbyPictures.Serve(server);
        Environment.SetEnvironmentVariable(BuildSettings.UpdateUrlVariable, server.BaseUrl);
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", temp["data"]);
        FileUtil.ResetCachedPaths();
        VersionInfo.UnInitialize();
        WebSettings.TrustedRootFile = server.CaPemPath;
        Reachability.ServiceAddress = server.BaseUrl;
        if (debugLog)
        {
            Environment.SetEnvironmentVariable(BuildSettings.LogLevelVariable, "Debug");
        }

        Vireo.Raylib.RaylibMedia.Install();
        if (pastTheGuide)
        {
            Directory.CreateDirectory(temp["data"]);
            File.WriteAllText(Path.Combine(temp["data"], "prefs.json"), "{\"int\": {\"LOBBY_GUIDE_DONE\": 1}}");
        }

        new SceneObject("BootBridge").AddComponent<BootBridge>();
        return server;
    }
}
