using KelpEngine.Base;

using Vireo.Animations;
using Vireo.Core;

namespace KelpEngine.Frond;

/// <summary>
/// Plays a named clip of the object's clip player and tells whether it has finished. Its own
/// frame-time count decides that: a clip counts as playing once a frame has passed since it was
/// started, and as finished in the frame after its length is reached; looping clips never finish.
/// </summary>
public class UIAnimation : UIComponent
{
    private Animation? _animation;
    private AnimationState? _currentAnimationState;
    private float _currentAnimationTime;

    public override void Initialize(UIForm? form)
    {
        if (IsInited)
        {
            return;
        }

        base.Initialize(form);
        _animation = GetComponent<Animation>();
        if (_animation == null)
        {
            KelpLog.LogE("UIAnimation Need Animation Component");
            return;
        }

        if (_animation.PlayAutomatically && IsAlive(_animation.Clip))
        {
            _currentAnimationState = _animation.GetState(_animation.Clip.Name);
            _currentAnimationTime = 0f;
        }
    }

    /// <summary>Plays <paramref name="animName"/>; the clip already current goes on unless <paramref name="forceRewind"/>.</summary>
    public void PlayAnimation(string? animName, bool forceRewind)
    {
        if (_currentAnimationState != null && _currentAnimationState.Name == animName && !forceRewind)
        {
            return;
        }

        if (_currentAnimationState != null)
        {
            if (IsAlive(_animation))
            {
                _animation.Stop(_currentAnimationState.Name);
            }

            _currentAnimationState = null;
            _currentAnimationTime = 0f;
        }

        _currentAnimationState = IsAlive(_animation) ? _animation.GetState(animName) : null;
        _currentAnimationTime = 0f;
        if (_currentAnimationState != null)
        {
            _animation!.Play(animName);
        }
    }

    public void StopAnimation(string? animName)
    {
        if (_currentAnimationState == null || _currentAnimationState.Name != animName)
        {
            return;
        }

        if (IsAlive(_animation))
        {
            _animation.Stop(animName);
        }

        _currentAnimationState = null;
        _currentAnimationTime = 0f;
    }

    public string? GetCurrentAnimation() => _currentAnimationState?.Name;

    public bool IsAnimationStopped(string? animationName) =>
        string.IsNullOrEmpty(animationName)
        || _currentAnimationState == null
        || _currentAnimationTime == 0f
        || _currentAnimationState.Name != animationName;

    public void SetAnimationSpeed(string? animName, float speed)
    {
        if (IsAlive(_animation) && _animation.GetState(animName) is { } state)
        {
            state.Speed = speed;
        }
    }

    protected override void Update()
    {
        var state = _currentAnimationState;
        if (state == null || state.WrapMode is WrapMode.Loop or WrapMode.PingPong or WrapMode.ClampForever)
        {
            return;
        }

        // The state's speed takes no part: the widget counts frame time.
        if (_currentAnimationTime >= state.Length)
        {
            _currentAnimationState = null;
            _currentAnimationTime = 0f;
        }
        else
        {
            _currentAnimationTime += Time.DeltaTime;
        }
    }
}
