namespace Vireo.Animations;

/// <summary>
/// A skeleton's pose: which animation it shows and at what time, or its setup pose (none), and
/// its horizontal and vertical scale.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData? data) => Data = data;

    public SkeletonData? Data { get; }

    /// <summary>Horizontal scale of the whole skeleton; -1 mirrors it.</summary>
    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    /// <summary>The animation whose pose the skeleton shows; null in the setup pose.</summary>
    public SkeletonMotion? PosedAnimation { get; private set; }

    /// <summary>Seconds into <see cref="PosedAnimation"/> the pose is taken at.</summary>
    public float PoseTime { get; private set; }

    public bool IsInSetupPose => PosedAnimation == null;

    /// <summary>Back to the pose the skeleton was built in; the scale stays.</summary>
    public void SetToSetupPose()
    {
        PosedAnimation = null;
        PoseTime = 0f;
    }

    internal void Pose(SkeletonMotion animation, float time)
    {
        PosedAnimation = animation;
        PoseTime = time;
    }
}
