using System.Numerics;
using System.Runtime.CompilerServices;

using Vireo.Animations;
using Vireo.Scene;

namespace Vireo.Tweens;

/// <summary>
/// One running change of a value over time: made by <see cref="Tweening"/>, shaped by its ease,
/// delayed, looped, and advanced by the tween pass once a frame until it ends or is killed.
/// A recyclable tween goes back to the pool when it ends: past that point the object may already
/// drive another value, so whoever keeps a tween longer holds its <see cref="Handle"/>.
/// </summary>
public sealed partial class Tween
{
    // What the pass's short path reads lies together: the references the runtime puts first
    // come in the order they are declared, so those a step reads least come before the ones it
    // reads always, and the values it reads follow right after them; a step then touches as few
    // cache lines of the tween as it can.
    private object? _target;

    // What only some tweens have, read only at a loop's end or the tween's: made the first time
    // a tween needs it and kept with the tween through the pool.
    private Extras? _extras;

    // Where the start value comes from: the getter of a float, 2D or 3D value, or the transform
    // whose local position the tween moves.
    private object? _source;

    // The setter of the tween's kind (a float, 2D or 3D value, or the typed text's): one field
    // for every kind keeps the tween small.
    private Delegate? _setter;
    private Action? _onUpdate;
    private float _elapsed;

    // The duration while the pass's short path may step the tween (see Rearm), otherwise minus
    // infinity: one comparison with the elapsed time tells whether the step stays inside a
    // running loop and may take that path.
    private float _runUntil = float.NegativeInfinity;

    // The first part of the start value and its change to the end, taken when the tween begins:
    // the floats and local x tweens' steps read these instead of the whole vectors.
    private float _fromX;
    private float _changeX;

    // 1 while a yoyo runs a loop backwards, else 0: kept with the loop count, so a step reads one
    // field for its direction.
    private int _backwards;
    private Ease _ease;
    private TweenKind _kind;

    // 1 when the target is an engine object, the one kind of target the safe mode watches.
    private int _watchTarget;
    private int _completedLoops;
    private LoopType _loopType;
    private float _endX;
    private int _textShown;
    private float _delayLeft;
    private bool _started;

    internal Tween()
    {
    }

    internal enum TweenKind
    {
        Float,
        Vector2,
        Vector3,
        LocalPosition,
        LocalPositionX,
        Typing,
    }

    /// <summary>Grows each time the object is reused, so a handle of an earlier use no longer matches.</summary>
    public int Generation { get; private set; }

    /// <summary>What the tween belongs to: <see cref="Tweening.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target => _target;

    public float Duration { get; private set; }

    public float Delay { get; private set; }

    /// <summary>How many times the tween runs; -1 without end.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType => _loopType;

    public Ease Ease => _ease;

    /// <summary>Goes back to the pool when it ends.</summary>
    public bool Recyclable { get; private set; }

    /// <summary>Between its creation and its end or kill.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Past its delay: its start value is taken and it is changing the value.</summary>
    public bool IsStarted => _started;

    /// <summary>Seconds into the current loop (the delay not counted).</summary>
    public float Elapsed => _elapsed;

    public int CompletedLoops => _completedLoops;

    public TweenHandle Handle => new(this, Generation);

    internal int Slot { get; set; } = -1;

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        Rearm();
        return this;
    }

    /// <summary>The progress follows <paramref name="curve"/> over 0 to 1 instead of an ease function.</summary>
    public Tween SetEase(AnimationCurve? curve)
    {
        if (curve != null || _extras != null)
        {
            More.Curve = curve;
        }

        _ease = curve != null ? Ease.Curve : Tweening.DefaultEase;
        Rearm();
        return this;
    }

    /// <summary>Seconds to wait before the start value is taken and the change begins; only once, not per loop.</summary>
    public Tween SetDelay(float delay)
    {
        Delay = float.IsFinite(delay) ? Math.Max(0f, delay) : 0f;
        _delayLeft = _started ? 0f : Delay;
        return this;
    }

    /// <summary><paramref name="loops"/> runs (-1 or any negative: without end; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = loopType;
        _backwards = Backwards(_completedLoops) ? 1 : 0;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        _target = target;
        _watchTarget = target is EngineObject ? 1 : 0;
        return this;
    }

    public Tween SetRecyclable(bool recyclable)
    {
        Recyclable = recyclable;
        return this;
    }

    /// <summary>Called after every step that changed the value.</summary>
    public Tween OnUpdate(Action? action)
    {
        _onUpdate = action;
        Rearm();
        return this;
    }

    /// <summary>Called at the end of every loop, the last one included.</summary>
    public Tween OnStepComplete(Action? action)
    {
        if (action != null || _extras != null)
        {
            More.OnStepComplete = action;
        }

        return this;
    }

    /// <summary>Called once when the tween reaches its end, or is killed with completing.</summary>
    public Tween OnComplete(Action? action)
    {
        if (action != null || _extras != null)
        {
            More.OnComplete = action;
        }

        return this;
    }

    /// <summary>Called once when the tween leaves the pass, however it ends.</summary>
    public Tween OnKill(Action? action)
    {
        if (action != null || _extras != null)
        {
            More.OnKill = action;
        }

        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> its value first jumps to the end and its end callback runs.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        int generation = Generation;
        if (complete)
        {
            Finish();
        }

        if (IsActive && Generation == generation)
        {
            End();
        }
    }

    /// <summary>The value jumps to its end, the end callback runs, and the tween ends.</summary>
    public void Complete() => Kill(true);

    /// <summary>One step of the pass.</summary>
    // Most steps of most tweens: started, inside a loop, nothing to end, no callback. The pass
    // runs this for every tween every frame, so it is inlined into the pass's walk and writes the
    // two common kinds (a float through its setter, a transform's local x) without a further
    // call; every other step takes the general one, which does the same and more.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Advance(float deltaTime)
    {
        float elapsed = _elapsed + deltaTime;
        float duration = _runUntil;
        if (elapsed < duration && (_watchTarget == 0 || !Tweening.SafeMode || !Unsafe.As<EngineObject>(_target!).IsDestroyed))
        {
            _elapsed = elapsed;
            var setter = _setter;
            float t = elapsed / duration;
            if (_backwards != 0)
            {
                t = 1f - t;
            }

            float progress = Easing.Evaluate(_ease, t);
            var kind = _kind;
            if (kind == TweenKind.Float)
            {
                Unsafe.As<Action<float>>(setter!)(_fromX + (_changeX * progress));
            }
            else if (kind == TweenKind.LocalPositionX && MovedTransform is { IsDestroyed: false } transform)
            {
                var p = transform.LocalPosition;
                transform.LocalPosition = new Vector3(_fromX + (_changeX * progress), p.Y, p.Z);
            }
            else if (kind != TweenKind.LocalPositionX)
            {
                Apply(progress);
            }

            return;
        }

        if (IsActive)
        {
            AdvanceSlow(deltaTime);
        }
    }

    // The short path is for a tween that is active, started and past its delay, eased by a
    // function and without a per-step callback; called wherever one of those changes.
    private void Rearm() =>
        _runUntil = IsActive && _started && _delayLeft <= 0f && _ease != Ease.Curve && _onUpdate == null ? Duration : float.NegativeInfinity;

    private float CurveProgress(float t) => _extras?.Curve is { } curve ? curve.Evaluate(t) : Easing.Evaluate(Ease.Curve, t);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool AdvanceSlow(float deltaTime)
    {
        if (Tweening.SafeMode && Target is EngineObject owner && !EngineObject.IsAlive(owner))
        {
            if (Tweening.LogBehaviour == TweenLogBehaviour.Default)
            {
                Vireo.Core.Debug.LogWarning("Tween : its target was destroyed; the tween ends");
            }

            End();
            return false;
        }

        if (_delayLeft > 0f)
        {
            _delayLeft -= deltaTime;
            if (_delayLeft > 0f)
            {
                return true;
            }

            deltaTime = -_delayLeft;
            _delayLeft = 0f;
        }

        // Every callback may kill this tween, and a recycled tween may already serve a new one
        // made inside that callback: after each call the generation says whether it is still ours.
        int generation = Generation;
        if (!_started)
        {
            Begin();
        }

        _elapsed += deltaTime;
        while (Duration <= 0f || _elapsed >= Duration)
        {
            _completedLoops++;
            _backwards = Backwards(_completedLoops) ? 1 : 0;
            if (Loops >= 0 && _completedLoops >= Loops)
            {
                if (Applied(EndProgress(), generation) && Invoke(_onUpdate, generation) && Invoke(_extras?.OnStepComplete, generation) && Invoke(_extras?.OnComplete, generation))
                {
                    End();
                }

                return false;
            }

            if (!Invoke(_extras?.OnStepComplete, generation))
            {
                return false;
            }

            if (Duration <= 0f)
            {
                // A loop without length ends once a frame, never twice in one.
                _elapsed = 0f;
                return Applied(EndProgress(), generation) && Invoke(_onUpdate, generation);
            }

            _elapsed -= Duration;
        }

        return Applied(Progress(_elapsed / Duration, Backwards(_completedLoops)), generation) && Invoke(_onUpdate, generation);
    }

    internal void Reset(TweenKind kind, float duration)
    {
        _kind = kind;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        Delay = 0f;
        _delayLeft = 0f;
        Loops = 1;
        _loopType = LoopType.Restart;
        _ease = Tweening.DefaultEase;
        Recyclable = Tweening.DefaultRecyclable;
        _target = null;
        _watchTarget = 0;
        _elapsed = 0f;
        _completedLoops = 0;
        _backwards = 0;
        _started = false;
        _runUntil = float.NegativeInfinity;
        _textShown = -1;
        IsActive = true;
    }

    // The tween gives up everything it refers to, so a pooled tween keeps nothing alive.
    internal void Clear()
    {
        Generation++;
        IsActive = false;
        _runUntil = float.NegativeInfinity;
        _target = null;
        _watchTarget = 0;
        _source = null;
        _setter = null;
        _onUpdate = null;
        _extras?.Clear();
    }

    private bool Backwards(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    // The last loop ends at the end value, or at the start when a yoyo ran its last loop backwards.
    private float EndProgress()
    {
        int last = Loops >= 0 ? Loops - 1 : _completedLoops - 1;
        return Backwards(last) ? 0f : 1f;
    }

    private float Progress(float t, bool backwards)
    {
        if (backwards)
        {
            t = 1f - t;
        }

        return Ease == Ease.Curve ? CurveProgress(t) : Easing.Evaluate(Ease, t);
    }

    private void Finish()
    {
        int generation = Generation;
        if (!_started)
        {
            Begin();
        }

        if (Applied(EndProgress(), generation) && Invoke(_onUpdate, generation))
        {
            Invoke(_extras?.OnComplete, generation);
        }
    }

    private bool Applied(float progress, int generation)
    {
        Apply(progress);
        return IsActive && Generation == generation;
    }

    private bool Invoke(Action? action, int generation)
    {
        action?.Invoke();
        return IsActive && Generation == generation;
    }

    private void End()
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        _runUntil = float.NegativeInfinity;
        var onKill = _extras?.OnKill;
        if (_extras != null)
        {
            _extras.OnKill = null;
        }

        Tweening.Remove(this);
        try
        {
            onKill?.Invoke();
        }
        finally
        {
            if (Recyclable)
            {
                Tweening.Recycle(this);
            }
        }
    }

    private Extras More => _extras ??= new Extras();

    // The transform of a local position tween (only those kinds keep one as their source).
    private Transform? MovedTransform => Unsafe.As<Transform>(_source);

    private sealed class Extras
    {
        public string[]? TextSteps;
        public Vector4 Start;
        public Vector4 End;
        public AnimationCurve? Curve;
        public Action? OnStepComplete;
        public Action? OnComplete;
        public Action? OnKill;

        public void Clear()
        {
            TextSteps = null;
            Curve = null;
            OnStepComplete = null;
            OnComplete = null;
            OnKill = null;
        }
    }
}
