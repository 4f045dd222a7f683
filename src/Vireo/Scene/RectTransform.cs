using System.Numerics;

using Vireo.Core;

namespace Vireo.Scene;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own), an anchored position and a size delta.
/// The anchored position is what is kept: the local x and y follow from it and from the
/// parent's rectangle, so a parent that changes size moves and stretches its children.
/// The local z is kept as it is set.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the anchors' span; the whole size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>
    /// The rectangle in this object's own space, relative to the pivot. A parent that is not a
    /// rectangle counts as an empty rectangle at its origin.
    /// </summary>
    public Rect Rect
    {
        get
        {
            var size = (ParentRect.Size * (AnchorMax - AnchorMin)) + SizeDelta;
            return new Rect(-Pivot * size, size);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var xy = AnchorReference() + AnchoredPosition;
            return new Vector3(xy, base.LocalPosition.Z);
        }

        set
        {
            base.LocalPosition = value;
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
        }
    }

    private Rect ParentRect => Parent is RectTransform parent ? parent.Rect : default;

    /// <summary>
    /// Converts a screen point into this rectangle's local space by casting it through
    /// <paramref name="camera"/> onto the rectangle's plane; a null camera means screen-space
    /// UI, where screen and world coordinates coincide. False when the ray misses the plane.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        var normal = Vector3.Transform(-Vector3.UnitZ, Rotation);
        var planePoint = Position;
        Vector3 world;
        if (EngineObject.IsAlive(camera))
        {
            var ray = camera.ScreenPointToRay(screenPoint);
            if (!ray.IntersectPlane(planePoint, normal, out float distance))
            {
                return false;
            }

            world = ray.GetPoint(distance);
        }
        else
        {
            // Screen-space UI: the point may lie in front of or behind the plane's z.
            var ray = new Ray(new Vector3(screenPoint, 0), Vector3.UnitZ);
            float facing = Vector3.Dot(ray.Direction, normal);
            if (MathF.Abs(facing) < 1e-6f)
            {
                return false;
            }

            world = ray.GetPoint(Vector3.Dot(planePoint - ray.Origin, normal) / facing);
        }

        var local = InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the rectangle's corners in world space: bottom left,
    /// top left, top right, bottom right.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }

        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = TransformPoint(new Vector3(r.X, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.Y, 0));
    }

    internal override void CopyLocalFrom(Transform other)
    {
        base.CopyLocalFrom(other);
        if (other is RectTransform r)
        {
            AnchorMin = r.AnchorMin;
            AnchorMax = r.AnchorMax;
            Pivot = r.Pivot;
            AnchoredPosition = r.AnchoredPosition;
            SizeDelta = r.SizeDelta;
        }
    }

    // The point of the parent's rectangle that the anchored position is measured from.
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        return parent.Position + (parent.Size * Vector2.Lerp(AnchorMin, AnchorMax, Pivot));
    }
}
