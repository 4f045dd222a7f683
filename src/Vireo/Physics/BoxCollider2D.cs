using System.Numerics;

namespace Vireo.Physics;

/// <summary>A rectangle of <see cref="Size"/> (full extents, object space) about <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    private protected override void Place(in Pose2D pose, ref Shape2D shape)
    {
        // The box's half-extent axes in the world; with an unevenly scaled rotated parent they
        // need not be square, so the slab test runs in the axes' own coordinates.
        shape.Center = pose.Point(Offset);
        var ax = pose.Axis(new Vector2(_size.X * 0.5f, 0));
        var ay = pose.Axis(new Vector2(0, _size.Y * 0.5f));
        float det = (ax.X * ay.Y) - (ay.X * ax.Y);
        shape.IsCircle = false;
        shape.Flat = MathF.Abs(det) < 1e-12f;
        if (shape.Flat)
        {
            return;
        }

        shape.Gu = new Vector2(ay.Y, -ay.X) / det;
        shape.Gv = new Vector2(-ax.Y, ax.X) / det;
    }
}
