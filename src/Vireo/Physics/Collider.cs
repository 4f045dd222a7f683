using System.Numerics;

using Vireo.Scene;

namespace Vireo.Physics;

/// <summary>
/// A shape in the physics queries, placed by its object's transform: <see cref="Center"/> is in
/// the object's own space and its world scale scales the shape. It takes part while it is
/// enabled on an active object; its layer is its object's.
/// </summary>
public abstract class Collider : Behaviour
{
    private Vector3 _center;
    private bool _isTrigger;

    /// <summary>Where the shape's middle sits in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            PhysicsScene.MarkChanged();
        }
    }

    /// <summary>A zone: no part in the solver, seen by the zone pass; the casts hit triggers too.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            PhysicsScene.MarkChanged();
        }
    }

    /// <summary>The body whose shape this collider is part of: the nearest up its hierarchy.</summary>
    public Rigidbody? AttachedRigidbody => PhysicsWorld.Owner(this);

    /// <summary>The object's shape as the queries last saw it.</summary>
    internal ColliderPose Pose;

    /// <summary>The transforms' change stamp when <see cref="Pose"/> was last placed.</summary>
    internal long PoseStamp = -1;

    /// <summary>Works out the world placement and size of the shape.</summary>
    internal abstract void Place(ref ColliderPose pose, in Matrix4x4 world, Vector3 scale, Quaternion rotation);

    protected override void OnEnable() => PhysicsScene.Add(this);

    protected override void OnDisable() => PhysicsScene.Remove(this);

    protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
