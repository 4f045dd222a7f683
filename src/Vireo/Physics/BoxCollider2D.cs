using System.Numerics;

namespace Vireo.Physics;

/// <summary>A rectangle of <see cref="Size"/> (full extents, object space) about <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    private protected override bool CastShape(in Pose2D pose, Vector2 origin, Vector2 direction, float maxDistance, ref float distance, ref Vector2 normal)
    {
        // The box's half-extent axes in the world; with an unevenly scaled rotated parent they
        // need not be square, so the slab test runs in the axes' own coordinates.
        var c = pose.Point(Offset);
        var ax = pose.Axis(new Vector2(Size.X * 0.5f, 0));
        var ay = pose.Axis(new Vector2(0, Size.Y * 0.5f));
        float det = (ax.X * ay.Y) - (ay.X * ax.Y);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        // Rows of the inverse basis: the gradients of the box coordinates u and v.
        var gu = new Vector2(ay.Y, -ay.X) / det;
        var gv = new Vector2(-ax.Y, ax.X) / det;
        var rel = origin - c;
        Span<float> o = [Vector2.Dot(gu, rel), Vector2.Dot(gv, rel)];
        Span<float> d = [Vector2.Dot(gu, direction), Vector2.Dot(gv, direction)];
        float enter = float.NegativeInfinity, leave = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0;
        for (int i = 0; i < 2; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < -1 || o[i] > 1)
                {
                    return false;
                }

                continue;
            }

            float t1 = (-1 - o[i]) / d[i], t2 = (1 - o[i]) / d[i];
            float sign = -1;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1;
            }

            if (t1 > enter)
            {
                enter = t1;
                enterAxis = i;
                enterSign = sign;
            }

            leave = MathF.Min(leave, t2);
        }

        if (enter > leave || leave < 0)
        {
            return false;
        }

        if (enter <= 0)
        {
            distance = 0;
            normal = -direction;
            return true;
        }

        if (enter > maxDistance)
        {
            return false;
        }

        distance = enter;
        normal = Vector2.Normalize((enterAxis == 0 ? gu : gv) * enterSign);
        return true;
    }
}
