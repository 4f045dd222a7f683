using System.Numerics;

using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// A horizontal bar whose value, between <see cref="MinValue"/> and <see cref="MaxValue"/>,
/// decides how much of its fill area the fill covers: the fill's right anchor sits at the value's
/// fraction of the way, its left anchor at the start.
/// </summary>
public sealed class Slider : Behaviour
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private RectTransform? _fillRect;

    /// <summary>Told each time <see cref="Value"/> changes, with the new value.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The fill graphic's rectangle, a child of the fill area; none: the value moves nothing.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            PlaceFill();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = float.IsFinite(value) ? value : 0f;
            Value = _value;
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = float.IsFinite(value) ? value : 1f;
            Value = _value;
        }
    }

    /// <summary>Kept between the bounds; a value that is not a number reads as the lower bound.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float low = MathF.Min(_minValue, _maxValue);
            float high = MathF.Max(_minValue, _maxValue);
            float next = float.IsNaN(value) ? low : Math.Clamp(value, low, high);
            bool changed = next != _value;
            _value = next;
            PlaceFill();
            if (changed)
            {
                ValueChanged?.Invoke(next);
            }
        }
    }

    /// <summary>Where the value lies between the bounds, 0 to 1.</summary>
    public float NormalizedValue => _maxValue == _minValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);

    private void PlaceFill()
    {
        var fill = _fillRect;
        if (fill == null)
        {
            return;
        }

        fill.AnchorMin = new Vector2(0f, fill.AnchorMin.Y);
        fill.AnchorMax = new Vector2(NormalizedValue, fill.AnchorMax.Y);
    }
}
