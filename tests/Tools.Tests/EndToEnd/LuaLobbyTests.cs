/*
 * Drives a full update and start of the sample lobby against a server on a local port. The steps
 * depend on each other: the update address, data folder and trusted authority are set before the
 * engine starts, the download session must report its end before the resource configuration is
 * read, and the scripts load only after that. Most of this state is process-wide, so Dispose puts
 * it back for the tests that follow.
 */
using KelpEngine;
using KelpEngine.Base;
using KelpEngine.IFS;
using KelpEngine.Lua;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using KeraLua;

using TestPeers;

using Tools.Tests.Support;

using Vireo.Scene;
using Vireo.Web;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// The sample lobby the whole way: packed by HallPack, served by HallServer, brought into the
/// update folder by the update session of a hall started through its entry object, its scripts
/// found through the resource service and loaded and run by the Lua service on the real interpreter.
/// </summary>
public sealed class LuaLobbyTests : HeadlessEngineTest
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Read when the test object is made, before the test changes the variables. A null here means
    /// the variable was unset, and writing null back removes it again.
    /// </summary>
    private readonly string? _savedUrl = Environment.GetEnvironmentVariable(BuildSettings.UpdateUrlVariable);
    private readonly string? _savedData = Environment.GetEnvironmentVariable("HALL_DATA_DIR");

    [Fact]
    public void TheSampleLobbyPackedServedAndUpdatedLoadsItsScriptsAndRunsItsGame()
    {
        string pack = _temp["pack"];
        var packed = ToolProcess.Run(ToolProcess.Tool("HallPack", "--input", Path.Combine(ToolProcess.RepositoryRoot(), "content", "lobby"), "--output", pack));
        Assert.True(packed.ExitCode == 0, packed.Errors);
        using var server = HallServerProcess.Start(pack, _temp["server-data"]);
        Environment.SetEnvironmentVariable(BuildSettings.UpdateUrlVariable, "https://127.0.0.1:" + server.Port);
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _temp["data"]);
        // Has to follow the change of HALL_DATA_DIR, or a path cached by an earlier test would
        // still point at the old data folder.
        FileUtil.ResetCachedPaths();
        // The server's certificate comes from an authority it made itself, so the session's HTTPS
        // requests need this root before they start.
        WebSettings.TrustedRootFile = server.CaPath;

        new SceneObject("BootBridge").AddComponent<BootBridge>();
        Step();
        // Stays -1 while the session runs; the handler replaces it only in the Over state. So 0
        // means finished without errors, and a failed session ends the wait too.
        int errors = -1;
        IFSService.GetInstance().BeginSession(new IFSSession
        {
            Name = "LobbyResIFS",
            FirstZipName = BuildSettings.LobbyFirstZipName,
            FileListFileName = BuildSettings.LobbyFileListName,
            FirstZipURL = BuildSettings.GetIFSFileUrl(BuildSettings.LobbyFirstZipName),
            FileListFileUrl = BuildSettings.GetIFSFileUrl(BuildSettings.LobbyFileListName),
            NetFileRootUrl = BuildSettings.GetIFSRootUrl(),
            SessionHandler = (_, state, _, errorCount) => errors = state == (int)IFSState.Over ? errorCount : errors,
        });
        StepUntil(() => errors >= 0, "the update session");
        Assert.Equal(0, errors);

        // What the update state does once the update is over: the downloaded configuration, through
        // which the resource service finds the script archives in the update folder.
        ResService.GetInstance().LoadResPackConfig(File.ReadAllBytes(Path.Combine(FileUtil.GetIFSExtractPath(), "LobbyResCfg.bytes")));
        // Collects the load states in order, so a failure state also ends the wait below and then
        // shows up in the comparison.
        var statuses = new List<int>();
        var lua = LuaService.GetInstance();
        lua.LoadMainLua(status =>
        {
            statuses.Add(status);
            if (status == LuaLoader.LoadStateSuccess)
            {
                lua.InitFramework(true);
                lua.InitLogic(true);
                lua.StartGame();
            }
        });
        StepUntil(() => statuses.Count > 1, "the script load");
        // Ten frames of 0.025 s make 0.25 s, which is where the expected "10 0.25" comes from.
        Step(10, 0.025f);

        Assert.Equal([LuaLoader.LoadStateLoading, LuaLoader.LoadStateSuccess], statuses);
        Assert.Equal("true 10 0.25", Eval(lua.GetLuaEnv()!, "return string.format('%s %d %.2f', Lobby.Started, Lobby.Frames, Lobby.Time)"));
        Assert.DoesNotContain(Console, e => e.Severity is Vireo.Core.LogSeverity.Error or Vireo.Core.LogSeverity.Exception);

        Backend.RequestClose();
        Step();
        Assert.False(LuaService.IsValidate());
    }

    public override void Dispose()
    {
        // The singletons go first, while the engine, the variables and the temporary folder they
        // were started with are still in place.
        SingletonManager.Clear();
        base.Dispose();
        WebSettings.TrustedRootFile = null;
        Environment.SetEnvironmentVariable(BuildSettings.UpdateUrlVariable, _savedUrl);
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _savedData);
        FileUtil.ResetCachedPaths();
        _temp.Dispose();
    }

    /// <summary>
    /// Runs a chunk with no arguments and one result, and returns that result as text. The value is
    /// read before the pop, which leaves the Lua stack as deep as it was.
    /// </summary>
    private static string? Eval(LuaMachine machine, string code)
    {
        var state = machine.State;
        Assert.Equal(LuaStatus.OK, state.LoadString(code, "=test"));
        Assert.Equal(LuaStatus.OK, state.PCall(0, 1, 0));
        string? result = state.ToString(-1, false);
        state.Pop(1);
        return result;
    }
}
