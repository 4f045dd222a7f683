using System.Numerics;

using Vireo.Scene;

namespace Vireo.UI;

/// <summary>Which way a scroll bar's value grows.</summary>
public enum ScrollbarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A bar whose handle shows what part of a scrolled content is in view: <see cref="Size"/> is the
/// handle's share of the bar, <see cref="Value"/> where it stands along the bar in the
/// <see cref="Direction"/>. The handle's anchors are placed so that it spans that share.
/// </summary>
public sealed class Scrollbar : Behaviour
{
    private float _value;
    private float _size = 0.2f;
    private ScrollbarDirection _direction;
    private RectTransform? _handleRect;

    /// <summary>Told each time <see cref="Value"/> changes, with the new value.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The handle's rectangle, a child of the bar; none: nothing is placed.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            PlaceHandle();
        }
    }

    public ScrollbarDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            PlaceHandle();
        }
    }

    /// <summary>True for the two vertical directions.</summary>
    public bool IsVertical => _direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;

    /// <summary>0 to 1; what is not a number reads as 0.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float next = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            bool changed = next != _value;
            _value = next;
            PlaceHandle();
            if (changed)
            {
                ValueChanged?.Invoke(next);
            }
        }
    }

    /// <summary>The handle's share of the bar, 0 to 1; what is not a number reads as 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            PlaceHandle();
        }
    }

    /// <summary>Sets the value without telling anyone, for the scroll view that drives the bar.</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        PlaceHandle();
    }

    private void PlaceHandle()
    {
        var handle = _handleRect;
        if (handle == null)
        {
            return;
        }

        float start = _value * (1f - _size);
        bool reversed = _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;
        float low = reversed ? 1f - start - _size : start;
        float high = low + _size;

        // Across the bar the handle spans it whole, whatever a placing along the other axis left.
        if (IsVertical)
        {
            handle.AnchorMin = new Vector2(0f, low);
            handle.AnchorMax = new Vector2(1f, high);
        }
        else
        {
            handle.AnchorMin = new Vector2(low, 0f);
            handle.AnchorMax = new Vector2(high, 1f);
        }
    }
}
