using System.Numerics;

using Vireo.Core;
using Vireo.Scene;

namespace Vireo.UI;

/// <summary>How a scroll view treats a content pulled past its edges.</summary>
public enum ScrollMovementType
{
    /// <summary>The content goes wherever it is pulled.</summary>
    Unrestricted,

    /// <summary>It may be pulled past an edge, against a growing resistance, and springs back when let go.</summary>
    Elastic,

    /// <summary>It never leaves the edges.</summary>
    Clamped,
}

/// <summary>
/// A viewport that shows part of a larger content and lets the player move it: dragged (with
/// rubber-band edges and inertia after the release), by the mouse wheel, or by code through
/// <see cref="NormalizedPosition"/>. Scrolling runs horizontally, vertically or both; switched
/// off (disabled) it ignores the pointer and stops moving. The drag entry points are public so
/// that a widget on the content which takes the pointer itself can pass its drag on. The view's
/// own object is the viewport unless <see cref="Viewport"/> says otherwise; a rect mask on it
/// clips the content. Positions are those of the content's anchored position, in the viewport's
/// units.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private bool _dragging;
    private bool _hasPrevious;

    /// <summary>The moved content, normally a child of the viewport.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; none: the scroll view's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds, roughly, that a content pulled past an edge takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after a drag's release.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed the moving content keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units the content moves for one notch of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Units per second the content moves at by itself.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>True from a drag's beginning to its end.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Told the normalised position whenever the content moves.</summary>
    public event Action<Vector2>? ValueChanged;

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set => _horizontalScrollbar = Rebind(_horizontalScrollbar, value, OnHorizontalBar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set => _verticalScrollbar = Rebind(_verticalScrollbar, value, OnVerticalBar);
    }

    /// <summary>
    /// Where the view stands within the content, 0 to 1 on each axis: x 0 at the content's left
    /// edge, y 0 at its bottom edge; an axis on which the content is not larger than the view
    /// reads 0 and cannot be set.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content))
            {
                return Vector2.Zero;
            }

            return new Vector2(Normalized(view, content, 0), Normalized(view, content, 1));
        }

        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    private RectTransform? ViewRect => Viewport ?? Transform as RectTransform;

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // From where the press went down, so the content follows the finger from its first pixel.
        var start = eventData.Dragging || eventData.PressPosition != Vector2.Zero ? eventData.PressPosition : eventData.Position;
        if (!IsActiveAndEnabled || Content == null || !LocalPoint(start, out _pointerStart))
        {
            return;
        }

        Velocity = Vector2.Zero;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || !IsActiveAndEnabled || Content == null || !LocalPoint(eventData.Position, out var local))
        {
            return;
        }

        var position = _contentStart + (local - _pointerStart);
        var offset = Offset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic && Bounds(out var view, out _))
        {
            // Past an edge the content follows the finger ever more reluctantly.
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, view.Width);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Height);
            }
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveAndEnabled || Content == null)
        {
            return;
        }

        // The wheel turned up shows what lies above (or, on a row, to the left).
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = -delta.Y;
            }

            delta.Y = 0;
        }

        var position = Content.AnchoredPosition + (delta * ScrollSensitivity);
        if (MovementType != ScrollMovementType.Unrestricted)
        {
            position += Offset(position - Content.AnchoredPosition);
        }

        Velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    /// <summary>Stops the content where it stands.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    protected override void OnDisable()
    {
        _dragging = false;
        _hasPrevious = false;
        Velocity = Vector2.Zero;
    }

    // In the update phase, so that widgets that follow the content in the late phase see where
    // it ends the frame.
    protected override void Update()
    {
        var content = Content;
        if (content == null || !IsAlive(content))
        {
            return;
        }

        float dt = Time.DeltaTime;
        var position = content.AnchoredPosition;
        if (!_dragging && dt > 0)
        {
            var offset = Offset(Vector2.Zero);
            var velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovementType.Elastic && off != 0)
                {
                    float target = p + off;
                    p = SmoothDamp(p, target, ref v, Elasticity, dt);

                    // The spring only nears its end: the last hundredth of a unit is a jump.
                    if (MathF.Abs(target - p) < 0.01f)
                    {
                        p = target;
                        v = 0;
                    }
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0;
                }

                if (axis == 0)
                {
                    position.X = p;
                    velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    velocity.Y = v;
                }
            }

            Velocity = velocity;
            if (MovementType == ScrollMovementType.Clamped)
            {
                position += Offset(position - content.AnchoredPosition);
            }

            if (position != content.AnchoredPosition)
            {
                SetContentPosition(position);
                position = content.AnchoredPosition;
            }
        }

        if (_dragging && Inertia && dt > 0 && _hasPrevious)
        {
            var fresh = (position - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(1f, dt * 10f));
        }

        _previousPosition = position;
        _hasPrevious = true;
        UpdateScrollbars();
    }

    // The critically damped spring toward target: how far a value at current moves in dt.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        float result = target + ((change + temp) * exp);

        // Never overshoot the target.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }

        return result;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize)) + 1))) * MathF.Max(1f, viewSize) * MathF.Sign(overStretching);

    private static float Normalized(Rect view, Rect content, int axis)
    {
        float viewMin = axis == 0 ? view.X : view.Y;
        float contentMin = axis == 0 ? content.X : content.Y;
        float excess = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        return excess <= 0.001f ? 0f : Math.Clamp((viewMin - contentMin) / excess, 0f, 1f);
    }

    private Scrollbar? Rebind(Scrollbar? old, Scrollbar? fresh, Action<float> handler)
    {
        if (old != null)
        {
            old.ValueChanged -= handler;
        }

        if (fresh != null)
        {
            fresh.ValueChanged += handler;
        }

        UpdateScrollbars();
        return fresh;
    }

    private void OnHorizontalBar(float value) => SetNormalized(value, 0);

    private void OnVerticalBar(float value) => SetNormalized(value, 1);

    private void SetNormalized(float value, int axis)
    {
        var content = Content;
        if (content == null || float.IsNaN(value) || !Bounds(out var view, out var bounds))
        {
            return;
        }

        float viewMin = axis == 0 ? view.X : view.Y;
        float contentMin = axis == 0 ? bounds.X : bounds.Y;
        float excess = axis == 0 ? bounds.Width - view.Width : bounds.Height - view.Height;
        if (excess <= 0.001f)
        {
            return;
        }

        // The content's left (bottom) edge goes to viewMin - value × excess.
        float shift = viewMin - (Math.Clamp(value, 0f, 1f) * excess) - contentMin;
        var p = content.AnchoredPosition;
        p = axis == 0 ? p with { X = p.X + shift } : p with { Y = p.Y + shift };
        Velocity = Vector2.Zero;
        SetContentPosition(p, force: true);
    }

    private void SetContentPosition(Vector2 position, bool force = false)
    {
        var content = Content!;
        var old = content.AnchoredPosition;
        if (!force)
        {
            if (!Horizontal)
            {
                position.X = old.X;
            }

            if (!Vertical)
            {
                position.Y = old.Y;
            }
        }

        if (position == old)
        {
            return;
        }

        content.AnchoredPosition = position;
        UpdateScrollbars();
        ValueChanged?.Invoke(NormalizedPosition);
    }

    private void UpdateScrollbars()
    {
        if ((_horizontalScrollbar == null && _verticalScrollbar == null) || !Bounds(out var view, out var content))
        {
            return;
        }

        if (_horizontalScrollbar != null)
        {
            _horizontalScrollbar.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0f, 1f) : 1f;
            _horizontalScrollbar.SetValueWithoutNotify(Normalized(view, content, 0));
        }

        if (_verticalScrollbar != null)
        {
            _verticalScrollbar.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1f;
            _verticalScrollbar.SetValueWithoutNotify(Normalized(view, content, 1));
        }
    }

    // How far the content, moved by delta, must go to stand within the edges again; only the
    // scrolled directions count. A content smaller than the view is held at the side its pivot
    // names.
    private Vector2 Offset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || !Bounds(out var view, out var content))
        {
            return Vector2.Zero;
        }

        var pivot = Content!.Pivot;
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if ((axis == 0 && !Horizontal) || (axis == 1 && !Vertical))
            {
                continue;
            }

            float vMin = axis == 0 ? view.X : view.Y;
            float vSize = axis == 0 ? view.Width : view.Height;
            float cMin = (axis == 0 ? content.X : content.Y) + (axis == 0 ? delta.X : delta.Y);
            float cSize = axis == 0 ? content.Width : content.Height;
            float p = axis == 0 ? pivot.X : pivot.Y;
            float cMax = cMin + cSize;
            float excess = vSize - cSize;
            if (excess > 0)
            {
                cMin -= excess * p;
                cMax += excess * (1 - p);
            }

            float vMax = vMin + vSize;
            float o = 0;
            if (cMin > vMin)
            {
                o = vMin - cMin;
            }
            else if (cMax < vMax)
            {
                o = vMax - cMax;
            }

            offset = axis == 0 ? offset with { X = o } : offset with { Y = o };
        }

        return offset;
    }

    // The view's rectangle in its own space and the content's in the same space.
    private bool Bounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        var viewRect = ViewRect;
        var c = Content;
        if (viewRect == null || c == null || !IsAlive(c))
        {
            return false;
        }

        view = viewRect.Rect;
        var r = c.Rect;
        var a = viewRect.InverseTransformPoint(c.TransformPoint(new Vector3(r.X, r.Y, 0)));
        var b = viewRect.InverseTransformPoint(c.TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0)));
        float minX = MathF.Min(a.X, b.X);
        float minY = MathF.Min(a.Y, b.Y);
        content = new Rect(minX, minY, MathF.Max(a.X, b.X) - minX, MathF.Max(a.Y, b.Y) - minY);
        return true;
    }

    // The pointer's screen point in the viewport's space, where a child content's anchored
    // position moves. Canvases are laid out in screen pixels whatever their render mode (a
    // camera canvas too), so the point is carried in as a screen-space one.
    private bool LocalPoint(Vector2 screen, out Vector2 local)
    {
        local = Vector2.Zero;
        var viewRect = ViewRect;
        return viewRect != null && viewRect.ScreenPointToLocalPoint(screen, null, out local);
    }
}
