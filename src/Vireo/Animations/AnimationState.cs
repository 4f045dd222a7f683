namespace Vireo.Animations;

/// <summary>
/// The play state of one clip on one <see cref="Animation"/>: its time, speed and wrap mode,
/// and whether it plays. Its name is the clip's.
/// </summary>
public sealed class AnimationState
{
    private ClipBinding? _binding;

    internal AnimationState(Animation owner, AnimationClip clip)
    {
        Owner = owner;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name => Clip.Name;

    public AnimationClip Clip { get; }

    /// <summary>Seconds one pass takes at speed 1.</summary>
    public float Length => Clip.Length;

    public WrapMode WrapMode { get; set; }

    /// <summary>How fast the time runs: 1 is as authored, 2 twice as fast, a negative speed runs backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds played since the state started, speed applied, not wrapped.</summary>
    public float Time { get; set; }

    /// <summary><see cref="Time"/> in passes of the clip; 0 for a clip of no length.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public bool IsPlaying { get; internal set; }

    internal Animation Owner { get; }

    /// <summary>Moves the time on, writes the pose and stops a clip of <see cref="WrapMode.Once"/> at its end.</summary>
    internal void Advance(float deltaTime)
    {
        Time += deltaTime * Speed;
        bool finished = WrapMode == WrapMode.Once && (Speed >= 0f ? Time >= Length : Time <= 0f);
        Sample();
        if (finished)
        {
            IsPlaying = false;
            Time = 0f;
        }
    }

    /// <summary>Writes the pose of the current time, wrapped.</summary>
    internal void Sample()
    {
        _binding ??= ClipBinding.Bind(Clip, Owner.Transform, nameof(Animation));
        _binding.Sample(WrappedTime(Time, Length, WrapMode));
    }

    /// <summary>The clip time that <paramref name="time"/> seconds of playing show.</summary>
    public static float WrappedTime(float time, float length, WrapMode wrapMode)
    {
        if (length <= 0f)
        {
            return 0f;
        }

        switch (wrapMode)
        {
            case WrapMode.Loop:
                float looped = time % length;
                return looped < 0f ? looped + length : looped;
            case WrapMode.PingPong:
                float round = time % (2f * length);
                if (round < 0f)
                {
                    round += 2f * length;
                }

                return round <= length ? round : (2f * length) - round;
            default:
                return Math.Clamp(time, 0f, length);
        }
    }
}
