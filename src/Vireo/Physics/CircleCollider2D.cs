using System.Numerics;

namespace Vireo.Physics;

/// <summary>A circle of <see cref="Radius"/> (object space) about <see cref="Collider2D.Offset"/>; the larger of the x and y scales scales it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    private protected override bool CastShape(in Pose2D pose, Vector2 origin, Vector2 direction, float maxDistance, ref float distance, ref Vector2 normal)
    {
        var c = pose.Point(Offset);
        float sx = pose.AxisX.Length(), sy = pose.AxisY.Length();
        float r = MathF.Abs(Radius) * MathF.Max(sx, sy);
        var rel = origin - c;
        float c0 = rel.LengthSquared() - (r * r);
        if (c0 <= 0)
        {
            distance = 0;
            normal = -direction;
            return true;
        }

        // |rel + t d|² = r² with |d| = 1: t² + 2 b t + c0 = 0.
        float b = Vector2.Dot(rel, direction);
        float disc = (b * b) - c0;
        if (b > 0 || disc < 0)
        {
            return false;
        }

        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance)
        {
            return false;
        }

        distance = t;
        normal = Vector2.Normalize(rel + (direction * t));
        return true;
    }
}
