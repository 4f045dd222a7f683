/*
 * Runs short Lua chunks against a started LuaService and checks how the UI event bridge turns
 * element events into Lua calls. The constructor starts the service and publishes five engine
 * events as Lua globals. A test then registers or removes ids on them through Run, fires the
 * events from C#, and compares Notes, listener counts and the bridge's record and pool counts.
 * Removing or spending a registration only disarms its record; Service.LogicUpdate moves dead
 * records to the pool, so the pool is looked at after that call.
 */
using KelpEngine.Frond;
using KelpEngine.Lua;

using Vireo.Core;
using Vireo.UI;

namespace KelpEngine.Tests.App.Lua;

/// <summary>UI events registered from Lua through the host functions, fired by the elements, recycled each frame.</summary>
public sealed class LuaUIEventBridgeTests : LuaFrameworkTest
{
    private const string Api = "local I = Host.KelpEngine.Lua.LuaInteraction\n";

    private readonly EngineEvent _button = new();
    private readonly EngineEvent _other = new();
    private readonly EngineEvent<bool> _toggle = new();
    private readonly EngineEvent<float> _slider = new();
    private readonly UIListenerEvent _pointer = new();

    public LuaUIEventBridgeTests()
    {
        Service = Started();
        LuaMachine machine = Service.GetLuaEnv()!;
        SetGlobal(machine, "Button", _button);
        SetGlobal(machine, "Other", _other);
        SetGlobal(machine, "Toggle", _toggle);
        SetGlobal(machine, "Slider", _slider);
        SetGlobal(machine, "Pointer", _pointer);
    }

    private LuaService Service { get; }

    private LuaUIEventBridge Bridge => Service.LuaFramework!.UIEventBridge!;

    [Fact]
    public void AnIdRegisteredTwiceAndRemovedOnceStillReachesLuaOnce()
    {
        // Each add counts and one remove takes away one: 2 - 1 = 1. Were duplicates merged, or all
        // of them removed at once, Button would have no listener left.
        Run("I.AddUIEventHandle(Button, 5, false) I.AddUIEventHandle(Button, 5, false) I.RemoveUIEventHandle(Button, 5)");

        _button.Invoke();

        Assert.Equal(["event 5"], Notes);
        Assert.Equal(1, _button.ListenerCount);
    }

    [Fact]
    public void ARemovedRecordIsReusedAndItsFormerElementNoLongerReachesIt()
    {
        Run("I.AddUIEventHandle(Button, 1, false) I.RemoveUIEventHandle(Button, 1)");
        // The removed record leaves the record list for the pool only in this frame update.
        Service.LogicUpdate();
        Assert.Equal((0, 1), (Bridge.RecordCount, Bridge.PooledCount));

        Run("I.AddUIEventHandle(Other, 2, false)");
        _button.Invoke();
        _other.Invoke();

        // The pool went from 1 to 0 as the record count went from 0 to 1, which shows the record
        // was reused and not newly made.
        Assert.Equal((1, 0), (Bridge.RecordCount, Bridge.PooledCount));
        Assert.Equal(0, _button.ListenerCount);
        Assert.Equal(["event 2"], Notes);
    }

    [Fact]
    public void MoreThanAHundredDeadRecordsInOneFrameFillThePoolAndTheRestAreDropped()
    {
        Run("for id = 1, 101 do I.AddUIEventHandle(Button, id, false) end for id = 1, 101 do I.RemoveUIEventHandle(Button, id) end");
        // Removal leaves the dead records in the list until the next update, so the count is still
        // 101.
        Assert.Equal(101, Bridge.RecordCount);

        Service.LogicUpdate();

        // This needs a PoolCapacity of at most 101; if the capacity is raised, raise the loop
        // bound in the chunk too, or the pool will not fill.
        Assert.Equal((0, LuaUIEventBridge.PoolCapacity), (Bridge.RecordCount, Bridge.PooledCount));
        Assert.Equal(0, _button.ListenerCount);
    }

    [Fact]
    public void AOneShotRecordPassesItsFirstFiringThenDisarms()
    {
        Run("I.AddUIEventHandle(Button, 7, true) I.AddUIEventHandleBool(Toggle, 8, true) I.AddUIEventHandleFloat(Slider, 9, true)");

        // The second pass fires spent records; it must add nothing, so each note appears once.
        for (int i = 0; i < 2; i++)
        {
            _button.Invoke();
            _toggle.Invoke(true);
            _slider.Invoke(0.25f);
        }

        Assert.Equal(["event 7", "bool 8 true", "float 9 0.25"], Notes);
        Assert.Equal(3, Bridge.RecordCount);
        Service.LogicUpdate();
        Assert.Equal((0, 3), (Bridge.RecordCount, Bridge.PooledCount));
    }

    [Fact]
    public void ALuaFunctionFiredOnceMayRegisterAgainForTheNextFiring()
    {
        // The hook registers id + 1 while Button is still firing. The first Invoke notes 1 and
        // adds 2, the second notes 2 and adds 3, which is never fired. Were new listeners called
        // within the same firing, the notes would run on past 2.
        Run("function AfterUIEvent(id) I.AddUIEventHandle(Button, id + 1, true) end I.AddUIEventHandle(Button, 1, true)");

        _button.Invoke();
        _button.Invoke();

        Assert.Equal(["event 1", "event 2"], Notes);
    }

    [Fact]
    public void BoolAndFloatEventsCarryTheirValues()
    {
        Run("I.AddUIEventHandleBool(Toggle, 3, false) I.AddUIEventHandleFloat(Slider, 4, false)");

        _toggle.Invoke(true);
        _toggle.Invoke(false);
        _slider.Invoke(0.5f);
        Run("I.RemoveUIEventHandleBool(Toggle, 3) I.RemoveUIEventHandleFloat(Slider, 4)");
        _toggle.Invoke(true);
        _slider.Invoke(1f);

        Assert.Equal(["bool 3 true", "bool 3 false", "float 4 0.50"], Notes);
    }

    [Fact]
    public void PointerEventsCarryTheListenersData()
    {
        // Id 6 stays and id 7 is one-shot, so the three firings reach both, then 6 alone, then
        // nothing once 6 is removed.
        Run("I.AddUIEventListenerHandle(Pointer, 6, false) I.AddUIEventListenerHandle(Pointer, 7, true)");

        _pointer.Invoke(new PointerEventData());
        _pointer.Invoke(new PointerEventData());
        Run("I.RemoveUIEventListenerHandle(Pointer, 6)");
        _pointer.Invoke(new PointerEventData());

        Assert.Equal(["pointer 6 0.0", "pointer 7 0.0", "pointer 6 0.0"], Notes);
        Assert.Equal(0, _pointer.ListenerCount);
    }

    /// <summary>
    /// The first three cases register nothing. The fourth registers id 5 and then tries four
    /// removals that match no registration, so event 5 must still arrive.
    /// </summary>
    [Theory]
    [InlineData("I.AddUIEventHandle(nil, 5, false)")]
    [InlineData("I.AddUIEventHandle(Button, 0, false)")]
    [InlineData("I.AddUIEventHandle(Button, -3, false)")]
    [InlineData("I.AddUIEventHandle(Button, 5, false) I.RemoveUIEventHandle(Button, 6) I.RemoveUIEventHandle(nil, 5) I.RemoveUIEventHandle(Button, 0) I.RemoveUIEventHandleBool(Toggle, 5)")]
    public void NoEventOrAnIdOfZeroOrLessIsIgnored(string code)
    {
        Run(code);
        _button.Invoke();

        // Only the fourth case contains the text "Button, 5"; the first one reads "nil, 5".
        Assert.Equal(code.Contains("Button, 5", StringComparison.Ordinal) ? ["event 5"] : [], Notes);
        Assert.DoesNotContain(Errors, e => e.Contains("LuaFramework", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike a nil event or an id of zero, which are ignored, these raise a Lua error: a number as
    /// event, a bool event for the plain function, text as id, and a missing third argument.
    /// </summary>
    [Theory]
    [InlineData("I.AddUIEventHandle(5, 5, false)")]
    [InlineData("I.AddUIEventHandle(Toggle, 5, false)")]
    [InlineData("I.AddUIEventHandle(Button, 'five', false)")]
    [InlineData("I.AddUIEventHandleFloat(Slider, 5)")]
    public void AWrongKindOfArgumentIsALuaErrorNamingTheMember(string code)
    {
        LuaException? error = Service.GetLuaEnv()!.RunChunk(Api + code, "=test");

        Assert.NotNull(error);
        // The match is on a prefix, so it also accepts the longer AddUIEventHandleFloat of the
        // last case.
        Assert.Contains("Host.KelpEngine.Lua.LuaInteraction.AddUIEventHandle", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, Bridge.RecordCount);
    }

    [Fact]
    public void StoppingTheFrameworkWithLiveRecordsWritesALineForEachAndDetachesThem()
    {
        Run("I.AddUIEventHandle(Button, 1, false) I.AddUIEventHandle(Button, 2, false) I.AddUIEventHandle(Button, 3, false) I.RemoveUIEventHandle(Button, 2)");

        // Id 2 is already disarmed, so of the three records only two are live and reported,
        // although no LogicUpdate came between.
        Service.InitFramework(false);
        _button.Invoke();

        Assert.Equal(2, Errors.Count(e => e == "LuaEvent.Uninitialize error : event data is not empty"));
        Assert.Equal(0, _button.ListenerCount);
        Assert.Equal(["InitFramework false"], Notes);
        // Registering while the framework is down must not raise a Lua error either.
        Assert.Null(Service.GetLuaEnv()!.RunChunk(Api + "I.AddUIEventHandle(Button, 1, false)", "=test"));
    }

    private void Run(string code)
    {
        // RunChunk hands back the error as a result; comparing its Message puts the Lua text into
        // the test failure.
        Assert.Null(Service.GetLuaEnv()!.RunChunk(Api + code, "=test")?.Message);
    }

    private static void SetGlobal(LuaMachine machine, string name, object value)
    {
        // The pushed value is what SetGlobal then stores under the name, so the two calls stay
        // paired in this order.
        LuaBinding.PushValue(machine.Env, value);
        machine.State.SetGlobal(name);
    }
}
