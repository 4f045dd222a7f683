using System.Numerics;

namespace Vireo.Physics;

/// <summary>
/// Ray casts in the x-y plane against the live 2D colliders, filtered by a layer mask and a
/// window of depths (world z). Boxes are tested by slabs, circles by their quadratic; a ray
/// that starts inside a collider meets it at distance 0.
/// </summary>
public static class Physics2D
{
    /// <summary>Every layer but <see cref="Core.Layers.IgnoreRaycast"/> (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << Core.Layers.IgnoreRaycast);

    /// <summary>Every collider the ray reaches, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll2D(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        var buffer = new RaycastHit2D[Math.Max(1, Collider2D.Live.Count)];
        int n = RaycastNonAlloc2D(origin, direction, buffer, distance, layerMask, minDepth, maxDepth);
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>
    /// Every collider the ray reaches, nearest first, into <paramref name="results"/>; gives how
    /// many were written (no more than it holds, the nearest kept). Allocates nothing.
    /// </summary>
    public static int RaycastNonAlloc2D(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(results);
        float len = direction.Length();
        if (results.Length == 0 || !(len > 1e-12f) || float.IsNaN(distance) || distance < 0
            || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
        {
            return 0;
        }

        var dir = direction / len;
        int n = 0;
        var live = Collider2D.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0)
            {
                continue;
            }

            ref readonly var shape = ref c.WorldShape();
            if (shape.Depth < minDepth || shape.Depth > maxDepth)
            {
                continue;
            }

            if (!shape.Cast(origin, dir, distance, out float d, out var normal))
            {
                continue;
            }

            if (n == results.Length && results[n - 1].Distance <= d)
            {
                continue;
            }

            // Insertion keeps the results nearest first; a full buffer drops its farthest.
            int at = n < results.Length ? n++ : n - 1;
            while (at > 0 && results[at - 1].Distance > d)
            {
                results[at] = results[at - 1];
                at--;
            }

            results[at] = new RaycastHit2D { Collider = c, Point = origin + (dir * d), Normal = normal, Distance = d };
        }

        return n;
    }
}
