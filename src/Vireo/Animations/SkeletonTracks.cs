using Vireo.Core;

namespace Vireo.Animations;

/// <summary>
/// What a skeleton plays: track 0 holds a current entry and a queue behind it. A queued entry
/// starts once the one before it has played its duration plus the queued one's delay; the
/// seconds beyond that carry into the new entry, so a queue keeps time across frames.
/// </summary>
public sealed class SkeletonTracks
{
    private readonly Skeleton _skeleton;
    private TrackEntry? _current;

    public SkeletonTracks(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        _skeleton = skeleton;
    }

    /// <summary>The entry playing on the track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex == 0 ? _current : null;

    /// <summary>
    /// Plays <paramref name="name"/> now, dropping what the track played and had queued. Null,
    /// with an error line, for an animation the skeleton lacks or a track other than 0.
    /// </summary>
    public TrackEntry? SetAnimation(int trackIndex, string? name, bool loop)
    {
        var animation = Find(trackIndex, name, "SkeletonTracks.SetAnimation");
        if (animation == null)
        {
            return null;
        }

        _current = new TrackEntry(animation, loop, 0f);
        return _current;
    }

    /// <summary>
    /// Queues <paramref name="name"/> after the last entry of the track; on an empty track it
    /// starts after <paramref name="delay"/> seconds. Null, with an error line, as for <see cref="SetAnimation"/>.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string? name, bool loop, float delay)
    {
        var animation = Find(trackIndex, name, "SkeletonTracks.AddAnimation");
        if (animation == null)
        {
            return null;
        }

        var entry = new TrackEntry(animation, loop, delay);
        if (_current == null)
        {
            entry.TrackTime = -Math.Max(delay, 0f);
            _current = entry;
            return entry;
        }

        var last = _current;
        while (last.Next != null)
        {
            last = last.Next;
        }

        last.Next = entry;
        return entry;
    }

    /// <summary>Empties the track; the skeleton keeps the pose it shows.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex == 0)
        {
            _current = null;
        }
    }

    public void ClearTracks() => _current = null;

    /// <summary>Moves the track on by <paramref name="deltaTime"/> seconds, starting queued entries whose time has come.</summary>
    public void Update(float deltaTime)
    {
        var entry = _current;
        if (entry == null)
        {
            return;
        }

        entry.TrackTime += deltaTime;
        while (entry.Next is { } next)
        {
            float startAt = Math.Max(entry.Duration + next.Delay, 0f);
            if (entry.TrackTime < startAt)
            {
                break;
            }

            next.TrackTime = entry.TrackTime - startAt;
            entry.Next = null;
            _current = next;
            entry = next;
        }
    }

    /// <summary>Poses the skeleton from the current entry; an empty or waiting track leaves the pose as it is.</summary>
    public void Apply()
    {
        if (_current is { TrackTime: >= 0f } entry)
        {
            _skeleton.Pose(entry.Animation, entry.AnimationTime);
        }
    }

    private SkeletonMotion? Find(int trackIndex, string? name, string operation)
    {
        if (trackIndex != 0)
        {
            Debug.LogError($"{operation} : only track 0 plays, not {trackIndex}");
            return null;
        }

        var data = _skeleton.Data;
        if (data == null)
        {
            Debug.LogError($"{operation} : the skeleton has no data");
            return null;
        }

        var animation = data.FindAnimation(name);
        if (animation == null)
        {
            Debug.LogError($"{operation} : the skeleton \"{data.Name}\" has no animation \"{name}\"");
        }

        return animation;
    }
}
