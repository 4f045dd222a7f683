using KelpEngine.Base;

using Vireo.Core;

namespace KelpEngine.Lua;

/// <summary>
/// Owns the run's one Lua machine: loads the engine and lobby scripts into it, starts and stops
/// the Lua framework and logic through their globals, and calls the Lua per-frame functions.
/// Created when the Lua state is entered; the entry object pumps <see cref="LogicUpdate"/>.
/// </summary>
public sealed class LuaService : TiroSingleton<LuaService>
{
    private LuaMachine? _luaEnv;
    private LuaLoader? _loader;
    private int _updateFunc = LuaMachine.NoFunction;
    private int _highSpeedUpdateFunc = LuaMachine.NoFunction;
    private bool _initFramework;
    private bool _initLogic;
    private bool _isOpendHighSpeed;

    /// <summary>Where the script archives come from: the resource service, for every load of the run.</summary>
    internal static ILuaArchiveSource Archives { get; set; } = ResServiceArchives.Instance;

    /// <summary>The binding object while the Lua framework is started; set only here.</summary>
    public LuaFramework? LuaFramework { get; private set; }

    public override bool Initialize() => true;

    public override void Uninitialize()
    {
        if (LuaFramework != null)
        {
            InitLogic(false);
            InitFramework(false);
        }

        DropUpdateFunctions();
        CancelLoad();
    }

    /// <summary>Makes a new machine and loader and starts loading the scripts; <paramref name="callback"/> gets the status.</summary>
    public void LoadMainLua(Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        KelpLog.LogD("LuaService.load");

        // A second load starts over rather than leaving the first machine running unowned.
        if (_luaEnv != null || _loader != null)
        {
            CancelLoad();
        }

        _luaEnv = new LuaMachine();
        _loader = new LuaLoader(Archives);
        StartRoutine(_loader.LoadMainLua(_luaEnv, callback));
    }

    /// <summary>Starts (true) or stops (false) the Lua framework; a repeated call does nothing. A Lua error goes on to the caller.</summary>
    public void InitFramework(bool init)
    {
        if (init == _initFramework || _luaEnv == null)
        {
            return;
        }

        _initFramework = init;
        LuaException? error = _luaEnv.CallGlobal("InitFramework", init);

        // The binding reads the callback tables that "InitFramework" has just set up; a stop lets
        // go of them even when the Lua side failed, so no hook reaches Lua after it.
        if (init && error == null)
        {
            LuaFramework = new LuaFramework();
            LuaFramework.Initialize(_luaEnv);
        }
        else if (!init && LuaFramework != null)
        {
            LuaFramework.UnInitialize();
            LuaFramework = null;
        }

        ThrowIfFailed(error);
    }

    /// <summary>Starts (true) or stops (false) the Lua logic; a repeated call does nothing. A Lua error goes on to the caller.</summary>
    public void InitLogic(bool init)
    {
        if (init == _initLogic || _luaEnv == null)
        {
            return;
        }

        _initLogic = init;
        ThrowIfFailed(_luaEnv.CallGlobal("InitLogic", init));
    }

    /// <summary>
    /// Takes the per-frame functions and calls "StartGame" with 1, only when both it and
    /// "GameUpdate" exist. A Lua error goes on to the caller.
    /// </summary>
    public void StartGame()
    {
        if (_luaEnv == null)
        {
            return;
        }

        int startGame = _luaEnv.GetGlobalFunction("StartGame");
        DropUpdateFunctions();
        _updateFunc = _luaEnv.GetGlobalFunction("GameUpdate");
        _highSpeedUpdateFunc = _luaEnv.GetGlobalFunction("HighSpeedGameUpdate");
        LuaException? error = null;
        if (startGame != LuaMachine.NoFunction && _updateFunc != LuaMachine.NoFunction)
        {
            error = _luaEnv.CallFunction(startGame, 1);
        }

        _luaEnv.ReleaseFunction(startGame);
        ThrowIfFailed(error);
    }

    /// <summary>The Lua logic's own end: stops logic and framework and drops "GameUpdate".</summary>
    public void OverGame()
    {
        InitLogic(false);
        InitFramework(false);
        DropUpdateFunction();
    }

    /// <summary>
    /// Each frame: the UI-event bridge's recycling, "HighSpeedGameUpdate" while switched on, then "GameUpdate", with the frame time.
    /// A Lua error is reported and contained, so the rest of the frame goes on. Allocates nothing.
    /// </summary>
    public void LogicUpdate()
    {
        LuaMachine? machine = _luaEnv;
        if (machine == null)
        {
            return;
        }

        LuaFramework?.UIEventBridge?.Update();
        float frameTime = Time.DeltaTime;
        if (_isOpendHighSpeed && _highSpeedUpdateFunc != LuaMachine.NoFunction)
        {
            machine.CallUpdate(_highSpeedUpdateFunc, frameTime, "HighSpeedGameUpdate");
        }

        // The call above may have stopped the machine or dropped the function.
        if (_updateFunc != LuaMachine.NoFunction && ReferenceEquals(machine, _luaEnv))
        {
            machine.CallUpdate(_updateFunc, frameTime, "GameUpdate");
        }
    }

    public void OpenHighSpeedEngine(bool isOpen) => _isOpendHighSpeed = isOpen;

    /// <summary>Opens another script archive as the current one; false without a loader.</summary>
    public bool LoadLuaZip(string fileName) => _loader != null && _loader.LoadLuaZip(fileName);

    /// <summary>Closes the current script archive; the name is not used.</summary>
    public void UnLoadLuaZip(string fileName) => _loader?.UnLoadLuaZip();

    /// <summary>Stops the load, disposes of the machine and drops the loader and the binding object.</summary>
    public void CancelLoad()
    {
        StopAllRoutines();
        DropUpdateFunctions();
        if (_luaEnv != null)
        {
            _luaEnv.Dispose();
            _luaEnv = null;
        }

        if (_loader != null)
        {
            _loader.UnInit();
            _loader.Detach();
            _loader = null;
        }

        _initFramework = false;
        _initLogic = false;
        LuaFramework = null;
    }

    public LuaMachine? GetLuaEnv() => _luaEnv;

    /// <summary>Drops "GameUpdate", as the shell does at quit.</summary>
    public void DropUpdateFunction()
    {
        _luaEnv?.ReleaseFunction(_updateFunc);
        _updateFunc = LuaMachine.NoFunction;
    }

    private void DropUpdateFunctions()
    {
        DropUpdateFunction();
        _luaEnv?.ReleaseFunction(_highSpeedUpdateFunc);
        _highSpeedUpdateFunc = LuaMachine.NoFunction;
    }

    private static void ThrowIfFailed(LuaException? error)
    {
        if (error != null)
        {
            LuaMachine.LogError(error);
            throw error;
        }
    }
}
