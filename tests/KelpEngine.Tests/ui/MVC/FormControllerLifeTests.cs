using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Frond;
using KelpEngine.MVC;
using KelpEngine.Tests.Ui;

using TestPeers;

using Vireo.Scene;

namespace KelpEngine.Tests.MVC;

/// <summary>Form controllers on the running hall, with the real asset service and form root and fixture forms that fade out in 0.5 s.</summary>
public sealed class FormControllerLifeTests : FormTest
{
    private const float FrameTime = 0.1f;

    private readonly TempInstall _install = new();

    // Frames of FrameTime stepped since the hall started in a frame of 0.025 s; the module
    // service's 10000 ms timer started in that first frame, so it fires in frame 100.
    private int _frames;

    public FormControllerLifeTests()
    {
        FormFixtures.Write(_install);
        Calls.Seen.Clear();
        UIStates.Hook = (callType, changeType, oldName, newName, param) => Calls.Add($"hook{callType} {oldName}->{newName}");
    }

    private static UIStateService UIStates => UIStateService.GetInstance();

    [Fact]
    public void ControllersLiveFromTheirStateThroughTheFadeToTheirLifeAndTheQuit()
    {
        ModuleService.GetInstance().Create<LifeModule, LifeMediator>();
        var mediator = (LifeMediator)ModuleService.GetInstance().GetModule(0)!.GetMediator(0)!;

        // Entering "UIA": both controllers are made, stamped, opened and listed.
        UIStates.ChangeState("UIA", null);
        var pooled = mediator.Pooled!;
        var immediate = mediator.Immediate!;
        var resident = UIFormHelper.CreateResidentFormClass<ResidentForm>()!;
        Assert.Equal(
            [
                "hook1 ->UIA",
                $"{pooled.Tag}.loaded", $"{pooled.Tag}.init p",
                $"{immediate.Tag}.loaded", $"{immediate.Tag}.init i",
                "hook2 ->UIA", "hook0 ->UIA",
                $"{resident.Tag}.loaded", $"{resident.Tag}.init ",
            ],
            Calls.Seen);
        Assert.Equal(immediate.InstanceID, pooled.InstanceID + 1);
        Assert.Equal((7, 8, 0), (pooled.CustomID, immediate.CustomID, resident.CustomID));
        Assert.Same(mediator, pooled.Mediator);
        Assert.Null(resident.Mediator);
        foreach (var controller in new RecordingForm[] { pooled, immediate, resident })
        {
            Assert.Same(controller, controller.Form!.Controller);
            Assert.Equal(controller.GetPath(), controller.Form.FormPath);
            Assert.Contains(controller.Form, Listed());
            Assert.IsType<Vireo.UI.Image>(controller.GetComponent(0));
        }

        Assert.Equal(2, mediator.FormSlotCount);
        Frame();

        // Leaving: disposed and closing, still listed through the fade; each is handed back when
        // its form leaves the list.
        var pooledForm = pooled.Form!;
        var immediateForm = immediate.Form!;
        var residentForm = resident.Form!;
        ResidentForm? residentRef = resident;
        Calls.Seen.Clear();
        UIStates.PushState("UIB", null, false, null);
        UIFormHelper.DisposeFormClass(ref residentRef);
        Assert.Null(residentRef);
        Assert.Equal(
            [$"{pooled.Tag}.uninit", $"{immediate.Tag}.uninit", "hook1 UIA->UIB", "hook2 UIA->UIB", "hook0 UIA->UIB", $"{resident.Tag}.uninit"],
            Calls.Seen);
        Assert.Null(pooled.Mediator);
        Assert.Equal((2, null, null), (mediator.FormSlotCount, mediator.GetFormSlot(0), mediator.GetFormSlot(1)));
        Calls.Seen.Clear();
        int listedFrames = 0;
        while (Listed().Contains(pooledForm))
        {
            Assert.Contains(immediateForm, Listed());
            Assert.Contains(residentForm, Listed());
            Assert.Empty(Calls.Seen);
            Frame();
            listedFrames++;
        }

        // Turned closed and its fade started in the first pass; the fade counts its 0.5 s over
        // five frames, is seen finished in the sixth, and the seventh pass removes the form.
        Assert.Equal(7, listedFrames);
        Assert.DoesNotContain(immediateForm, Listed());
        Assert.DoesNotContain(residentForm, Listed());
        Assert.Equal([$"{immediate.Tag}.unloaded"], Calls.Seen);
        Assert.Null(pooled.Form);
        Assert.Equal(1, CachedCount(nameof(PooledForm)));
        Assert.Equal(1, CachedCount(nameof(ResidentForm)));
        Assert.Equal(0, CachedCount(nameof(ImmediateForm)));

        // The pooled controller is reused until the next switch, which destroys it between the
        // first and second hook calls; the resident one stays.
        mediator.OpenPooled();
        Assert.Same(pooled, mediator.Pooled);
        Assert.Contains(pooled.Form!, Listed());
        mediator.DisposePooled();
        while (Listed().Count > 0)
        {
            Frame();
        }

        Assert.Equal(3, mediator.FormSlotCount);
        Calls.Seen.Clear();
        UIStates.PopState(false, null);
        var newPooled = mediator.Pooled!;
        var newImmediate = mediator.Immediate!;
        Assert.NotSame(pooled, newPooled);
        Assert.Equal(
            [
                "hook1 UIB->UIA", $"{pooled.Tag}.unloaded",
                $"{newPooled.Tag}.loaded", $"{newPooled.Tag}.init p", $"{newImmediate.Tag}.loaded", $"{newImmediate.Tag}.init i",
                "hook2 UIB->UIA", "hook0 UIB->UIA",
            ],
            Calls.Seen);
        Assert.Equal(1, CachedCount(nameof(ResidentForm)));

        // The empty slots leave at the module service's tick, not a frame before.
        while (_frames < 99)
        {
            Frame();
        }

        Assert.Equal(5, mediator.FormSlotCount);
        Frame();
        Assert.Equal(2, mediator.FormSlotCount);
        Assert.Same(newPooled, mediator.GetFormSlot(0));
        Assert.Same(newImmediate, mediator.GetFormSlot(1));

        // Quit: the root hands its listed controllers back, the mediator's disposals close
        // nothing and bring no second root, and the asset service destroys what it caches.
        Calls.Seen.Clear();
        Console.Clear();
        Backend.RequestClose();
        Frame();
        Assert.False(mediator.RootAfterUninit);
        Assert.Equal([$"{newImmediate.Tag}.unloaded", $"{newPooled.Tag}.uninit", $"{newImmediate.Tag}.uninit"], Calls.Seen.Take(3));
        Assert.Equal(new[] { $"{newPooled.Tag}.unloaded", $"{resident.Tag}.unloaded" }.Order(), Calls.Seen.Skip(3).Order());
        Assert.Empty(Errors);
    }

    private static KelpObjList<UIForm> Listed() => FrondRoot.GetInstance().GetForms()!;

    private static int CachedCount(string name) => AssetService.GetInstance().GetAssetManager()!.GetCacheCount(name);

    private void Frame()
    {
        Step(1, FrameTime);
        _frames++;
    }

    public override void Dispose()
    {
        base.Dispose();
        _install.Dispose();
    }
}
