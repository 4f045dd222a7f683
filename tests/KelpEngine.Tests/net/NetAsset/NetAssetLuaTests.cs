/*
 * Runs a Lua script against the picture cache and checks from the host what the script managed to
 * change. The constructor redirects the data root to a temporary folder before it starts the Lua
 * service, and Dispose puts the process-wide settings back.
 */
using KelpEngine.Lua;
using KelpEngine.NetAsset;
using KelpEngine.Res;
using KelpEngine.Tests.App.Lua;
using KelpEngine.Tests.Support;

namespace KelpEngine.Tests.Net.NetAsset;

/// <summary>What the Lua logic reaches of the picture cache, and that it cannot reach past it.</summary>
public sealed class NetAssetLuaTests : LuaFrameworkTest
{
    /// <summary>
    /// Goes in front of a script: S is the service object for method calls, T the type for its
    /// static directory property.
    /// </summary>
    private const string Api = "local S = Host.KelpEngine.Lua.LuaInteraction.GetNetAssetService()\nlocal T = Host.KelpEngine.NetAsset.NetAssetService\n";

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// redirect. Null means the variable was not set, and restoring null removes it.
    /// </summary>
    private readonly string? _savedDataRoot = Environment.GetEnvironmentVariable("HALL_DATA_DIR");
    private readonly TempFolder _data = new();

    public NetAssetLuaTests()
    {
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _data.Path);
        // Paths worked out earlier would still point to the old root, so they are reset after the
        // variable changes and before the service starts.
        FileUtil.ResetCachedPaths();
        NetAssetService.ResetDirectory();
        Service = Started();
    }

    private LuaService Service { get; }

    [Fact]
    public void LuaStoresKeysAndSetsTheFolderOnlyInsideTheCache()
    {
        string root = Path.GetFullPath(Path.Combine(_data.Path, "Cache"));

        string? result = Eval(Service.GetLuaEnv()!, Api + """
            T.S_CachedNetAssetDirectory = '/tmp'
            local refused = T.S_CachedNetAssetDirectory
            T.S_CachedNetAssetDirectory = 'LuaPics'
            S:AddCachedNetAssetInfoDirect('LuaKey')
            S:AddCachedNetAssetInfoDirect('../../outside')
            local info = S:GetCachedNetAssetInfoByKey('LuaKey')
            return refused .. '|' .. T.S_CachedNetAssetDirectory .. '|' .. S:GetCachedNetAssetCnt() .. '|' .. tostring(info.AssetType)
            """);

        // The binding writes a host enum value as its name.
        Assert.Equal(Path.Combine(root, "NetAssetCache") + "|" + Path.Combine(root, "LuaPics") + "|1|NotImage", result);
        Assert.True(File.Exists(Path.Combine(root, "LuaPics", NetAssetService.IndexFileName)));
        // One error for the folder '/tmp' and one for the key '../../outside'.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("NetAssetService", StringComparison.Ordinal)));
    }

    public override void Dispose()
    {
        base.Dispose();
        NetAssetService.ResetDirectory();
        // The variable is restored before the cached paths are reset, so that the next lookup sees
        // the old root.
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _savedDataRoot);
        FileUtil.ResetCachedPaths();
        _data.Dispose();
    }
}
