using Vireo.Core;

namespace Vireo.Animations;

/// <summary>
/// Plays clips by name on its object: one state per clip (<see cref="Clips"/> and the default
/// <see cref="Clip"/>), each with its own time, speed and wrap mode. Playing a clip stops the
/// others; while enabled, the animation pass advances the playing states each frame.
/// </summary>
public sealed class Animation : AnimatedBehaviour
{
    private AnimationClip? _clip;
    private AnimationClip?[]? _clips;
    private StateTable? _table;

    /// <summary>The default clip, played by <see cref="Play()"/> and on enabling when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _table = null;
        }
    }

    /// <summary>The clips the component can play, by their names; setting it starts every state afresh.</summary>
    public AnimationClip?[]? Clips
    {
        get => _clips;
        set
        {
            _clips = value;
            _table = null;
        }
    }

    /// <summary>Whether the default clip starts when the component is enabled and nothing plays.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>How many states (distinct clips) the component has.</summary>
    public int StateCount => States.List.Count;

    /// <summary>True while any state plays.</summary>
    public bool IsAnyPlaying
    {
        get
        {
            var list = States.List;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].IsPlaying)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => GetState(name);

    public AnimationState? GetState(string? name) => name != null && States.ByName.TryGetValue(name, out var s) ? s : null;

    public AnimationState GetState(int index) => States.List[index];

    /// <summary>Plays the default clip; false (with an error line) when there is none.</summary>
    public bool Play()
    {
        if (!IsAlive(_clip))
        {
            Debug.LogError($"Animation.Play : {Name} has no default clip");
            return false;
        }

        return Play(_clip.Name);
    }

    /// <summary>
    /// Plays the clip named <paramref name="name"/> and stops the others. A clip that already
    /// plays goes on; one that starts begins at its start and shows its first pose at once.
    /// False, with an error line, when the component has no such clip.
    /// </summary>
    public bool Play(string? name)
    {
        var state = GetState(name);
        if (state == null)
        {
            Debug.LogError($"Animation.Play : {Name} has no clip \"{name}\"");
            return false;
        }

        var list = States.List;
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], state))
            {
                StopState(list[i]);
            }
        }

        if (!state.IsPlaying)
        {
            state.Time = state.Speed < 0f ? state.Length : 0f;
            state.IsPlaying = true;
            state.Sample();
        }

        return true;
    }

    /// <summary>Stops every state; their times go back to 0 and the object keeps its pose.</summary>
    public void Stop()
    {
        var list = States.List;
        for (int i = 0; i < list.Count; i++)
        {
            StopState(list[i]);
        }
    }

    /// <summary>Stops the state of the clip named <paramref name="name"/>; an error line when there is none.</summary>
    public void Stop(string? name)
    {
        var state = GetState(name);
        if (state == null)
        {
            Debug.LogError($"Animation.Stop : {Name} has no clip \"{name}\"");
            return;
        }

        StopState(state);
    }

    /// <summary>True while the clip named <paramref name="name"/> plays.</summary>
    public bool IsPlaying(string? name) => GetState(name)?.IsPlaying ?? false;

    internal override void Advance(float deltaTime)
    {
        var list = States.List;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].IsPlaying)
            {
                list[i].Advance(deltaTime);
            }
        }
    }

    protected override void OnAnimationEnabled()
    {
        if (PlayAutomatically && IsAlive(_clip) && !IsAnyPlaying)
        {
            Play(_clip.Name);
        }
    }

    private static void StopState(AnimationState state)
    {
        state.IsPlaying = false;
        state.Time = 0f;
    }

    // A copy of the component shares the original's table until it first looks: the owner tells them apart.
    private StateTable States => _table != null && ReferenceEquals(_table.Owner, this) ? _table : (_table = new StateTable(this));

    private sealed class StateTable
    {
        public StateTable(Animation owner)
        {
            Owner = owner;
            if (owner._clips != null)
            {
                foreach (var clip in owner._clips)
                {
                    AddClip(clip);
                }
            }

            AddClip(owner._clip);
        }

        public Animation Owner { get; }

        public List<AnimationState> List { get; } = [];

        public Dictionary<string, AnimationState> ByName { get; } = new(StringComparer.Ordinal);

        private void AddClip(AnimationClip? clip)
        {
            if (!IsAlive(clip))
            {
                return;
            }

            if (ByName.TryGetValue(clip.Name, out var existing))
            {
                if (!ReferenceEquals(existing.Clip, clip))
                {
                    Debug.LogWarning($"Animation : {Owner.Name} has two clips named \"{clip.Name}\"; the first is kept");
                }

                return;
            }

            var state = new AnimationState(Owner, clip);
            List.Add(state);
            ByName[clip.Name] = state;
        }
    }
}
