using Vireo.Scene;

namespace Vireo.Animations;

/// <summary>
/// One key of a curve: a value at a time, with the slopes the curve leaves and enters it by.
/// An infinite tangent makes the curve hold the earlier key's value across that segment.
/// </summary>
[DataRecord]
public struct Keyframe
{
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public float Time { get; set; }

    public float Value { get; set; }

    /// <summary>Slope of the curve as it arrives at this key, in value per second.</summary>
    public float InTangent { get; set; }

    /// <summary>Slope of the curve as it leaves this key, in value per second.</summary>
    public float OutTangent { get; set; }
}
