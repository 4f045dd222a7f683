using System.Numerics;

namespace Kelp.Game;

/// <summary>Placement along a path by distance, shared by the path and curve movers.</summary>
internal static class PathWalk
{
    /// <summary>
    /// The segment that holds the x-y distance <paramref name="d"/> from the path's start (the
    /// last one when the path is shorter) and the point there; a distance past the end stops at
    /// the end. Zero-length segments are passed over. Needs two points or more.
    /// </summary>
    public static void At(Way way, float d, out int index, out Vector2 last, out Vector2 next, out Vector2 position)
    {
        var points = way.Points;
        int segments = points.Count - 1;
        float sum = 0;
        index = segments - 1;
        for (int i = 0; i < segments; i++)
        {
            float len = way.SegmentLength(i);
            if (d < sum + len || i == segments - 1)
            {
                index = i;
                break;
            }

            sum += len;
        }

        last = Xy(points[index]);
        next = Xy(points[index + 1]);
        float segment = Vector2.Distance(last, next);
        float f = segment > 1e-12f ? Math.Clamp((d - sum) / segment, 0f, 1f) : 1f;
        position = last + ((next - last) * f);
    }

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// <paramref name="position"/> moved by <paramref name="step"/>, or onto <paramref name="end"/>
    /// (keeping z) when the step would reach or pass it, so the next segment starts on the path
    /// and the last one ends on its end point.
    /// </summary>
    public static Vector3 StepTo(Vector3 position, Vector3 step, Vector2 end)
    {
        var left = end - Xy(position);
        return Xy(step).LengthSquared() >= left.LengthSquared() ? new Vector3(end, position.Z) : position + step;
    }

    /// <summary>The unit x-y direction from <paramref name="from"/> to <paramref name="to"/> (z 0), zero when they meet.</summary>
    public static Vector3 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        float len = d.Length();
        return len > 1e-12f ? new Vector3(d / len, 0) : Vector3.Zero;
    }

    /// <summary>Whether the path has a point to start at and a segment to travel.</summary>
    public static bool Travellable(Way way) => way.Points.Count >= 2;
}
