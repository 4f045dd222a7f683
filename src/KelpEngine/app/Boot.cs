using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Event;
using KelpEngine.Frond;
using KelpEngine.IFS;
using KelpEngine.Lua;
using KelpEngine.MVC;
using KelpEngine.Native;
using KelpEngine.Res;
using KelpEngine.Schedule;
using KelpEngine.Screens;
using KelpEngine.State;
using Vireo.Core;
using Vireo.Scene;
using Vireo.Tweens;

namespace KelpEngine;

/// <summary>
/// Builds every service in three layers (common, framework, logic), pumps the core services each
/// frame, turns pause, resume and the back key into calls of the services, and tears everything
/// down in a fixed order at quit. The orders live in the step tables below so they can be read
/// back and checked.
/// </summary>
public static class Boot
{
    /// <summary>The state in which the back key reaches the Lua logic.</summary>
    public const string LuaVmStateName = "LuaVM";

    // Made the first time the framework layer is built and kept for the life of the process.
    private static GenIFSFileDownloader? _downloaderFactory;

    /// <summary>The common layer's services, in the order they are created after the random generator is seeded.</summary>
    internal static readonly LayerStep[] CommonBuild =
    [
        new("LogProxy", static () => LogProxy.GetInstance()),
        new("KelpEngineFileUtilProxy", static () => FileUtil.Proxy = new KelpEngineFileUtilProxy()),
        new("BundleService", static () => BundleService.GetInstance()),
        new("ResService", static () => ResService.GetInstance().SetConfig(true)),
    ];

    /// <summary>The framework layer's services, in the order they are created.</summary>
    internal static readonly LayerStep[] FrameworkBuild =
    [
        new("ScheduleService", static () => ScheduleService.GetInstance()),
        new("NativeService", static () => NativeService.GetInstance()),
        new("IFSService", static () => IFSService.GetInstance().IFSFileWWWGener = _downloaderFactory ??= static () => new IFSProxy()),
        new("AssetService", static () => AssetService.GetInstance()),
        new("EventService", static () => EventService.GetInstance()),
        new("StateService", static () => StateService.GetInstance()),
        new("HttpService", static () => Http.HttpService.GetInstance()),
        new("FrondRoot", static () => FrondRoot.GetInstance()),
        new("UIStateService", static () => UIStateService.GetInstance()),
        new("SceneService", static () => Scene.SceneService.GetInstance()),
        new("UICommonService", static () => UICommonService.GetInstance()),
        new("AudioService", static () => Audio.AudioService.GetInstance()),
        new("NetworkService", static () => Pomelo.NetworkService.GetInstance()),
    ];

    /// <summary>The framework layer's teardown, which is not the reverse of its creation.</summary>
    internal static readonly LayerStep[] FrameworkTeardown =
    [
        new("IFSService", IFSService.DestroyInstance),
        new("EventService", EventService.DestroyInstance),
        new("StateService", StateService.DestroyInstance),
        new("HttpService", Http.HttpService.DestroyInstance),
        new("UIStateService", UIStateService.DestroyInstance),
        new("SceneService", Scene.SceneService.DestroyInstance),
        new("UICommonService", UICommonService.DestroyInstance),
        new("FrondRoot", FrondRoot.DestroyInstance),
        new("AudioService", Audio.AudioService.DestroyInstance),
        new("NetworkService", Pomelo.NetworkService.DestroyInstance),
        new("NativeService", NativeService.DestroyInstance),
        new("LuaService", LuaService.DestroyInstance),
        new("AssetService", DestroyAssetService),
        new("ScheduleService", ScheduleService.DestroyInstance),
    ];

    /// <summary>The logic layer's services, in the order they are created.</summary>
    internal static readonly LayerStep[] LogicBuild =
    [
        new("ModuleService", ShellScreens.CreateModules),
    ];

    /// <summary>The logic layer's teardown: the form root leaves before the modules.</summary>
    internal static readonly LayerStep[] LogicTeardown =
    [
        new("FrondRoot", FrondRoot.DestroyInstance),
        new("ModuleService", ModuleService.DestroyInstance),
    ];

    /// <summary>The common layer's teardown.</summary>
    internal static readonly LayerStep[] CommonTeardown =
    [
        new("ResService", ResService.DestroyInstance),
        new("BundleService", BundleService.DestroyInstance),
    ];

    /// <summary>The start-up sequence, run when the entry component starts.</summary>
    internal static void Startup(BootBridge bridge)
    {
        EngineObject.DontDestroyOnLoad(bridge.SceneObject);

        // The first log line creates the log, so the log is the first registered service.
        KelpLog.LogD("--<color=yellow>Vireo Start</color> --");
        Time.TargetFrameRate = 40;
        Input.MultiTouchEnabled = false;
        Screen.SleepTimeout = Screen.NeverSleep;
        InitCommon(true);
        KelpLog.LogD("-- Init Common --");
        KelpLog.LogD("-- Init Framwwork --");
        InitFramework(true);
        KelpLog.LogD("-- Init Logic --");
        InitLogic(true);
        Run();
    }

    public static void InitCommon(bool initialize)
    {
        if (!initialize)
        {
            RunSteps(CommonTeardown);
            return;
        }

        // The seed is the low bits of the local time's ticks: it must differ from one start to the next.
#pragma warning disable RS0030
        EngineRandom.InitState(unchecked((int)DateTime.Now.Ticks));
#pragma warning restore RS0030

        // Templates name the host's component types; they must be known before anything loads.
        HostComponentTypes.Register();

        // The engine's parts that keep files in the data folder are handed it once, here.
        FileUtil.HandDataRootToEngine();
        RunSteps(CommonBuild);

        // Finished tweens are reused, a tween of a destroyed object ends quietly, and the
        // facility reports only its errors.
        Tweening.Init(recycleAllByDefault: true, useSafeMode: true, TweenLogBehaviour.ErrorsOnly);
    }

    public static void InitFramework(bool initialize) => RunSteps(initialize ? FrameworkBuild : FrameworkTeardown);

    public static void InitLogic(bool initialize)
    {
        if (initialize)
        {
            RunSteps(LogicBuild);
            return;
        }

        LuaHostTeardown.StopLuaLogic();
        RunSteps(LogicTeardown);
    }

    /// <summary>The last step of start-up, after the three layers are built: the application states take over.</summary>
    public static void Run() => ShellScreens.RegisterStatesAndLaunch();

    /// <summary>
    /// The per-frame pump. Each step is contained: one that throws is logged and the steps after
    /// it still run this frame, so a failing session hook cannot stop the scripts or the forms.
    /// </summary>
    public static void Update()
    {
        Contained(static () => ScheduleService.GetInstance().Update());
        Contained(static () => Pomelo.NetworkService.GetInstance().LogicUpdate());

        // Tested first: the pump never creates the Lua service.
        Contained(static () =>
        {
            if (LuaService.IsValidate())
            {
                LuaService.GetInstance().LogicUpdate();
            }
        });
        Contained(static () => FrondRoot.GetInstance().CustomUpdate());
    }

    /// <summary>The late-frame pump.</summary>
    public static void LateUpdate() => FrondRoot.GetInstance().CustomLateUpdate();

    private static void Contained(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Passes the back key to the Lua logic; it never closes the program by itself.</summary>
    public static void OnEscapeClick()
    {
        if (StateService.IsValidate() && string.Equals(StateService.GetInstance().CurrentState, LuaVmStateName, StringComparison.Ordinal))
        {
            LuaFrameworkOrNull()?.OnEscapeKeyClick();
        }
    }

    /// <summary>Background (true) and foreground (false) handling; creates no service.</summary>
    public static void OnApplicationPause(bool pause)
    {
        LuaFrameworkOrNull()?.OnApplicationPause(pause);
        if (Audio.AudioService.IsValidate())
        {
            if (pause)
            {
                Audio.AudioService.GetInstance().CloseAll();
            }
            else
            {
                Audio.AudioService.GetInstance().OpenAll();
            }
        }

        if (EventService.IsValidate())
        {
            EventService.GetInstance().SendEvent((uint)EventId.ApplicationPause, new EventDeclare.ApplicationPauseArg { IsPause = pause });
        }
    }

    public static void OnApplicationQuit() => ProcApplicationQuit();

    // Tested first: neither the back key nor a pause creates the Lua service.
    private static LuaFramework? LuaFrameworkOrNull() => LuaService.IsValidate() ? LuaService.GetInstance().LuaFramework : null;

    private static void ProcApplicationQuit()
    {
        InitLogic(false);
        InitFramework(false);
        InitCommon(false);
        KelpLog.DestroyInstance();
        SingletonManager.Clear();
    }

    private static void DestroyAssetService()
    {
        if (AssetService.IsValidate())
        {
            AssetService.GetInstance().Destroy();
        }

        AssetService.DestroyInstance();
    }

    private static void RunSteps(LayerStep[] steps)
    {
        foreach (var step in steps)
        {
            step.Run();
        }
    }
}
