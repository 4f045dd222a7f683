namespace Vireo.Animations;

/// <summary>
/// Base of the two skeletal components: a skeleton made from <see cref="SkeletonData"/> and
/// the tracks that play on it, advanced by the animation pass while enabled.
/// </summary>
public abstract class SkeletonPlayer : AnimatedBehaviour
{
    private SkeletonData? _data;
    private Runtime? _runtime;

    /// <summary>The skeleton's data; setting it builds a new skeleton in its setup pose with empty tracks.</summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            _runtime = null;
        }
    }

    public Skeleton Skeleton => Current.Skeleton;

    public SkeletonTracks Tracks => Current.Tracks;

    internal override void Advance(float deltaTime)
    {
        var r = Current;
        r.Tracks.Update(deltaTime);
        r.Tracks.Apply();
    }

    // A copy of the component shares the original's runtime until it first looks: the owner tells them apart.
    private Runtime Current => _runtime != null && ReferenceEquals(_runtime.Owner, this) ? _runtime : (_runtime = new Runtime(this, IsAlive(_data) ? _data : null));

    private sealed class Runtime
    {
        public Runtime(SkeletonPlayer owner, SkeletonData? data)
        {
            Owner = owner;
            Skeleton = new Skeleton(data);
            Tracks = new SkeletonTracks(Skeleton);
        }

        public SkeletonPlayer Owner { get; }

        public Skeleton Skeleton { get; }

        public SkeletonTracks Tracks { get; }
    }
}
