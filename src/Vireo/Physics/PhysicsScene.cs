using System.Numerics;

using Jitter2.Collision;
using Jitter2.LinearMath;

using Vireo.Scene;

namespace Vireo.Physics;

/// <summary>
/// The live colliders and their world shapes, brought up to date from the transforms before
/// each query (only when something moved) and in each fixed step. The narrow phase (ray and
/// sweep against support-mapped shapes) is the physics library's; the library's types stay in
/// this folder.
/// </summary>
internal static class PhysicsScene
{
    private static readonly List<Collider> Live = [];
    private static long _syncedTransforms = -1;
    private static bool _changed = true;

    public static List<Collider> Colliders => Live;

    public static void Add(Collider collider)
    {
        Live.Add(collider);
        _changed = true;
        PhysicsWorld.CollidersChanged();
    }

    public static void Remove(Collider collider)
    {
        Live.Remove(collider);
        _changed = true;
        PhysicsWorld.CollidersChanged();
        ContactPass.Left(collider);
    }

    /// <summary>A collider's own settings changed.</summary>
    public static void MarkChanged()
    {
        _changed = true;
        PhysicsWorld.CollidersChanged();
    }

    /// <summary>Brings every collider's world shape up to date when a transform or collider changed since the last time.</summary>
    public static void Sync()
    {
        if (!_changed && _syncedTransforms == Transform.ChangeStamp)
        {
            return;
        }

        // Only the colliders whose own transform or a parent of it moved are placed again.
        bool all = _changed;
        for (int i = 0; i < Live.Count; i++)
        {
            SyncCollider(Live[i], all);
        }

        _syncedTransforms = Transform.ChangeStamp;
        _changed = false;
    }

    /// <summary>Brings one collider's world shape up to date (all of them when a collider changed).</summary>
    public static void Sync(Collider collider)
    {
        if (_changed)
        {
            Sync();
        }
        else if (_syncedTransforms != Transform.ChangeStamp)
        {
            SyncCollider(collider, false);
        }
    }

    private static void SyncCollider(Collider c, bool always)
    {
        if (!EngineObject.IsAlive(c))
        {
            c.Pose.Usable = false;
            return;
        }

        var t = c.Transform;
        if (!always && !MovedSince(t, c.PoseStamp))
        {
            return;
        }

        var world = t.LocalToWorldMatrix;
        c.Place(ref c.Pose, world, t.LossyScale, t.Rotation);
        c.Pose.SetBounds();
        c.PoseStamp = Transform.ChangeStamp;
    }

    /// <summary>
    /// Whether the transform or a parent of it changed after <paramref name="stamp"/> (a value of
    /// <see cref="Transform.ChangeStamp"/>); a layout transform always counts as moved.
    /// </summary>
    public static bool MovedSince(Transform t, long stamp) => !t.UnchangedSince(stamp);

    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>The narrow-phase ray test against one shape; lambda is the distance along a unit direction.</summary>
    public static bool RayCast(in ColliderPose pose, in JVector origin, in JVector direction, out float lambda, out JVector normal)
    {
        var q = J(pose.Rotation);
        var p = J(pose.Position);
        switch (pose.Kind)
        {
            case ShapeKind.Box:
                return NarrowPhase.RayCast(new SupportPrimitives.Box(J(pose.Size)), q, p, origin, direction, out lambda, out normal);
            case ShapeKind.Sphere:
                return NarrowPhase.RayCast(new SupportPrimitives.Sphere(pose.Size.X), q, p, origin, direction, out lambda, out normal);
            default:
                return NarrowPhase.RayCast(new SupportPrimitives.Capsule(pose.Size.X, pose.Size.Y), q, p, origin, direction, out lambda, out normal);
        }
    }

    /// <summary>Whether two world shapes overlap, by the library's narrow phase.</summary>
    public static bool Overlap(in ColliderPose a, in ColliderPose b)
    {
        if (!a.Usable || !b.Usable || a.BoundsMax.X < b.BoundsMin.X || b.BoundsMax.X < a.BoundsMin.X
            || a.BoundsMax.Y < b.BoundsMin.Y || b.BoundsMax.Y < a.BoundsMin.Y
            || a.BoundsMax.Z < b.BoundsMin.Z || b.BoundsMax.Z < a.BoundsMin.Z)
        {
            return false;
        }

        return a.Kind switch
        {
            ShapeKind.Box => OverlapWith(new SupportPrimitives.Box(J(a.Size)), a, b),
            ShapeKind.Sphere => OverlapWith(new SupportPrimitives.Sphere(a.Size.X), a, b),
            _ => OverlapWith(new SupportPrimitives.Capsule(a.Size.X, a.Size.Y), a, b),
        };
    }

    private static bool OverlapWith<TA>(in TA shape, in ColliderPose a, in ColliderPose b)
        where TA : struct, ISupportMappable
    {
        var qa = J(a.Rotation);
        var qb = J(b.Rotation);
        var pa = J(a.Position);
        var pb = J(b.Position);
        return b.Kind switch
        {
            ShapeKind.Box => NarrowPhase.Overlap(shape, new SupportPrimitives.Box(J(b.Size)), qa, qb, pa, pb),
            ShapeKind.Sphere => NarrowPhase.Overlap(shape, new SupportPrimitives.Sphere(b.Size.X), qa, qb, pa, pb),
            _ => NarrowPhase.Overlap(shape, new SupportPrimitives.Capsule(b.Size.X, b.Size.Y), qa, qb, pa, pb),
        };
    }

    /// <summary>The narrow-phase sweep of a box (half extents) moving along a unit direction against one standing shape.</summary>
    public static bool SweepBox(in SupportPrimitives.Box box, in JQuaternion orientation, in JVector position, in JVector direction, in ColliderPose pose, out JVector point, out JVector normal, out float lambda)
    {
        var q = J(pose.Rotation);
        var p = J(pose.Position);
        var still = JVector.Zero;
        switch (pose.Kind)
        {
            case ShapeKind.Box:
                return NarrowPhase.Sweep(box, new SupportPrimitives.Box(J(pose.Size)), orientation, q, position, p, direction, still, out _, out point, out normal, out lambda);
            case ShapeKind.Sphere:
                return NarrowPhase.Sweep(box, new SupportPrimitives.Sphere(pose.Size.X), orientation, q, position, p, direction, still, out _, out point, out normal, out lambda);
            default:
                return NarrowPhase.Sweep(box, new SupportPrimitives.Capsule(pose.Size.X, pose.Size.Y), orientation, q, position, p, direction, still, out _, out point, out normal, out lambda);
        }
    }
}
