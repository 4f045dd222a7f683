using System.Numerics;

using Vireo.Animations;
using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine.Frond;

/// <summary>The click "punch": scales its object along a curve (the preset "Normal" by default) once per <see cref="Play"/>.</summary>
public sealed class UICurveTween : Behaviour
{
    public const string ConfigFilename = UIButtonPresets.ConfigFilename;

    /// <summary>The preset curve the tween takes.</summary>
    public const string PresetCurveName = "Normal";

    /// <summary>Take the preset curve instead of one set on the component.</summary>
    public bool ApplyButtonClickCurve = true;

    private AnimationCurve? _curve;
    private Transform? _cacheTf;
    private Vector3 _originalScale = Vector3.One;
    private float _playedTime;
    private float _lastKeyTime;
    private bool _isPlay;

    public bool IsPlaying => _isPlay;

    public AnimationCurve? Curve => _curve;

    /// <summary>Starts the punch from the rest scale; nothing before the transform is known.</summary>
    public void Play()
    {
        if (_cacheTf == null)
        {
            return;
        }

        _cacheTf.LocalScale = _originalScale;
        _playedTime = 0;
        _isPlay = true;
    }

    protected override void OnCreate()
    {
        if (ApplyButtonClickCurve)
        {
            _curve = UIButtonPresets.FindOrLoad()?.GetComponent<UICurveCfg>()?.GetCurve(PresetCurveName);
        }

        if (_curve != null)
        {
            _lastKeyTime = _curve.EndTime;
        }

        _cacheTf = Transform;
        _originalScale = Transform.LocalScale;
    }

    protected override void OnEnable() => Rest();

    protected override void OnDisable() => Rest();

    protected override void Update()
    {
        if (_curve == null || !_isPlay || _cacheTf == null)
        {
            return;
        }

        _playedTime = MathF.Min(_playedTime + Time.DeltaTime, _lastKeyTime);
        if (_playedTime >= _lastKeyTime)
        {
            Rest();
            return;
        }

        _cacheTf.LocalScale = _originalScale * _curve.Evaluate(_playedTime);
    }

    private void Rest()
    {
        if (_cacheTf != null)
        {
            _cacheTf.LocalScale = _originalScale;
        }

        _playedTime = 0;
        _isPlay = false;
    }
}
