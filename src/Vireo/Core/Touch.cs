using System.Numerics;

namespace Vireo.Core;

/// <summary>Where a touch is in its life within the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch of the current frame, in pixels from the lower-left corner of the screen; the desktop's pointer is touch 0.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    public int TapCount => 1;
}
