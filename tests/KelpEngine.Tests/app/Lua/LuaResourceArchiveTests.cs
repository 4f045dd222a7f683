/*
 * Loads the Lua scripts from real archive files through the resource service, in place of the
 * in-memory source the base class installs. The constructor points the data directory at a
 * temporary folder, and the test writes the archives there, loads a pack configuration and runs
 * the load to its end. Dispose puts the environment variable back.
 */
using KelpEngine.Lua;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

namespace KelpEngine.Tests.App.Lua;

/// <summary>The script archives found the one way the hall finds them: files of the binary pack, through the resource service.</summary>
public sealed class LuaResourceArchiveTests : LuaTest
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the value from before
    /// the change. Null means unset, and writing null back removes the variable.
    /// </summary>
    private readonly string? _oldDataDir = Environment.GetEnvironmentVariable("HALL_DATA_DIR");

    public LuaResourceArchiveTests()
    {
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _data.Path);
        FileUtil.ResetCachedPaths();
        LuaService.Archives = ResServiceArchives.Instance;
    }

    [Theory]
    [InlineData(true, new[] { LuaLoader.LoadStateLoading, LuaLoader.LoadStateSuccess }, null)]
    [InlineData(false, new[] { LuaLoader.LoadStateLoading, LuaLoader.LoadStateFail }, "Get Lobby_Lua.bytes Res File Failed")]
    public void TheArchivesAreFilesOfTheBinaryPackAndAreGivenBackAfterTheLoad(bool listed, int[] statuses, string? line)
    {
        string update = FileUtil.GetIFSExtractPath();
        Directory.CreateDirectory(update);
        File.WriteAllBytes(Path.Combine(update, "KelpEngine.bytes"), Archive(("KelpEngine.lua", "function KelpEngineLoad() return {'Base.A'} end"), ("Base/A.lua", "Note('Base.A')")));
        File.WriteAllBytes(Path.Combine(update, "Lobby_Lua.bytes"), Archive(("Boot.lua", "function CollectScripts() return {'ui.A'} end"), ("ui/A.lua", "Note('ui.A')")));
        // Both archives are on disk in either case, and only the configuration differs. The
        // unlisted case therefore shows that a file's presence alone is not enough.
        string[][] resources = listed ? [["KelpEngine", ".bytes"], ["Lobby_Lua", ".bytes"]] : [["Other", ".bytes"]];
        var resService = ResService.GetInstance();
        resService.SetConfig(true);
        resService.LoadResPackConfig(Peers.WriteResCfg(new { packs = new[] { new { type = 1, path = string.Empty, resources } } }));

        LoadToEnd();

        Assert.Equal(statuses, Statuses);
        Assert.Equal(listed ? ["Base.A", "ui.A"] : [], Notes);
        if (line != null)
        {
            Assert.Contains(line, Errors);
        }

        // Each archive was held once and given back once: its next request is the only holder.
        foreach (string name in listed ? new[] { "KelpEngine.bytes", "Lobby_Lua.bytes" } : [])
        {
            // This request takes a hold of its own, so a count of 1 means the load kept none; a
            // leaked hold would give 2.
            ResObj resource = ResService.GetResource(name)!;
            Assert.Equal(1, resource.RefCnt);
            Assert.True(resource.UsingCache);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _oldDataDir);
        // Run after the variable is restored, so that later paths are worked out from the old
        // value.
        FileUtil.ResetCachedPaths();
        _data.Dispose();
    }
}
