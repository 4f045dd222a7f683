namespace Vireo.Tweens;

/// <summary>
/// A tween as it was when the handle was taken: once that tween has ended (and its object may
/// serve another), the handle reports it inactive and its kill does nothing.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _generation;

    internal TweenHandle(Tween tween, int generation)
    {
        _tween = tween;
        _generation = generation;
    }

    public bool IsActive => _tween != null && _tween.Generation == _generation && _tween.IsActive;

    /// <summary>The tween while it is the one the handle was taken of; otherwise null.</summary>
    public Tween? Tween => IsActive ? _tween : null;

    public void Kill(bool complete = false) => Tween?.Kill(complete);
}
