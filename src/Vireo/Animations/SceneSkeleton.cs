namespace Vireo.Animations;

/// <summary>A skeleton shown in the scene.</summary>
public sealed class SceneSkeleton : SkeletonPlayer
{
}
