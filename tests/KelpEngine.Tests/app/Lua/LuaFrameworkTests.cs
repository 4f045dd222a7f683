/*
 * Exercises the binding between host services and Lua functions such as
 * MVCService.OnCsChangeUIState. Most tests start the framework through Started, call a service or
 * its hook from the host side, and compare the notes Lua wrote. Others stop the framework, close
 * the machine or make the Lua functions raise, and check that the hooks stay callable and the host
 * carries on. Path lookup is tested separately on a bare machine, and the back key and pause go
 * through Boot.
 */
using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Lua;
using KelpEngine.MVC;
using KelpEngine.Native;
using KelpEngine.Pomelo;
using KelpEngine.State;

namespace KelpEngine.Tests.App.Lua;

/// <summary>The binding object: Lua functions found by path, the services' hooks, the back key and pause.</summary>
public sealed class LuaFrameworkTests : LuaFrameworkTest
{
    /// <summary>
    /// Only the first row binds, since each step needs a real table and the end a function. The
    /// last two rows would resolve under ordinary Lua indexing or run a script's __index; the
    /// lookup must do neither, so metatables do not count.
    /// </summary>
    public static TheoryData<string, bool> Paths => new()
    {
        { "A = { B = { C = function() end } }", true },
        { "A = { B = {} }", false },
        { "A = {}", false },
        { "A = 5", false },
        { "A = { B = 'text' }", false },
        { "A = { B = { C = 'not a function' } }", false },
        { "A = setmetatable({}, { __index = function() error('a walk must not call this') end })", false },
        { "A = setmetatable({}, { __index = { B = { C = function() end } } })", false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void APathIsFollowedTableByTableAndAnythingElseIsNone(string code, bool bound)
    {
        using var machine = new LuaMachine();
        Assert.Null(machine.RunChunk(code, "=test"));

        LuaCallback? callback = LuaCallback.Find(machine, "A.B.C");

        Assert.Equal(bound, callback != null);
        // The lookup must leave the Lua stack empty, also when it gives up halfway; leftovers
        // would pile up with each failed search.
        Assert.Equal(0, machine.State.GetTop());
    }

    [Fact]
    public void AnAssetServiceThatIsANumberBindsNothingAndRaisesNothing()
    {
        // The tables are spoiled after the original init has run, so the framework starts with a
        // number where AssetService should be and no GCService at all.
        var service = Started("local init = InitFramework; function InitFramework(on) init(on); AssetService = 5; GCService = nil end");

        service.LuaFramework!.OnLoadAssetCompleted("Prefabs/Hall", 0, null);
        // The hook is set although no Lua function stands behind it; calling it must neither raise
        // nor log.
        AssetService.GetInstance().LuaGCHook!(true);

        Assert.Empty(Notes);
        Assert.DoesNotContain(Errors, e => e.Contains("LuaFramework", StringComparison.Ordinal));
    }

    [Fact]
    public void AUIStateSwitchReachesLuaThreeTimesWithThePartsArguments()
    {
        Started();
        var states = UIStateService.GetInstance();

        states.ChangeState("Lobby", null);
        states.PushState("Shop", "p", true, null);

        // Each switch gives three calls, numbered 1, 2, 0 in that order. The second number is 0
        // for ChangeState and 1 for PushState. The first switch has no old state, which leaves two
        // spaces before "Lobby".
        Assert.Equal(
            ["ui 1 0  Lobby nil", "ui 2 0  Lobby nil", "ui 0 0  Lobby nil", "ui 1 1 Lobby Shop p", "ui 2 1 Lobby Shop p", "ui 0 1 Lobby Shop p"],
            Notes);
    }

    [Fact]
    public void AnAssetCompletionReachesLuaWithNameResultAndResource()
    {
        var service = Started();
        // Goes through the interface, so the test covers the framework in its role as receiver of
        // load completions.
        IAssetLoadCallback receiver = service.LuaFramework!;

        receiver.OnLoadAssetCompleted("UI/Forms/Hall", 0, null);

        Assert.Equal(["asset UI/Forms/Hall 0 nil"], Notes);
    }

    [Fact]
    public void TheGarbageHookAndTheDeviceHandlerReachLua()
    {
        Started();

        AssetService.GetInstance().LuaGCHook!(true);
        NativeService.GetInstance().OnBatteryChanged(73);

        // The battery level arrives in chargeLevel of a table-like value whose returnType is 1.
        Assert.Equal(["gc true", "native 1 73"], Notes);
    }

    [Fact]
    public void AfterTheFrameworkStopsNothingReachesLuaAndTheHooksStay()
    {
        var service = Started();
        // Kept before the stop, because the service's LuaFramework property is null afterwards
        // while others may still hold the object.
        LuaFramework framework = service.LuaFramework!;
        var network = NetworkService.GetInstance();

        service.InitFramework(false);
        // Stopping calls InitFramework(false) in Lua, which writes a note of its own that does not
        // count here.
        Notes.Clear();
        UIStateService.GetInstance().ChangeState("Lobby", null);
        framework.OnLoadAssetCompleted("UI/Forms/Hall", 0, null);
        network.MsgHook!("onPush", "{}");
        network.SessionHook!(0, 2);
        AssetService.GetInstance().LuaGCHook!(true);
        NativeService.GetInstance().OnBatteryChanged(50);
        // A load requested with no framework to receive it must pass quietly too.
        LuaInteraction.LoadAsynAsset(1, 1, "UI/Forms/Hall", 0);

        Assert.Null(service.LuaFramework);
        Assert.NotNull(UIStateService.GetInstance().Hook);
        Assert.Empty(Notes);
    }

    [Fact]
    public void AfterTheMachineIsGoneTheHooksCallNothing()
    {
        var service = Started();

        // Notes are not cleared after this, so the empty list below also shows that CancelLoad
        // runs no InitFramework(false) in Lua.
        service.CancelLoad();
        UIStateService.GetInstance().ChangeState("Lobby", null);
        NetworkService.GetInstance().MsgHook!("onPush", "{}");

        Assert.Empty(Notes);
    }

    /// <summary>
    /// The part before "|" in the second row is the note from InitFramework(false), which only
    /// DestroyInstance brings about. In each row "after true" has to follow: the script goes on
    /// after the close call and can still read host members.
    /// </summary>
    [Theory]
    [InlineData("Host.KelpEngine.Lua.LuaService.GetInstance():CancelLoad()", "after true")]
    [InlineData("Host.KelpEngine.Lua.LuaService.DestroyInstance()", "InitFramework false|after true")]
    [InlineData("Host.KelpEngine.Lua.LuaService.GetInstance():LoadMainLua(function() end)", "after true")]
    public void AScriptThatClosesItsOwnMachineRunsToItsEndAndTheMachineClosesAfter(string close, string expected)
    {
        var service = Started("function Close() " + close + " Note('after ' .. tostring(Host.KelpEngine.Lua.LuaGlobal.IsAndroid)) end");
        LuaMachine machine = service.GetLuaEnv()!;

        Assert.Null(machine.RunChunk("Close()", "=test"));
        // The machine cannot go while its own chunk is running, so these frames give the close its
        // turn before IsDisposed is checked.
        Step(2);
        NetworkService.GetInstance().MsgHook!("onPush", "{}");

        Assert.Equal(expected.Split('|'), Notes);
        Assert.True(machine.IsDisposed);
        // IsValidate is asked first because GetInstance would create a new service after
        // DestroyInstance. In the LoadMainLua row a newer machine may be present, but not the
        // closed one.
        Assert.NotSame(machine, LuaService.IsValidate() ? LuaService.GetInstance().GetLuaEnv() : null);
    }

    [Fact]
    public void EachHookThatRaisesWritesOneLineWithTheLuaTextAndTheNextCallsArrive()
    {
        // Despite its name, once makes a function fail on every call until Mend clears the flag.
        // The wrapping happens after init, when the tables exist. Level 0 in error keeps Lua from
        // adding a position, so the logged text is exactly "ui broke".
        var service = Started("""
            local init = InitFramework
            function InitFramework(on)
              init(on)
              local fail = true
              local function once(name, f) return function(...) if fail then error(name .. ' broke', 0) end f(...) end end
              MVCService.OnCsChangeUIState = once('ui', MVCService.OnCsChangeUIState)
              AssetService.OnCsLoadAssetCompleted = once('asset', AssetService.OnCsLoadAssetCompleted)
              NetworkService.OnCsRecvMsg = once('msg', NetworkService.OnCsRecvMsg)
              NativeService.OnCsNativeCallback = once('native', NativeService.OnCsNativeCallback)
              GCService.CollectGarbage = once('gc', GCService.CollectGarbage)
              function Mend() fail = false end
            end
            """);
        var framework = service.LuaFramework!;

        UIStateService.GetInstance().ChangeState("A", null);
        framework.OnLoadAssetCompleted("X", 0, null);
        NetworkService.GetInstance().MsgHook!("r", "{}");
        NativeService.GetInstance().OnBatteryChanged(5);
        AssetService.GetInstance().LuaGCHook!(false);
        // No note yet: each wrapper raises before it reaches the function that would write one.
        Assert.Empty(Notes);
        Assert.Null(service.GetLuaEnv()!.RunChunk("Mend()", "=test"));
        UIStateService.GetInstance().ChangeState("B", null);
        framework.OnLoadAssetCompleted("Y", 0, null);
        NetworkService.GetInstance().MsgHook!("r", "{\"a\":1}");
        NativeService.GetInstance().OnBatteryChanged(6);
        AssetService.GetInstance().LuaGCHook!(true);

        List<string> lines = [.. Errors.Where(e => e.StartsWith("LuaFramework : ", StringComparison.Ordinal))];
        // Seven lines from five triggers, because a single state switch calls Lua three times and
        // each failure is logged on its own.
        Assert.Equal(
            [
                "LuaFramework : MVCService.OnCsChangeUIState failed: ui broke",
                "LuaFramework : MVCService.OnCsChangeUIState failed: ui broke",
                "LuaFramework : MVCService.OnCsChangeUIState failed: ui broke",
                "LuaFramework : AssetService.OnCsLoadAssetCompleted failed: asset broke",
                "LuaFramework : NetworkService.OnCsRecvMsg failed: msg broke",
                "LuaFramework : NativeService.OnCsNativeCallback failed: native broke",
                "LuaFramework : GCService.CollectGarbage failed: gc broke",
            ],
            lines);
        // The old state is "A", so the first switch took effect although all of its Lua calls
        // raised.
        Assert.Equal(["ui 1 0 A B nil", "ui 2 0 A B nil", "ui 0 0 A B nil", "asset Y 0 nil", "msg r {\"a\":1}", "native 1 6", "gc true"], Notes);
        Assert.Equal("B", UIStateService.GetInstance().CurrentStateName);
    }

    /// <summary>
    /// The escape key gets through in state "LuaVM" but not in "Update", while pause and resume
    /// arrive in both. With AppMoniter removed nothing is bound, and the same three calls leave no
    /// note.
    /// </summary>
    [Theory]
    [InlineData("LuaVM", true, new[] { "escape", "background", "foreground" })]
    [InlineData("Update", true, new[] { "background", "foreground" })]
    [InlineData("LuaVM", false, new string[0])]
    public void TheBackKeyAndPauseReachTheBoundCallbacksOnce(string state, bool bound, string[] expected)
    {
        StateService.GetInstance().RegisteState(state, new NamedState(state));
        StateService.GetInstance().ChangeState(state, null);
        Started(bound ? string.Empty : "local init = InitFramework; function InitFramework(on) init(on); AppMoniter = nil end");

        Boot.OnEscapeClick();
        Boot.OnApplicationPause(true);
        Boot.OnApplicationPause(false);

        Assert.Equal(expected, Notes);
    }

    /// <summary>
    /// Boot has to check for the service without asking for its instance, since asking would create
    /// it.
    /// </summary>
    [Fact]
    public void WithoutTheLuaServiceTheBackKeyAndPauseCreateNothing()
    {
        StateService.GetInstance().RegisteState("LuaVM", new NamedState("LuaVM"));
        StateService.GetInstance().ChangeState("LuaVM", null);

        Boot.OnEscapeClick();
        Boot.OnApplicationPause(true);

        Assert.False(LuaService.IsValidate());
    }

    /// <summary>
    /// Only the name matters to these tests, so entering and leaving do nothing.
    /// </summary>
    private sealed class NamedState(string name) : IState
    {
        public void InitializeState()
        {
        }

        public string Name() => name;

        public void OnStateEnter(object? usrData)
        {
        }

        public void OnStateLeave()
        {
        }
    }
}
