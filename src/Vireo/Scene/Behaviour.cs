using System.Collections;
using System.Reflection;

using Vireo.Routines;

namespace Vireo.Scene;

/// <summary>
/// A component the frame loop calls. Callbacks run on the main thread; an exception thrown from
/// one is reported through <see cref="Debug.LogException"/> and the loop goes on.
/// </summary>
public abstract class Behaviour : Component, IRoutineOwner
{
    private bool _enabled = true;
    private bool _created;
    private bool _live;
    private List<Routine>? _routines;

    protected Behaviour()
    {
        Callbacks = FrameCallbacks.Of(GetType());
    }

    /// <summary>When false the behaviour gets no per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                return;
            }

            _enabled = value;
            if (!IsAttached || !SceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                Activate();
            }
            else
            {
                GoDormant();
            }
        }
    }

    /// <summary>True while enabled on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _live;

    internal bool Started { get; set; }

    internal bool IsCreated => _created;

    internal int RegistrationIndex { get; set; } = -1;

    /// <summary>Which per-frame callbacks this behaviour's type overrides; known from construction.</summary>
    internal FrameCallbacks Callbacks { get; }

    /// <summary>Starts a routine; it runs to its first wait before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || IsBeingDestroyed || !SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"cannot start a routine on {Name}: the object is inactive or destroyed");
        }

        var r = new Routine(this, routine);
        (_routines ??= []).Add(r);
        World.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (_routines == null)
        {
            return;
        }

        foreach (var r in _routines.ToArray())
        {
            r.Stop();
        }
    }

    /// <summary>Runs once, when the behaviour is added to an active object (or its object first becomes active).</summary>
    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>Runs once, before the first update the behaviour gets.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    /// <summary>Runs at each fixed step of <see cref="Time.FixedDeltaTime"/>.</summary>
    protected virtual void FixedStep()
    {
    }

    /// <summary>The window was minimised (true) or restored (false).</summary>
    protected virtual void OnPause(bool paused)
    {
    }

    /// <summary>The application is about to close.</summary>
    protected virtual void OnQuit()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void CallOnCreate() => OnCreate();

    internal void CallOnEnable() => OnEnable();

    internal void CallOnDisable() => OnDisable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallFixedStep() => FixedStep();

    internal void CallOnQuit() => OnQuit();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnPause(bool paused) => OnPause(paused);

    void IRoutineOwner.ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    Routine IRoutineOwner.TrackRoutine(Routine routine)
    {
        (_routines ??= []).Add(routine);
        return routine;
    }

    internal void Activate()
    {
        // A sibling's callback may have switched the object off again meanwhile.
        if (IsDestroyed || IsBeingDestroyed || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (!_created)
        {
            _created = true;
            World.Invoke(this, static b => b.CallOnCreate());
            if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (_enabled && !_live)
        {
            _live = true;
            World.Invoke(this, static b => b.CallOnEnable());
            if (!Started)
            {
                World.QueueStart(this);
            }
        }
    }

    internal void Deactivate()
    {
        GoDormant();
        StopAllRoutines();
    }

    internal override void DestroyComponent()
    {
        if (IsDestroyed || IsBeingDestroyed)
        {
            return;
        }

        IsBeingDestroyed = true;
        GoDormant();
        StopAllRoutines();
        if (_created)
        {
            World.Invoke(this, static b => b.CallOnDestroy());
        }

        base.DestroyComponent();
        World.NoteBehaviourDestroyed();
    }

    internal void ResetForClone(bool enabled)
    {
        _enabled = enabled;
        _created = false;
        _live = false;
        _routines = null;
        Started = false;
        RegistrationIndex = -1;
    }

    private void GoDormant()
    {
        if (_live)
        {
            _live = false;
            World.Invoke(this, static b => b.CallOnDisable());
        }
    }
}

/// <summary>Which per-frame callbacks a behaviour type overrides, so the loop skips the rest.</summary>
internal readonly record struct FrameCallbacks(bool Update, bool LateUpdate, bool FixedStep)
{
    private static readonly Dictionary<Type, FrameCallbacks> Cache = [];

    public static FrameCallbacks Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var found))
            {
                found = new FrameCallbacks(Overrides(type, "Update"), Overrides(type, "LateUpdate"), Overrides(type, "FixedStep"));
                Cache[type] = found;
            }

            return found;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method != null && method.DeclaringType != typeof(Behaviour);
    }
}
