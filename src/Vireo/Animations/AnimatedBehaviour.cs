using Vireo.Scene;

namespace Vireo.Animations;

/// <summary>
/// A behaviour the animation pass advances once a frame while it is enabled on an active object.
/// </summary>
public abstract class AnimatedBehaviour : Behaviour
{
    /// <summary>Where the animation pass keeps it; -1 while it is not advanced.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Moves the animation on by <paramref name="deltaTime"/> seconds of frame time and applies it.</summary>
    internal abstract void Advance(float deltaTime);

    protected sealed override void OnEnable()
    {
        AnimationSystem.Add(this);
        OnAnimationEnabled();
    }

    protected sealed override void OnDisable()
    {
        AnimationSystem.Remove(this);
        OnAnimationDisabled();
    }

    protected virtual void OnAnimationEnabled()
    {
    }

    protected virtual void OnAnimationDisabled()
    {
    }
}
