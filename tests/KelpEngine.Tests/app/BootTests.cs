using KelpEngine.Base;
using KelpEngine.Event;
using KelpEngine.Schedule;

using Vireo.Core;
using Vireo.Platform;
using Vireo.Scene;
using Vireo.Templates;

namespace KelpEngine.Tests.App;

public sealed class BootTests : EngineTest
{
    // The full orders the hall is built to; services that have not been written yet are left out
    // of the comparison, so each one is checked from the day it lands.
    private static readonly string[] PlainRegistration =
        ["KelpLog", "LogProxy", "ScheduleService", "NativeService", "AssetService", "EventService", "StateService", "FrondRoot", "UICommonService", "AudioService", "NetworkService", "ModuleService"];

    private static readonly string[] ComponentRegistration =
        ["BundleService", "ResService", "IFSService", "HttpService", "UIStateService", "SceneService", "SDKService"];

    private static readonly string[] FrameworkCreation =
        ["ScheduleService", "NativeService", "IFSService", "AssetService", "EventService", "StateService", "HttpService", "FrondRoot", "UIStateService", "SceneService", "UICommonService", "AudioService", "NetworkService", "SDKService"];

    private static readonly string[] FrameworkTeardown =
        ["IFSService", "EventService", "StateService", "HttpService", "UIStateService", "SceneService", "UICommonService", "FrondRoot", "AudioService", "NetworkService", "NativeService", "SDKService", "LuaService", "AssetService", "ScheduleService"];

    private static readonly string[] LogicCreation = ["ModuleService"];

    private static readonly string[] LogicTeardown = ["FrondRoot", "ModuleService"];

    private static readonly string[] CommonCreation = ["LogProxy", "KelpEngineFileUtilProxy", "BundleService", "ResService"];

    private static readonly string[] CommonTeardown = ["ResService", "BundleService"];

    [Fact]
    public void StartUpRegistersTheServicesInTheirOrder()
    {
        StartHall();

        Assert.Equal(Existing(PlainRegistration), Names(SingletonManager.Singletons));
        Assert.Equal(Existing(ComponentRegistration), Names(SingletonManager.TiroSingletons));
    }

    [Fact]
    public void LayerTablesFollowTheFixedOrders()
    {
        Assert.Equal(Existing(CommonCreation), Boot.CommonBuild.Select(s => s.Service));
        Assert.Equal(Existing(FrameworkCreation), Boot.FrameworkBuild.Select(s => s.Service));
        Assert.Equal(Existing(FrameworkTeardown), Boot.FrameworkTeardown.Select(s => s.Service));
        Assert.Equal(Existing(LogicTeardown), Boot.LogicTeardown.Select(s => s.Service));
        Assert.Equal(Existing(CommonTeardown), Boot.CommonTeardown.Select(s => s.Service));
        Assert.Equal(Existing(LogicCreation), Boot.LogicBuild.Select(s => s.Service));
    }

    [Fact]
    public void TheLogProxyOutlivesTheLayersAndThePackagedFilesGoThroughThePlugin()
    {
        StartHall();
        Assert.IsType<KelpEngine.Native.KelpEngineFileUtilProxy>(KelpEngine.Res.FileUtil.Proxy);

        Boot.InitLogic(false);
        Boot.InitFramework(false);
        Boot.InitCommon(false);

        Assert.True(LogProxy.IsValidate());
        Assert.Equal(["KelpLog", "LogProxy"], Names(SingletonManager.Singletons));
    }

    [Fact]
    public void StartUpSetsTheFrameRateAndDeviceSettingsAndKeepsTheEntryObject()
    {
        var entry = StartHall();

        Assert.Equal(40, Time.TargetFrameRate);
        Assert.False(Input.MultiTouchEnabled);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Engine.LoadEmptyScene();
        Assert.True(EngineObject.IsAlive(entry));
    }

    [Fact]
    public void CloseRunsTheQuitSequenceOnceAndLeavesNothingRegistered()
    {
        StartHall();
        Backend.RequestClose();
        Step();

        Assert.False(Engine.IsRunning);
        Assert.Equal(0, SingletonManager.Singletons.Count);
        Assert.Equal(0, SingletonManager.TiroSingletons.Count);
        Assert.False(KelpLog.IsValidate());
        Assert.Single(Console, e => e.Message == "Vireo: quit");
    }

    [Fact]
    public void BackKeyPauseAndResumeBeforeTheLuaLogicDoNotFail()
    {
        StartHall();

        // Errors would otherwise stay below the shipped level and could not fail the test.
        KelpLog.LogLevel = KelpLog.Type.Debug;
        Backend.PressKey(Key.Escape);
        Backend.SetPaused(true);
        Step();
        Backend.SetPaused(false);
        Step();

        Assert.True(Engine.IsRunning);
        Assert.DoesNotContain(Console, e => e.Severity is LogSeverity.Error or LogSeverity.Exception);
    }

    [Fact]
    public void PauseAndResumeSendTheApplicationPauseEvent()
    {
        StartHall();
        var listener = new PauseListener();
        EventService.GetInstance().AddEventHandler((uint)EventId.ApplicationPause, listener, "OnPause");

        Backend.SetPaused(true);
        Step();
        Backend.SetPaused(false);
        Step();

        Assert.Equal([true, false], listener.Seen);
    }

    [Fact]
    public void EachFramePumpsTheScheduler()
    {
        StartHall();
        var timer = new CountingTimer();
        ScheduleService.GetInstance().AddTimer(25, true, timer);
        Step(4, 0.025f);
        Assert.Equal(4, timer.Fired);
    }

    private sealed class PauseListener
    {
        public List<bool> Seen { get; } = [];

        private void OnPause(EventArg arg) => Seen.Add(((EventDeclare.ApplicationPauseArg)arg).IsPause);
    }

    private sealed class CountingTimer : IScheduleHandler
    {
        public int Fired { get; private set; }

        public void OnScheduleHandle(ScheduleType type, uint id) => Fired++;
    }

    private SceneObject StartHall()
    {
        var entry = new SceneObject("BootBridge");
        entry.AddComponent<BootBridge>();
        Step();
        return entry;
    }

    private static List<string> Existing(string[] names)
    {
        var types = typeof(Boot).Assembly.GetTypes().Select(t => t.Name).ToHashSet();
        return [.. names.Where(types.Contains)];
    }

    private static List<string> Names<T>(KelpArrayList<T> list)
    {
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            names.Add(list[i]!.GetType().Name);
        }

        return names;
    }
}
