/*
 * Checks the calls LuaService makes into Lua globals: start and stop, the per-frame updates,
 * opening further archives, and shutdown when the application quits. Loaded gives a service whose
 * globals come from a Boot.lua text, and StartHall adds the boot component for tests that need
 * updates driven by frames. Start calls are remembered, so repeats are ignored, and stopping runs
 * logic before framework. Errors in start calls reach the caller, while those in GameUpdate are
 * reported and the frame goes on.
 */
using KelpEngine.Base;
using KelpEngine.Lua;
using KelpEngine.Schedule;

using Vireo.Core;
using Vireo.Device;
using Vireo.Scene;

namespace KelpEngine.Tests.App.Lua;

public sealed class LuaServiceCallTests : LuaTest
{
    // Every global the host calls notes its name and argument.
    private const string Globals = """
        function InitFramework(on) Note('InitFramework ' .. tostring(on)) end
        function InitLogic(on) Note('InitLogic ' .. tostring(on)) end
        function StartGame(n) Note('StartGame ' .. math.type(n) .. ' ' .. n) end
        function GameUpdate(dt) Note(string.format('GameUpdate %.3f', dt)) end
        function HighSpeedGameUpdate(dt) Note(string.format('HighSpeedGameUpdate %.3f', dt)) end
        """;

    [Fact]
    public void StartAndStopCallsReachTheGlobalsOnceEach()
    {
        // Expected are five notes for eight calls: switching the framework off before it was on
        // does nothing, and repeated calls are dropped. OverGame undoes the start in reverse
        // order. The 'integer 1' shows that StartGame gets a Lua integer and not a float.
        var service = Loaded(Globals);
        service.InitFramework(false);
        service.InitFramework(true);
        service.InitFramework(true);
        service.InitLogic(true);
        service.InitLogic(true);
        service.StartGame();
        service.OverGame();
        service.OverGame();
        Step();

        Assert.Equal(["InitFramework true", "InitLogic true", "StartGame integer 1", "InitLogic false", "InitFramework false"], Notes);
    }

    [Fact]
    public void WithoutAMachineNothingIsCalledAndNothingIsStarted()
    {
        var service = LuaService.GetInstance();
        // These calls come too early and must not be remembered as done. If InitLogic were marked
        // as started here, the call after the load would be dropped as a repeat and the note would
        // be missing.
        service.InitLogic(true);
        service.InitFramework(true);
        service.StartGame();
        service.LogicUpdate();
        Assert.False(service.LoadLuaZip("Lobby_Lua.bytes"));

        Source.Resources["Lobby_Lua.bytes"] = Archive(("Boot.lua", Globals));
        LoadToEnd();
        service.InitLogic(true);

        Assert.Equal(["InitLogic true"], Notes);
    }

    [Theory]
    [InlineData(true, true, "StartGame integer 1")]
    [InlineData(false, true, null)]
    [InlineData(true, false, null)]
    public void StartGameRunsOnlyWhenItAndGameUpdateExist(bool withStart, bool withUpdate, string? expected)
    {
        // Without the update function GameUpdate becomes the number 42, which must count as
        // absent: StartGame is then not called either, and one warning names the wrong type.
        string code = (withStart ? "function StartGame(n) Note('StartGame ' .. math.type(n) .. ' ' .. n) end\n" : "")
            + (withUpdate ? "function GameUpdate(dt) end\n" : "GameUpdate = 42\n");
        var service = Loaded(code);

        service.StartGame();

        Assert.Equal(expected == null ? [] : [expected], Notes);
        Assert.Equal(withUpdate ? 0 : 1, Console.Count(e => e.Severity == LogSeverity.Warning && e.Message.Contains("global GameUpdate is a number", StringComparison.Ordinal)));
    }

    [Fact]
    public void HighSpeedUpdateRunsOnlyWhenSwitchedOnAndBeforeGameUpdate()
    {
        StartHall();
        var service = Loaded(Globals);
        service.StartGame();
        // StartGame has left its own note, which is cleared so that the list holds just the
        // updates.
        Notes.Clear();

        // The three steps use different times to tell the frames apart: 0.025 with the switch off,
        // 0.050 with it on, then 0.025 off again. Only the middle frame gives two notes, the
        // high-speed one first.
        Step(1, 0.025f);
        service.OpenHighSpeedEngine(true);
        Step(1, 0.05f);
        service.OpenHighSpeedEngine(false);
        Step(1, 0.025f);

        Assert.Equal(["GameUpdate 0.025", "HighSpeedGameUpdate 0.050", "GameUpdate 0.050", "GameUpdate 0.025"], Notes);
    }

    [Theory]
    [InlineData("", "LoadLuaZip Error Arg!")]
    [InlineData("Nothing.bytes", "LoadLuaZip Error Res!")]
    [InlineData("NotBytes.bytes", "LoadLuaZip Error Res!")]
    [InlineData("Broken.bytes", "LuaZip Init Failed")]
    public void LoadLuaZipRefusesWhatIsNotAnArchive(string name, string line)
    {
        var service = Loaded(Globals);
        // A null entry is a resource that exists without being bytes. Fetch still counts a hold
        // for it, so the refusal has to release it as well; the same goes for the 64 zero bytes,
        // which are fetched before they fail to open.
        Source.Resources["NotBytes.bytes"] = null;
        Source.Resources["Broken.bytes"] = new byte[64];

        Assert.False(service.LoadLuaZip(name));
        // The last line is compared because the load has already logged errors of its own: these
        // tests supply no engine archive.
        Assert.Equal(line, Errors[^1]);
        Assert.Equal(0, Source.Held);
    }

    [Theory]
    [InlineData("InitFramework")]
    [InlineData("InitLogic")]
    [InlineData("StartGame")]
    public void AnErrorInAStartCallGoesOnToTheCallerWithItsTraceback(string global)
    {
        // The failing expression is on the third line of Boot.lua, which is where the 3 in the
        // expected positions comes from. GameUpdate is defined because StartGame is not called
        // without it.
        var service = Loaded("function " + global + "()\n  local t\n  return t.x\nend\nfunction GameUpdate() end");

        Action call = global switch
        {
            "InitFramework" => () => service.InitFramework(true),
            "InitLogic" => () => service.InitLogic(true),
            _ => service.StartGame,
        };
        var error = Assert.Throws<LuaException>(call);

        Assert.Contains("Boot.lua:3: attempt to index a nil value", error.Message, StringComparison.Ordinal);
        Assert.Contains("Boot.lua:3: in function '" + global + "'", error.StackTrace, StringComparison.Ordinal);
        Assert.Contains(error.Message + "\n" + error.StackTrace, Errors);
        Assert.Equal(0, service.GetLuaEnv()!.State.GetTop());
    }

    [Fact]
    public void AFailingGameUpdateIsReportedEveryFrameAndTheRestOfTheFrameGoesOn()
    {
        StartHall();
        var after = new SceneObject("after").AddComponent<FrameCounter>();
        var timer = new CountingTimer();
        ScheduleService.GetInstance().AddTimer(25, true, timer);
        // Boot.lua has no StartGame function, yet service.StartGame still sets the updates going,
        // as GameUpdate is there.
        var service = Loaded("function GameUpdate(dt)\n  error('update broke')\nend");
        service.StartGame();
        // The counts so far are kept and subtracted later, so that frames run during boot and load
        // do not blur the figure of 1000.
        int reported = LuaErrors.Count;
        int updates = after.Updates;
        int fired = timer.Fired;

        Step(1000);

        Assert.Equal(1000, LuaErrors.Count - reported);
        Assert.All(LuaErrors, e => Assert.Contains("Boot.lua:2: in function 'GameUpdate'", e.StackTrace, StringComparison.Ordinal));

        // What the crash-report client and the log proxy see of it: a Lua exception with the Lua stack.
        var (condition, stackTrace) = CrashReporter.Describe(LuaErrors[^1]);
        Assert.Equal("LuaException: Boot.lua:2: update broke", condition);
        Assert.StartsWith("stack traceback:\n", stackTrace, StringComparison.Ordinal);
        // A component and a timer both advance once per frame, which shows that the Lua error cuts
        // short neither the scene update nor the scheduler.
        Assert.Equal(1000, after.Updates - updates);
        Assert.Equal(1000, timer.Fired - fired);
        Assert.Equal(0, service.GetLuaEnv()!.State.GetTop());
    }

    [Fact]
    public void QuitStopsTheLuaLogicAndFrameworkAndDisposesOfTheMachine()
    {
        StartHall();
        // The second InitLogic replaces the one from Globals and raises an error when switched
        // off. The framework must still be stopped after that and the machine disposed of.
        var service = Loaded(Globals + "\nfunction InitLogic(on) Note('InitLogic ' .. tostring(on)) if not on then error('logic will not stop') end end");
        service.InitFramework(true);
        service.InitLogic(true);
        service.StartGame();
        Notes.Clear();

        Backend.RequestClose();
        Step();

        Assert.Equal(["InitLogic false", "InitFramework false"], Notes);
        Assert.Contains(LuaErrors, e => e.Message.Contains("logic will not stop", StringComparison.Ordinal));
        Assert.False(LuaService.IsValidate());
        Assert.Equal(0, SingletonManager.TiroSingletons.Count);
        Assert.Null(service.GetLuaEnv());
    }

    [Fact]
    public void QuitBeforeTheLuaStateMakesNoLuaCallAndCreatesNoLuaService()
    {
        StartHall();
        Backend.RequestClose();
        Step();

        // IsValidate is asked because GetInstance would create the very service that should not
        // exist.
        Assert.False(LuaService.IsValidate());
        Assert.Empty(Notes);
    }

    /// <summary>
    /// Supplies only the lobby archive, without CollectScripts. That logs errors but still ends in
    /// success, and Boot.lua has run by then, so its globals are ready to call.
    /// </summary>
    private LuaService Loaded(string boot)
    {
        Source.Resources["Lobby_Lua.bytes"] = Archive(("Boot.lua", boot));
        var service = LoadToEnd();
        Assert.Equal([LuaLoader.LoadStateLoading, LuaLoader.LoadStateSuccess], Statuses);
        return service;
    }

    /// <summary>
    /// The log level is set after the step, so it is Debug whatever the first frame of the boot
    /// component left it at.
    /// </summary>
    private void StartHall()
    {
        new SceneObject("BootBridge").AddComponent<BootBridge>();
        Step();
        KelpLog.LogLevel = KelpLog.Type.Debug;
    }

    /// <summary>
    /// Stands for any other component in the scene, to show that its Update still runs in frames
    /// where Lua fails.
    /// </summary>
    private sealed class FrameCounter : Behaviour
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }

    /// <summary>
    /// Counts how often the scheduler calls back, as a check that timers keep running beside a
    /// failing GameUpdate.
    /// </summary>
    private sealed class CountingTimer : IScheduleHandler
    {
        public int Fired { get; private set; }

        public void OnScheduleHandle(ScheduleType type, uint id) => Fired++;
    }
}
