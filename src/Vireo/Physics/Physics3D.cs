using System.Numerics;

using Jitter2.Collision;
using Jitter2.LinearMath;

using Vireo.Scene;

namespace Vireo.Physics;

/// <summary>
/// Queries against the live 3D colliders: ray casts (nearest, all) and box casts. Each query
/// first brings the colliders' world shapes up to date with moved transforms. Layers filter by
/// a mask of bits; <see cref="DefaultRaycastLayers"/> is every layer but 2. A cast never reports
/// a collider of the caster's own object or its children, nor one it overlaps where it starts.
/// </summary>
public static class Physics3D
{
    /// <summary>Every layer but <see cref="Core.Layers.IgnoreRaycast"/> (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << Core.Layers.IgnoreRaycast);

    /// <summary>The nearest collider the ray reaches within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, SceneObject? caster = null)
    {
        hit = default;
        if (!Normalise(direction, maxDistance, out var dir))
        {
            return false;
        }

        PhysicsScene.Sync();
        var o = PhysicsScene.J(origin);
        var d = PhysicsScene.J(dir);
        float best = maxDistance;
        var colliders = PhysicsScene.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Candidate(c, layerMask, caster) && RayBounds(origin, dir, c.Pose, best)
                && RayOne(c, o, d, best, out var one))
            {
                best = one.Distance;
                hit = one;
            }
        }

        return hit.Collider != null;
    }

    /// <summary>
    /// Every collider the ray reaches within <paramref name="maxDistance"/>, nearest first, into
    /// <paramref name="results"/>; gives how many were written (no more than it holds).
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, SceneObject? caster = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Normalise(direction, maxDistance, out var dir))
        {
            return 0;
        }

        PhysicsScene.Sync();
        var o = PhysicsScene.J(origin);
        var d = PhysicsScene.J(dir);
        int n = 0;
        var colliders = PhysicsScene.Colliders;
        for (int i = 0; i < colliders.Count && n < results.Length; i++)
        {
            var c = colliders[i];
            if (Candidate(c, layerMask, caster) && RayBounds(origin, dir, c.Pose, maxDistance)
                && RayOne(c, o, d, maxDistance, out var one))
            {
                // Insertion keeps the results nearest first without a comparer.
                int at = n++;
                while (at > 0 && results[at - 1].Distance > one.Distance)
                {
                    results[at] = results[at - 1];
                    at--;
                }

                results[at] = one;
            }
        }

        return n;
    }

    /// <summary>Every collider the ray reaches, nearest first, in a new array.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, SceneObject? caster = null)
    {
        var buffer = new RaycastHit[Math.Max(1, PhysicsScene.Colliders.Count)];
        int n = RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask, caster);
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>
    /// Sweeps a box (half extents, turned by <paramref name="orientation"/>) from
    /// <paramref name="center"/> along <paramref name="direction"/>; the nearest collider it meets
    /// within <paramref name="maxDistance"/>.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, SceneObject? caster = null)
    {
        hit = default;
        if (!Normalise(direction, maxDistance, out var dir) || !(halfExtents.X > 0 && halfExtents.Y > 0 && halfExtents.Z > 0))
        {
            return false;
        }

        PhysicsScene.Sync();
        var box = new SupportPrimitives.Box(PhysicsScene.J(halfExtents));
        var q = PhysicsScene.J(Quaternion.Normalize(orientation));
        var p = PhysicsScene.J(center);
        var d = PhysicsScene.J(dir);
        var reach = new ColliderPose { Kind = ShapeKind.Box, Position = center, Rotation = orientation, Size = halfExtents };
        reach.SetBounds();
        var end = dir * MathF.Min(maxDistance, 1e6f);
        var sweptMin = Vector3.Min(reach.BoundsMin, reach.BoundsMin + end);
        var sweptMax = Vector3.Max(reach.BoundsMax, reach.BoundsMax + end);
        float best = maxDistance;
        var colliders = PhysicsScene.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Candidate(c, layerMask, caster) || !Overlaps(sweptMin, sweptMax, c.Pose.BoundsMin, c.Pose.BoundsMax))
            {
                continue;
            }

            // Lambda 0 means the box already overlaps this collider where it starts.
            if (PhysicsScene.SweepBox(box, q, p, d, c.Pose, out var point, out var normal, out float lambda)
                && lambda > 0 && lambda <= best)
            {
                best = lambda;
                hit = new RaycastHit { Collider = c, Point = PhysicsScene.V(point), Normal = -PhysicsScene.V(normal), Distance = lambda };
            }
        }

        return hit.Collider != null;
    }

    /// <summary>Brings the colliders' world shapes up to date now (the queries do it themselves).</summary>
    public static void SyncTransforms() => PhysicsScene.Sync();

    /// <summary>The physics pass of one fixed step.</summary>
    public static void Simulate(float step)
    {
        // The step places what it reads itself, and the zone pass does when there are zones;
        // the queries bring the rest up to date when they are asked.
        PhysicsWorld.Step(step);
        ContactPass.Zones();
    }

    private static bool Normalise(Vector3 direction, float maxDistance, out Vector3 unit)
    {
        float length = direction.Length();
        unit = length > 0 && float.IsFinite(length) ? direction / length : Vector3.Zero;
        return unit != Vector3.Zero && maxDistance >= 0 && !float.IsNaN(maxDistance);
    }

    private static bool Candidate(Collider c, int layerMask, SceneObject? caster)
    {
        if (!c.Pose.Usable || !EngineObject.IsAlive(c) || (layerMask & (1 << c.SceneObject.Layer)) == 0)
        {
            return false;
        }

        return caster == null || !(ReferenceEquals(c.SceneObject, caster) || c.Transform.IsChildOf(caster.Transform));
    }

    private static bool RayOne(Collider c, in JVector origin, in JVector direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!PhysicsScene.RayCast(c.Pose, origin, direction, out float lambda, out var normal) || lambda <= 0 || lambda > maxDistance)
        {
            // Lambda 0: the ray starts inside this collider.
            return false;
        }

        hit = new RaycastHit
        {
            Collider = c,
            Point = PhysicsScene.V(origin) + (PhysicsScene.V(direction) * lambda),
            Normal = PhysicsScene.V(normal),
            Distance = lambda,
        };
        return true;
    }

    // Slab test of the ray against the collider's world box, up to maxDistance.
    private static bool RayBounds(Vector3 origin, Vector3 dir, in ColliderPose pose, float maxDistance)
    {
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        var t0 = (pose.BoundsMin - origin) * inv;
        var t1 = (pose.BoundsMax - origin) * inv;
        var lo = Vector3.Min(t0, t1);
        var hi = Vector3.Max(t0, t1);
        float enter = MathF.Max(MathF.Max(Num(lo.X, float.NegativeInfinity), Num(lo.Y, float.NegativeInfinity)), Num(lo.Z, float.NegativeInfinity));
        float exit = MathF.Min(MathF.Min(Num(hi.X, float.PositiveInfinity), Num(hi.Y, float.PositiveInfinity)), Num(hi.Z, float.PositiveInfinity));
        return exit >= MathF.Max(enter, 0) && enter <= maxDistance;
    }

    // 0 * infinity (a ray along a box face) gives NaN: that axis then does not limit the ray.
    private static float Num(float v, float instead) => float.IsNaN(v) ? instead : v;

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
}
