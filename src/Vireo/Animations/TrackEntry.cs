namespace Vireo.Animations;

/// <summary>
/// An animation set or queued on a track. <see cref="TrackTime"/> counts the seconds it has
/// played; it is negative while the entry waits out its delay on a track that was empty.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(SkeletonMotion animation, bool loop, float delay)
    {
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public SkeletonMotion Animation { get; }

    public string Name => Animation.Name;

    /// <summary>Seconds one pass lasts.</summary>
    public float Duration => Animation.Duration;

    public bool Loop { get; }

    /// <summary>Seconds after the entry before it completes its first pass (or after being queued on an empty track) that this one starts.</summary>
    public float Delay { get; }

    public float TrackTime { get; internal set; }

    /// <summary>The time in the animation the pose shows: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            if (TrackTime <= 0f || Duration <= 0f)
            {
                return 0f;
            }

            return Loop ? TrackTime % Duration : Math.Min(TrackTime, Duration);
        }
    }

    /// <summary>True once the first pass has played.</summary>
    public bool IsComplete => TrackTime >= Duration;

    /// <summary>The entry queued to follow this one, or null.</summary>
    public TrackEntry? Next { get; internal set; }
}
