using Vireo.Core;

namespace Vireo.Animations;

/// <summary>
/// A skeleton shown among the UI elements of a form. Its <see cref="Color"/> tints it (clips
/// drive it too), and while <see cref="Freeze"/> is set its tracks stand still: the pose and the
/// track times stay where they were until it is released.
/// </summary>
public sealed class UISkeleton : SkeletonPlayer, IColorTarget
{
    public Color Color { get; set; } = Color.White;

    public bool Freeze { get; set; }

    internal override void Advance(float deltaTime)
    {
        if (!Freeze)
        {
            base.Advance(deltaTime);
        }
    }
}
