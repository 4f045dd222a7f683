/*
 * Checks how modules and their mediators are created, reached by actions and state changes, and
 * destroyed. ModuleService.Create builds a module and then its mediators, whose recording
 * callbacks write to the shared Calls.Seen list, and the tests compare that list with the exact
 * expected order. The list is static, so the constructor empties it before each test, and several
 * tests clear it again once their setup has added entries they do not want to compare.
 */
using KelpEngine.Base;
using KelpEngine.MVC;
using KelpEngine.State;

namespace KelpEngine.Tests.MVC;

public sealed class ModuleServiceTests : EngineTest
{
    public ModuleServiceTests()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
        Calls.Seen.Clear();
    }

    private static ModuleService Service => ModuleService.GetInstance();

    [Fact]
    public void ModulesAndTheirMediatorsAreBuiltInOrderAndTornDownMediatorsFirst()
    {
        Service.Create<RecordingModule, MediatorA, MediatorB>();
        Service.Create<RecordingModule, MediatorB>();

        // A module initialises before it is counted and before it has mediators: the first sees
        // listed=0, the second listed=1. Each mediator already has its module and is registered
        // with the UI state service when OnInitialize runs.
        Assert.Equal(
            [
                "module.init listed=0 mediators=0",
                "A.init registered=True module=RecordingModule",
                "B.init registered=True module=RecordingModule",
                "module.init listed=1 mediators=0",
                "B.init registered=True module=RecordingModule",
            ],
            Calls.Seen);
        Assert.Equal(2, Service.ModuleCount);
        var first = Service.GetModule(0)!;
        var a = first.GetMediator(0)!;
        Assert.IsType<MediatorA>(a);
        Assert.IsType<MediatorB>(first.GetMediator(1));

        Calls.Seen.Clear();
        Console.Clear();
        ModuleService.DestroyInstance();

        // The modules go from the last to the first; a module's mediators go before it, first
        // to last, and leave the UI state stack, which then names no leftover mediator.
        Assert.Equal(["B.uninit", "module.uninit mediators=0", "A.uninit", "B.uninit", "module.uninit mediators=0"], Calls.Seen);
        Assert.Null(a.Module);
        Assert.False(UIStateService.GetInstance().HasMediator(a));
        // Destroying this service logs an error for a mediator still registered, so an empty error
        // list shows that B of both modules has left as well.
        UIStateService.DestroyInstance();
        Assert.Empty(Errors);
    }

    [Fact]
    public void ApplicationStateChangesReachEveryModuleFirstToLastUntilTheServiceIsGone()
    {
        var states = StateService.GetInstance();
        states.RegisteState("Launch", new NamedState("Launch"));
        states.RegisteState("Update", new NamedState("Update"));
        Service.Create<RecordingModule>();
        Service.Create<RecordingModule>();
        Calls.Seen.Clear();

        states.ChangeState("Launch", "u1");
        states.ChangeState("Update", "u2");

        // No state precedes Launch, so the first change has no leave calls and an empty old name.
        // In the second, both modules leave before either enters, and both callbacks get the new
        // user data u2.
        Assert.Equal(
            ["module.enter ->Launch u1", "module.enter ->Launch u1", "module.leave Launch->Update u2", "module.leave Launch->Update u2", "module.enter Launch->Update u2", "module.enter Launch->Update u2"],
            Calls.Seen);

        // The teardown itself records uninit calls, so the list is cleared after it.
        ModuleService.DestroyInstance();
        Calls.Seen.Clear();
        states.ChangeState("Launch", "u3");
        Assert.Empty(Calls.Seen);
    }

    // Who handles an action raised by a mediator, and whether the mediator is the sponsor.
    [Theory]
    [InlineData(false, false, "B.action go", "module.action go")]
    [InlineData(false, true, "B.action go", null)]
    [InlineData(true, false, "module.action go", null)]
    [InlineData(true, true, "module.action go", null)]
    public void AnActionGoesUpFromTheMediatorToItsModule(bool sponsor, bool mediatorKeeps, string first, string? second)
    {
        Service.Create<RecordingModule, MediatorB>();
        var mediator = (RecordingMediator)Service.GetModule(0)!.GetMediator(0)!;
        mediator.KeepAction = mediatorKeeps;
        Calls.Seen.Clear();

        // A sponsor skips its own OnAction and goes straight to the module, so KeepAction matters
        // only without it: (false, true) stops at B, while (true, true) still reaches the module.
        mediator.Action("go", null, sponsor);

        Assert.Equal(second == null ? [first] : [first, second], Calls.Seen);
    }

    [Fact]
    public void ADestroyedMediatorSendsItsActionsNowhereAndAModuleActionIsTheModulesOwn()
    {
        Service.Create<RecordingModule, MediatorA>();
        var module = Service.GetModule(0)!;
        var mediator = (RecordingMediator)module.GetMediator(0)!;
        module.Action("self", null);
        mediator.Destroy();
        // With sponsor true this would go straight to the module, so the missing "module.action
        // late" shows that Destroy cut the link.
        mediator.Action("late", null, true);

        Assert.Equal(["module.init listed=0 mediators=0", "A.init registered=True module=RecordingModule", "module.action self", "A.uninit"], Calls.Seen);
    }

    [Fact]
    public void AMediatorSetsItsInStateThroughItsPublicEntries()
    {
        Service.Create<RecordingModule, MediatorA>();
        var mediator = (RecordingMediator)Service.GetModule(0)!.GetMediator(0)!;
        Calls.Seen.Clear();

        mediator.ChangeState(1, true, "X", "Y", "p");
        bool afterIn = mediator.IsInState();
        mediator.RefreshState(0, "Y", "Y", null);
        bool afterStay = mediator.IsInState();
        mediator.ChangeState(2, false, "Y", "X", null);

        // The in-state flag changes before the callback runs, as the callbacks record it
        // themselves. RefreshState reports a stay and leaves the flag on.
        Assert.Equal(["A.in 1 X->Y p inState=True", "A.stay 0 Y->Y inState=True", "A.out 2 Y->X inState=False"], Calls.Seen);
        Assert.True(afterIn);
        Assert.True(afterStay);
        Assert.False(mediator.IsInState());
    }

    private sealed class NamedState(string name) : IState
    {
        public string Name() => name;

        public void InitializeState()
        {
        }

        public void OnStateEnter(object? userData)
        {
        }

        public void OnStateLeave()
        {
        }
    }
}
