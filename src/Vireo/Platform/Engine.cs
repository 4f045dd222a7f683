using Vireo.Animations;
using Vireo.Audio;
using Vireo.Bundles;
using Vireo.Core;
using Vireo.Drawing;
using Vireo.Physics;
using Vireo.Scene;
using Vireo.SceneManagement;
using Vireo.Tweens;
using Vireo.UI;

namespace Vireo.Platform;

/// <summary>Points in the frame where engine subsystems (UI, tweens, layout) hook in.</summary>
public enum FramePhase
{
    /// <summary>After the fixed steps, before behaviours update: pointer events reach the UI.</summary>
    Pointer,

    /// <summary>After routines waiting one frame: tweens and animations advance.</summary>
    Animation,

    /// <summary>After late update, just before drawing: layout is settled.</summary>
    Layout,
}

/// <summary>
/// The frame loop. One frame, in this fixed order: window and input events; audio; fixed steps;
/// pointer dispatch; update; routines waiting one frame; tweens and animations; late update;
/// layout and the draw list; then, in the draw phase, drawing; routines waiting for the end of
/// the frame; deferred destroys; work posted from other threads.
/// </summary>
public sealed class Engine
{
    /// <summary>At most this many fixed steps run in one frame; the rest of the debt is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private readonly IPlatformBackend _backend;
    private readonly IClock _clock;
    private readonly List<Action>[] _phaseHandlers = [[], [], []];
    private readonly DrawList _drawList = new();
    private double _lastNow;
    private double _fixedDebt;
    private bool _quitRequested;

    public Engine(IPlatformBackend backend, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(clock);
        if (Current != null && Current.IsRunning)
        {
            throw new InvalidOperationException("an engine is already running in this process");
        }

        _backend = backend;
        _clock = clock;
        UIToolkit.RegisterComponents();
        Current = this;
        Application.NextEngineGeneration();

        // A new engine begins with empty subsystems. Start empties them again, as an engine may
        // be started after another has run; the first start then finds them loaded and quick to
        // clear, so a host can build the engine while it waits for something else.
        ResetSubsystems();
    }

    /// <summary>The engine of this process, if one was made.</summary>
    public static Engine? Current { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>Longest frame time the loop passes on; a stall of the window beyond it is not replayed.</summary>
    public double MaxFrameTime { get; set; } = 1.0 / 3.0;

    public IPlatformBackend Backend => _backend;

    /// <summary>What the last update phase listed to draw.</summary>
    public DrawList DrawList => _drawList;

    /// <summary>A headless engine on a manual clock, started and ready to step.</summary>
    public static Engine CreateHeadless(out HeadlessBackend backend, out ManualClock clock)
    {
        backend = new HeadlessBackend();
        clock = new ManualClock();
        var engine = new Engine(backend, clock) { MaxFrameTime = double.MaxValue };
        engine.Start();
        return engine;
    }

    public void AddPhaseHandler(FramePhase phase, Action handler) => _phaseHandlers[(int)phase].Add(handler);

    public void RemovePhaseHandler(FramePhase phase, Action handler) => _phaseHandlers[(int)phase].Remove(handler);

    public void Start()
    {
        if (IsRunning)
        {
            return;
        }

        ResetSubsystems();
        _backend.Open();
        _lastNow = _clock.Now;
        IsRunning = true;
        Application.IsPlaying = true;
    }

    // Empties every subsystem the frame drives, for a run that starts from nothing.
    private void ResetSubsystems()
    {
        World.Clear();
        AnimationSystem.Clear();
        Tweening.Clear();
        SceneManager.Reset();
        AudioSystem.Reset();
        MainThread.Clear();
        Input.Clear();
        Pointer.Clear();
        UIToolkit.Reset();
        _drawList.Clear();
        LightmapSettings.Clear();
        Vireo.Physics.PhysicsWorld.Reset();
        Time.Reset();
        _fixedDebt = 0;
        _quitRequested = false;
        ScreenCapture.Reset();
    }

    /// <summary>Runs frames until the window closes, then tears the scene down.</summary>
    public void Run()
    {
        Start();
        while (IsRunning)
        {
            RunFrame();
        }

        Shutdown();
    }

    /// <summary>Advances a manual clock by <paramref name="frameTime"/> seconds and runs one frame.</summary>
    public void Step(float frameTime = 0.025f)
    {
        if (_clock is not ManualClock manual)
        {
            throw new InvalidOperationException("Step needs an engine on a manual clock");
        }

        manual.Advance(frameTime);
        RunFrame();
    }

    /// <summary>One frame: the update phase, then, unless the frame quit, the draw phase and the frame's end.</summary>
    public void RunFrame()
    {
        if (!UpdateFrame())
        {
            return;
        }

        DrawFrame();
        EndFrame();
    }

    /// <summary>
    /// The update phase: clock, window events, fixed steps, pointer, updates, animation, late
    /// update and layout. False when the engine is not running or the frame ran the quit.
    /// </summary>
    private bool UpdateFrame()
    {
        if (!IsRunning)
        {
            return false;
        }

        double now = _clock.Now;
        double frameTime = Math.Min(now - _lastNow, MaxFrameTime);
        _lastNow = now;
        Time.FrameCount++;
        MainThread.BeginFrame();
        Time.DeltaTime = (float)frameTime;
        Time.TimeSinceStart += frameTime;
        Time.RealtimeSinceStartup = now;

        Input.BeginFrame();
        var events = _backend.PollEvents();
        // Every report goes on, a second pause too; the window reports only changes.
        if (events.Paused is bool paused)
        {
            World.BroadcastPause(paused);
        }

        if (events.CloseRequested || _quitRequested)
        {
            DispatchQuit();
            return false;
        }

        AudioSystem.Update(Time.DeltaTime);
        World.RunPendingStarts();
        _fixedDebt += frameTime;
        int steps = 0;
        while (_fixedDebt >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            World.FixedStepAll();
            Physics3D.Simulate(Time.FixedDeltaTime);
            _fixedDebt -= Time.FixedDeltaTime;
            steps++;
        }

        if (steps == MaxFixedStepsPerFrame)
        {
            _fixedDebt = Math.Min(_fixedDebt, Time.FixedDeltaTime);
        }

        UIToolkit.DispatchPointer();
        RunPhase(FramePhase.Pointer);
        World.RunPendingStarts();
        World.UpdateAll();
        World.Routines.ResumeNextFrame();
        AnimationSystem.Advance(Time.DeltaTime);
        Tweening.Advance(Time.DeltaTime);
        RunPhase(FramePhase.Animation);
        World.LateUpdateAll();
        RunPhase(FramePhase.Layout);
        BuildDrawList();
        return true;
    }

    // Layout is settled: the canvases list what the frame draws.
    private void BuildDrawList()
    {
        _drawList.Clear();
        try
        {
            SceneDrawing.Build(_drawList.Scene);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        try
        {
            UIToolkit.BuildDrawList(_drawList);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>The draw phase: the only place that asks the backend to draw.</summary>
    private void DrawFrame() => _backend.DrawFrame(_drawList);

    /// <summary>After drawing: routines waiting for the end of the frame, deferred destroys, work posted by other threads.</summary>
    private void EndFrame()
    {
        World.Routines.ResumeEndOfFrame();
        World.RunDestroys();
        MainThread.Drain();
    }

    /// <summary>Destroys every object that does not survive scene loads.</summary>
    public static void LoadEmptyScene() => World.UnloadScene();

    /// <summary>
    /// Asks the loop to quit, as the window's close button does: the quit callbacks run once, at
    /// the start of the next frame, never in the middle of one.
    /// </summary>
    public void Quit() => _quitRequested = true;

    private void DispatchQuit()
    {
        Debug.Log("Vireo: quit");
        World.BroadcastQuit();
        IsRunning = false;
        Application.IsPlaying = false;
    }

    /// <summary>Destroys the scene (destroy callbacks run) and closes the backend.</summary>
    public void Shutdown()
    {
        IsRunning = false;
        Application.IsPlaying = false;
        World.Clear();
        Tweening.Clear();
        Bundle.UnloadAllBundles(false);
        AudioSystem.Reset();
        MainThread.Clear();
        _backend.Close();
        ScreenCapture.Reset();
        if (ReferenceEquals(Current, this))
        {
            Current = null;
            Application.NextEngineGeneration();
        }
    }

    private void RunPhase(FramePhase phase)
    {
        var handlers = _phaseHandlers[(int)phase];
        for (int i = 0; i < handlers.Count; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
