using System.Numerics;

using Vireo.Core;
using Vireo.Scene;

namespace Vireo.UI;

/// <summary>How a canvas scaler picks the scale of its canvas.</summary>
public enum ScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize = 0,

    /// <summary>From the screen against a reference resolution.</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>
/// Sets the scale of the root canvas on its object each frame. Scaling with the screen size:
/// scale = (W / refW)^(1 − m) · (H / refH)^m, m the match value from 0 (width) to 1 (height).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private bool _reportedBadReference;
    private bool _reportedBadScale;

    public ScaleMode UiScaleMode { get; set; }

    /// <summary>The scale of a <see cref="ScaleMode.ConstantPixelSize"/> canvas.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 follows the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>
    /// The scale for a screen of <paramref name="width"/> × <paramref name="height"/> pixels. A
    /// reference side at or below 0 gives 1 and one error line (until it is mended), never a
    /// scale that is not a number.
    /// </summary>
    public float ComputeScale(float width, float height)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            if (float.IsFinite(ScaleFactor) && ScaleFactor > 0)
            {
                return ScaleFactor;
            }

            if (!_reportedBadScale)
            {
                _reportedBadScale = true;
                Debug.LogError($"CanvasScaler : {Name} has the scale factor {ScaleFactor}; it must be a number above 0, so the canvas keeps the scale 1");
            }

            return 1f;
        }

        var reference = ReferenceResolution;
        if (!(reference.X > 0) || !(reference.Y > 0) || !float.IsFinite(reference.X) || !float.IsFinite(reference.Y))
        {
            if (!_reportedBadReference)
            {
                _reportedBadReference = true;
                Debug.LogError($"CanvasScaler : {Name} has the reference resolution {reference.X}x{reference.Y}; each side must be above 0, so the canvas keeps the scale 1");
            }

            return 1f;
        }

        _reportedBadReference = false;
        if (width <= 0 || height <= 0)
        {
            return 1f;
        }

        float m = float.IsNaN(MatchWidthOrHeight) ? 0f : Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float scale = MathF.Pow(width / reference.X, 1 - m) * MathF.Pow(height / reference.Y, m);
        if (float.IsFinite(scale) && scale > 0)
        {
            return scale;
        }

        if (!_reportedBadScale)
        {
            _reportedBadScale = true;
            Debug.LogError($"CanvasScaler : {Name} gives the scale {scale} for the reference resolution {reference.X}x{reference.Y}; the canvas keeps the scale 1");
        }

        return 1f;
    }
}
