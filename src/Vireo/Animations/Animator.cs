using Vireo.Core;

namespace Vireo.Animations;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: layer 0 is in one state at a time,
/// whose normalised time counts passes (1 after the first whole pass, on past 1 whether or not
/// the state loops); bool and int parameters decide the transitions, which switch at once.
/// While enabled, the animation pass calls <see cref="Update"/> with the frame time.
/// </summary>
public sealed class Animator : AnimatedBehaviour
{
    private AnimatorController? _controller;
    private Runtime? _runtime;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _runtime = null;
        }
    }

    /// <summary>How fast every state runs, on top of each state's own speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>True after <see cref="StopPlayback"/> until the next <see cref="Play"/>.</summary>
    public bool IsStopped => Current?.Stopped ?? false;

    /// <summary>
    /// Asks layer 0 to enter <paramref name="stateName"/> at <paramref name="normalizedTime"/>;
    /// the switch happens at the next <see cref="Update"/> (the frame's, or one called now with 0).
    /// False, with an error line, for an unknown state or another layer.
    /// </summary>
    public bool Play(string? stateName, int layer = 0, float normalizedTime = 0f)
    {
        var r = Current;
        if (r == null)
        {
            Debug.LogError($"Animator.Play : {Name} has no controller");
            return false;
        }

        if (layer != 0)
        {
            Debug.LogError($"Animator.Play : {Name} has only layer 0, not {layer}");
            return false;
        }

        int state = r.Controller.FindState(stateName);
        if (state < 0)
        {
            Debug.LogError($"Animator.Play : {Name} has no state \"{stateName}\"");
            return false;
        }

        r.PendingState = state;
        r.PendingTime = normalizedTime;
        return true;
    }

    /// <summary>
    /// Moves the state machine on by <paramref name="deltaTime"/> seconds: a requested state is
    /// entered, time runs (unless stopped), at most one transition is taken, and the pose of the
    /// state's clip is written. 0 applies a request and settles the pose without moving time.
    /// </summary>
    public void Update(float deltaTime)
    {
        var r = Current;
        if (r == null)
        {
            return;
        }

        if (r.PendingState >= 0)
        {
            r.State = r.PendingState;
            r.NormalizedTime = r.PendingTime;
            r.PendingState = -1;
            r.Stopped = false;
        }

        if (r.Stopped)
        {
            return;
        }

        var state = r.Controller.StateArray[r.State];
        r.NormalizedTime += deltaTime * Speed * state.Speed / state.Length;
        TakeTransition(r);
        Sample(r);
    }

    /// <summary>Holds layer 0 where it is: time stops and no transition is taken until the next <see cref="Play"/>.</summary>
    public void StopPlayback()
    {
        if (Current is { } r)
        {
            r.Stopped = true;
        }
    }

    /// <summary>The state layer 0 is in; layers other than 0 give an error line and an empty state.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var r = Current;
        if (layer != 0)
        {
            Debug.LogError($"Animator.GetCurrentAnimatorStateInfo : {Name} has only layer 0, not {layer}");
            return new AnimatorStateInfo(string.Empty, 0f, 0f, false);
        }

        if (r == null)
        {
            return new AnimatorStateInfo(string.Empty, 0f, 0f, false);
        }

        var state = r.Controller.StateArray[r.State];
        return new AnimatorStateInfo(state.Name, r.NormalizedTime, state.Length, state.Loop);
    }

    public void SetBool(string? name, bool value) => SetParameter(name, AnimatorParameterType.Bool, value ? 1 : 0, "Animator.SetBool");

    public void SetInteger(string? name, int value) => SetParameter(name, AnimatorParameterType.Int, value, "Animator.SetInteger");

    public bool GetBool(string? name) => GetParameter(name, AnimatorParameterType.Bool, "Animator.GetBool") != 0;

    public int GetInteger(string? name) => GetParameter(name, AnimatorParameterType.Int, "Animator.GetInteger");

    internal override void Advance(float deltaTime) => Update(deltaTime);

    private void SetParameter(string? name, AnimatorParameterType type, int value, string operation)
    {
        int i = FindParameter(name, type, operation);
        if (i >= 0)
        {
            Current!.Values[i] = value;
        }
    }

    private int GetParameter(string? name, AnimatorParameterType type, string operation)
    {
        int i = FindParameter(name, type, operation);
        return i >= 0 ? Current!.Values[i] : 0;
    }

    private int FindParameter(string? name, AnimatorParameterType type, string operation)
    {
        var r = Current;
        int i = r?.Controller.FindParameter(name) ?? -1;
        if (i < 0 || r!.Controller.Parameters[i].Type != type)
        {
            Debug.LogError($"{operation} : {Name} has no {(type == AnimatorParameterType.Bool ? "bool" : "int")} parameter \"{name}\"");
            return -1;
        }

        return i;
    }

    private static void TakeTransition(Runtime r)
    {
        var transitions = r.Controller.TransitionArray;

        // Transitions from any state are tried first, then the current state's own, in file order.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < transitions.Length; i++)
            {
                var t = transitions[i];
                bool fromHere = pass == 0 ? t.From < 0 && t.To != r.State : t.From == r.State;
                if (fromHere && Holds(t, r))
                {
                    r.State = t.To;
                    r.NormalizedTime = 0f;
                    return;
                }
            }
        }
    }

    private static bool Holds(AnimatorTransition t, Runtime r)
    {
        if (t.ExitTime is float exit && r.NormalizedTime < exit)
        {
            return false;
        }

        var conditions = t.ConditionArray;
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            int v = r.Values[c.Parameter];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.Is or AnimatorConditionMode.Equals => v == c.Value,
                AnimatorConditionMode.NotEquals => v != c.Value,
                AnimatorConditionMode.Greater => v > c.Value,
                _ => v < c.Value,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void Sample(Runtime r)
    {
        var state = r.Controller.StateArray[r.State];
        if (!IsAlive(state.Clip))
        {
            return;
        }

        var binding = r.Bindings[r.State] ??= ClipBinding.Bind(state.Clip, Transform, nameof(Animator));
        float clipLength = state.Clip.Length;
        binding.Sample(AnimationState.WrappedTime(r.NormalizedTime * clipLength, clipLength, state.Loop ? WrapMode.Loop : WrapMode.ClampForever));
    }

    // A copy of the component shares the original's runtime until it first looks: the owner tells them apart.
    private Runtime? Current
    {
        get
        {
            if (!IsAlive(_controller))
            {
                return null;
            }

            if (_runtime == null || !ReferenceEquals(_runtime.Owner, this) || !ReferenceEquals(_runtime.Controller, _controller))
            {
                _runtime = new Runtime(this, _controller);
            }

            return _runtime;
        }
    }

    private sealed class Runtime
    {
        public Runtime(Animator owner, AnimatorController controller)
        {
            Owner = owner;
            Controller = controller;
            State = controller.DefaultState;
            Values = new int[controller.Parameters.Count];
            for (int i = 0; i < Values.Length; i++)
            {
                Values[i] = controller.Parameters[i].DefaultValue;
            }

            Bindings = new ClipBinding?[controller.States.Count];
        }

        public Animator Owner { get; }

        public AnimatorController Controller { get; }

        public int[] Values { get; }

        public ClipBinding?[] Bindings { get; }

        public int State { get; set; }

        public float NormalizedTime { get; set; }

        public int PendingState { get; set; } = -1;

        public float PendingTime { get; set; }

        public bool Stopped { get; set; }
    }
}
