namespace Vireo.Animations;

/// <summary>A skeleton shown among the UI elements of a form.</summary>
public sealed class UISkeleton : SkeletonPlayer
{
}
