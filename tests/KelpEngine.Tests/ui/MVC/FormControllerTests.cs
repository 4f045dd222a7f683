/*
 * Checks what becomes of the form controllers that mediators make: who hears updates and actions,
 * which life and id a controller gets, and what is left after a failure or a destruction. The
 * broadcast and action tests go through ModuleService to have a module above the mediator; the
 * others build a mediator directly with the Mediator helper. Calls are written to the shared list
 * Calls.Seen, which a test clears after its setup when it compares what follows.
 */
using KelpEngine.Asset;
using KelpEngine.Frond;
using KelpEngine.MVC;
using KelpEngine.Tests.Ui;

using TestPeers;

namespace KelpEngine.Tests.MVC;

/// <summary>Form controllers made by mediators on the running hall: broadcasts, actions, lives and the controllers the root never lists.</summary>
public sealed class FormControllerTests : FormTest
{
    private readonly TempInstall _install = new();
    private readonly RecordingModule _module = new();

    /// <summary>
    /// The templates must exist before a controller is made from them. Calls.Seen is static and
    /// outlives a test, so it is emptied for each one.
    /// </summary>
    public FormControllerTests()
    {
        FormFixtures.Write(_install);
        Calls.Seen.Clear();
    }

    [Fact]
    public void UpdateUIGoesToEveryMediatorAndToTheControllersOfThoseThatDoNotKeepItNewestFirst()
    {
        ModuleService.GetInstance().Create<RecordingModule, MediatorA, MediatorB>();
        var module = ModuleService.GetInstance().GetModule(0)!;
        var a = (RecordingMediator)module.GetMediator(0)!;
        var b = (RecordingMediator)module.GetMediator(1)!;
        var older = a.CreateFormClass<PooledForm>(true, 1, null)!;
        var newer = a.CreateFormClass<ImmediateForm>(false, 2, null)!;
        var keptFrom = b.CreateFormClass<ResidentForm>(true, 3, null)!;
        // A lets the update through to its controllers, and newer, returning false, lets it go on
        // to older. B keeps it, so its own controller must stay silent.
        newer.KeepUpdate = false;
        b.KeepUpdate = true;
        Calls.Seen.Clear();

        module.UpdateUI("OnUpdateStateInfo", 0.5f);

        Assert.Equal(["A.update OnUpdateStateInfo", $"{newer.Tag}.update OnUpdateStateInfo", $"{older.Tag}.update OnUpdateStateInfo", "B.update OnUpdateStateInfo"], Calls.Seen);
        Assert.DoesNotContain(Calls.Seen, c => c.StartsWith(keptFrom.Tag, StringComparison.Ordinal));

        // A disposed controller's empty slot is skipped.
        a.DisposeFormClass(ref newer);
        // Cleared after the disposal, which itself records an uninit.
        Calls.Seen.Clear();
        a.UpdateUI("again", null);
        Assert.Equal(["A.update again", $"{older.Tag}.update again"], Calls.Seen);
    }

    // Who hears an action raised by a controller: the controller unless it is the sponsor, then
    // its mediator, then the module, until one keeps it.
    [Theory]
    [InlineData(false, false, false, "c,A,module")]
    [InlineData(false, true, false, "c")]
    [InlineData(false, false, true, "c,A")]
    [InlineData(true, true, false, "A,module")]
    [InlineData(true, false, true, "A")]
    public void AControllersActionGoesUpToItsMediatorAndModule(bool sponsor, bool controllerKeeps, bool mediatorKeeps, string expected)
    {
        ModuleService.GetInstance().Create<RecordingModule, MediatorA>();
        var a = (RecordingMediator)ModuleService.GetInstance().GetModule(0)!.GetMediator(0)!;
        var controller = a.CreateFormClass<PooledForm>(true, 0, null)!;
        controller.KeepAction = controllerKeeps;
        a.KeepAction = mediatorKeeps;
        Calls.Seen.Clear();

        // With sponsor set the controller is passed over, so its KeepAction has no effect: the
        // case true, true, false still reaches A and the module.
        controller.Action("buy", null, sponsor);

        // The controller's tag holds an id known only at run time, so the test data writes c in
        // its place.
        var names = expected.Split(',').Select(n => n == "c" ? controller.Tag + ".action buy" : n + ".action buy");
        Assert.Equal(names, Calls.Seen);
    }

    [Fact]
    public void EachWayOfMakingAControllerAsksForItsLifeAndIdsGrowAcrossClasses()
    {
        var mediator = Mediator("m");
        var pooled = mediator.CreateFormClass<PooledForm>(true, 0, null)!;
        var immediate = mediator.CreateFormClass<ImmediateForm>(false, 0, null)!;
        var resident = UIFormHelper.CreateResidentFormClass<ResidentForm>()!;

        // True as the first argument asks for the UIState life and false for Immediate; the helper
        // asks for Resident.
        Assert.Equal((LifeType.UIState, LifeType.Immediate, LifeType.Resident), (pooled.BaseData.Life, immediate.BaseData.Life, resident.BaseData.Life));
        // The three classes draw on one sequence of ids, so the ids are compared with each other
        // and not with fixed numbers.
        Assert.Equal((pooled.InstanceID + 1, pooled.InstanceID + 2), (immediate.InstanceID, resident.InstanceID));
        Assert.Equal(("PooledForm", "ResidentForm"), (pooled.ClassName, resident.ClassName));
    }

    // A controller whose form the root does not list is handed back by its Destroy at once:
    // the root would never call it back.
    [Theory]
    [InlineData("no form component", "UIPrefabClass.PoolCreate error - failed to get UIPrefab component : UI/Life/Plain", "Open Form Error Null Arg")]
    [InlineData("single-instance form already open", null, null)]
    public void AControllerTheRootNeverListedIsHandedBackByItsDestroy(string kind, string? loadError, string? openError)
    {
        var mediator = Mediator("m");
        // In the second case an OtherForm is already open, so the next controller's form is not
        // listed; in the first, the template has no UIForm to list.
        var open = kind == "single-instance form already open" ? mediator.CreateFormClass<OtherForm>(false, 0, null) : null;
        RecordingForm controller = open == null
            ? mediator.CreateFormClass<PlainForm>(false, 0, null)!
            : mediator.CreateFormClass<OtherForm>(false, 0, null)!;
        // A null stands for no error, so the second case expects an empty list.
        Assert.Equal(new[] { loadError, openError }.Where(e => e != null), Errors);
        Assert.DoesNotContain(Listed(), f => f != null && ReferenceEquals(f.Controller, controller));
        Calls.Seen.Clear();

        mediator.DestroyAllFormClass();

        Assert.Contains($"{controller.Tag}.uninit", Calls.Seen);
        // No frame runs in between: the unload must directly follow the uninit within
        // DestroyAllFormClass. The index is looked up because in the second case the open
        // controller records calls too.
        Assert.Equal($"{controller.Tag}.unloaded", Calls.Seen[Calls.Seen.IndexOf($"{controller.Tag}.uninit") + 1]);
        Assert.Null(controller.Form);

        // Nothing stays in use: a second Destroy and the root's removal of the open form give
        // nothing back twice.
        controller.Destroy();
        // Lets the root remove the OtherForm that was open, which must not hand this controller
        // back again.
        Step(3);
        Assert.Equal(1, Calls.Seen.Count(c => c == $"{controller.Tag}.unloaded"));
        Assert.DoesNotContain(Errors, e => e.StartsWith("AssetManager.Unload", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingTemplateGivesNoControllerAndOneLineFromTheMediator()
    {
        var mediator = Mediator("m");

        Assert.Null(mediator.CreateFormClass<MissingForm>(true, 0, null));
        Assert.Contains("UIMediator.CreatePrefabClass : failed to create KelpEngine.Tests.MVC.MissingForm", Errors);
        Assert.Equal(0, mediator.FormSlotCount);
    }

    [Fact]
    public void AMediatorDestroyedWithLiveControllersNamesThemAndLeavesThemAlone()
    {
        var mediator = Mediator("m");
        var controller = mediator.CreateFormClass<PooledForm>(true, 0, null)!;
        Calls.Seen.Clear();

        mediator.Destroy();

        // Destroy reports the controller and empties the slots, but the controller gets no uninit
        // and its form stays listed.
        Assert.Equal(["UIMediator.Destroy : FormClass KelpEngine.Tests.MVC.PooledForm of KelpEngine.Tests.MVC.RecordingMediator is living"], Errors);
        Assert.Equal(["m.uninit"], Calls.Seen);
        Assert.Contains(controller.Form!, Listed());
        Assert.Equal(0, mediator.FormSlotCount);
    }

    private RecordingMediator Mediator(string name)
    {
        var mediator = new RecordingMediator { Name = name };
        mediator.Create(_module);
        return mediator;
    }

    private static KelpEngine.Base.KelpObjList<UIForm> Listed() => FrondRoot.GetInstance().GetForms()!;

    public override void Dispose()
    {
        // The base goes first, so that its teardown can still reach the installed templates.
        base.Dispose();
        _install.Dispose();
    }
}
