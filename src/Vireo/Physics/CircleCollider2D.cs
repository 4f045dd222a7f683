using System.Numerics;

namespace Vireo.Physics;

/// <summary>A circle of <see cref="Radius"/> (object space) about <see cref="Collider2D.Offset"/>; the larger of the x and y scales scales it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    private protected override void Place(in Pose2D pose, ref Shape2D shape)
    {
        shape.Center = pose.Point(Offset);
        float sx = pose.AxisX.Length(), sy = pose.AxisY.Length();
        shape.Radius = MathF.Abs(_radius) * MathF.Max(sx, sy);
        shape.IsCircle = true;
        shape.Flat = false;
    }
}
