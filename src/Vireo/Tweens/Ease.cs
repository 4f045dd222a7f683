namespace Vireo.Tweens;

/// <summary>How a tween's progress is shaped over its duration.</summary>
public enum Ease
{
    Linear = 0,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,

    /// <summary>The tween's own curve (<see cref="Tween.SetEase(Animations.AnimationCurve)"/>) gives the progress.</summary>
    Curve,
}

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Every other loop runs backwards, from the end value to the start.</summary>
    Yoyo = 1,
}

/// <summary>Which of the tween facility's own problems reach the log.</summary>
public enum TweenLogBehaviour
{
    /// <summary>Warnings and errors.</summary>
    Default = 0,

    /// <summary>Errors only.</summary>
    ErrorsOnly = 1,
}
