/*
 * Runs one asynchronous load from end to end: a Lua chunk asks for the form UI/A, frames are
 * stepped until Lua notes the completion, and a second chunk takes the instance from the asset
 * service. LoaderWorld supplies the bundles and the manager whose cache is checked. Bundle work
 * runs on pool threads, so StepSettledUntil waits for it after every frame.
 */
using System.Diagnostics;

using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Lua;
using KelpEngine.Tests.Res.Loader;
using KelpEngine.Tests.Support;

using Vireo.Bundles;

namespace KelpEngine.Tests.App.Lua;

/// <summary>An asynchronous load asked for from Lua, over bundles the packer made, reported back to Lua.</summary>
public sealed class LuaAssetLoadTests : LuaFrameworkTest
{
    private readonly TempFolder _logs = new();
    private readonly LoaderWorld _world;

    public LuaAssetLoadTests()
    {
        KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, _logs.Path, false);
        _world = new LoaderWorld();
    }

    [Fact]
    public void AFormFromABundleReachesAssetServiceOnCsLoadAssetCompletedAndLoadUIAssetTakesTheInstance()
    {
        LuaService service = Started();
        LuaMachine machine = service.GetLuaEnv()!;

        Assert.Null(machine.RunChunk(
            "Host.KelpEngine.Lua.LuaInteraction.LoadAsynAsset(" + LoadPriority.ImmediateShow + ", " + AssetType.UI + ", 'UI/A', " + LifeType.Resident + ")",
            "=test"));
        StepSettledUntil(() => Notes.Count > 0);
        Assert.Null(machine.RunChunk(
            "local form = Host.KelpEngine.Lua.LuaInteraction.GetAssetService():LoadUIAsset('UI/A', " + LifeType.Resident + ") Note(tostring(form ~= nil))",
            "=test"));

        // The completion carries the name and result 0 but no resource; the form comes from
        // LoadUIAsset, which leaves no UI/A in the cache.
        Assert.Equal(["asset UI/A 0 nil", "true"], Notes);
        Assert.Equal(0, _world.Manager.GetCacheCount("UI/A"));
    }

    public override void Dispose()
    {
        base.Dispose();
        _world.Dispose();
        _logs.Dispose();
        GC.SuppressFinalize(this);
    }

    // Frames, each followed by a wait for the pool work of the bundles it started.
    private void StepSettledUntil(Func<bool> condition)
    {
        for (int i = 0; !condition(); i++)
        {
            // Counts frames, not time, so a completion that never comes fails the test instead of
            // hanging it.
            Assert.True(i < 200, "no report within 200 frames");
            Step();
            var watch = Stopwatch.StartNew();
            // The wait ends after 20 seconds even if work is still in flight; the frame limit then
            // decides.
            while (Bundle.InFlight > 0 && watch.Elapsed.TotalSeconds < 20)
            {
                Thread.Sleep(0);
            }
        }
    }
}
