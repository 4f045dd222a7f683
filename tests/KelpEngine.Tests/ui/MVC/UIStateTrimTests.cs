/*
 * Checks at which point of a UI state switch the asset service drops cached assets. One asset is
 * loaded and unloaded under each of S1, S2 and S3, so its cache entry belongs to that state; the
 * hook then records the cache counts while the switch to S4 runs.
 */
using KelpEngine.Asset;
using KelpEngine.MVC;
using KelpEngine.Tests.Ui;

using TestPeers;

namespace KelpEngine.Tests.MVC;

/// <summary>The asset service's UI-state trim inside a switch, on the running hall.</summary>
public sealed class UIStateTrimTests : FormTest
{
    private readonly TempInstall _install = new();

    public UIStateTrimTests()
    {
        FormFixtures.Write(_install);
        Calls.Seen.Clear();
    }

    [Fact]
    public void TheTrimRunsBetweenTheLeaveAndEnterHooksAndDropsTheThirdNewestOwningState()
    {
        var assets = AssetService.GetInstance();
        var states = UIStateService.GetInstance();
        string[] files = ["UI/Life/Plain", "UI/Life/Other", "UI/Life/Resident"];
        for (int i = 0; i < files.Length; i++)
        {
            states.ChangeState("S" + (i + 1), null);
            var asset = assets.LoadInstantiateAsset(files[i], LifeType.UIState)!;
            Assert.Equal("S" + (i + 1), asset.BaseData.StateName);
            // An unloaded asset stays in the cache, which is what the hook counts.
            assets.Unload(asset);
        }

        states.Hook = (callType, changeType, oldName, newName, param) =>
            Calls.Add($"hook{callType} " + string.Join(' ', files.Select(f => assets.GetAssetManager()!.GetCacheCount(f))));
        var leaving = new RecordingMediator { Name = "out", States = ["S3"] };
        leaving.Create(new RecordingModule());
        Calls.Seen.Clear();

        states.ChangeState("S4", null);

        // Counts follow the order of files. Hook 1 still sees 1 1 1 and hook 2 sees 0 1 1: S1,
        // third newest after S3 and S2, lost its asset in between.
        Assert.Equal(["out.out 0 S3->S4 inState=False", "hook1 1 1 1", "hook2 0 1 1", "hook0 0 1 1"], Calls.Seen);
        Assert.Empty(Errors);
    }

    public override void Dispose()
    {
        base.Dispose();
        _install.Dispose();
    }
}
