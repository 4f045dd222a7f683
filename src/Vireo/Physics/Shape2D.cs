using System.Numerics;

namespace Vireo.Physics;

/// <summary>
/// A 2D collider's shape placed in the world, worked out once for as long as nothing moves it,
/// so a cast pays only its own ray's arithmetic against each collider. A box keeps its middle
/// and the rows of its inverse basis (the gradients of its box coordinates u and v, each
/// running -1 to 1 across it); a circle its middle and world radius.
/// </summary>
internal struct Shape2D
{
    public Vector2 Center;
    public Vector2 Gu;
    public Vector2 Gv;
    public float Radius;
    public float Depth;
    public bool IsCircle;

    /// <summary>A box squashed to no area, which no ray meets.</summary>
    public bool Flat;

    /// <summary>
    /// The ray test in world x-y: <paramref name="direction"/> is a unit vector. A ray that starts
    /// inside the shape meets it at distance 0 with the normal against the direction.
    /// </summary>
    public readonly bool Cast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = default;
        return IsCircle
            ? CastCircle(origin, direction, maxDistance, ref distance, ref normal)
            : CastBox(origin, direction, maxDistance, ref distance, ref normal);
    }

    private readonly bool CastBox(Vector2 origin, Vector2 direction, float maxDistance, ref float distance, ref Vector2 normal)
    {
        if (Flat)
        {
            return false;
        }

        var rel = origin - Center;
        float o0 = Vector2.Dot(Gu, rel), o1 = Vector2.Dot(Gv, rel);
        float d0 = Vector2.Dot(Gu, direction), d1 = Vector2.Dot(Gv, direction);
        float enter = float.NegativeInfinity, leave = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0;
        if (!Slab(o0, d0, 0, ref enter, ref leave, ref enterAxis, ref enterSign)
            || !Slab(o1, d1, 1, ref enter, ref leave, ref enterAxis, ref enterSign))
        {
            return false;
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
        normal = Vector2.Normalize((enterAxis == 0 ? Gu : Gv) * enterSign);
        return true;
    }

    // One pair of parallel sides: narrows the ray's span inside the box, false when the ray runs
    // alongside them outside.
    private static bool Slab(float o, float d, int axis, ref float enter, ref float leave, ref int enterAxis, ref float enterSign)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return !(o < -1 || o > 1);
        }

        float t1 = (-1 - o) / d, t2 = (1 - o) / d;
        float sign = -1;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            sign = 1;
        }

        if (t1 > enter)
        {
            enter = t1;
            enterAxis = axis;
            enterSign = sign;
        }

        leave = MathF.Min(leave, t2);
        return true;
    }

    private readonly bool CastCircle(Vector2 origin, Vector2 direction, float maxDistance, ref float distance, ref Vector2 normal)
    {
        var rel = origin - Center;
        float c0 = rel.LengthSquared() - (Radius * Radius);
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
