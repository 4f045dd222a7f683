using System.Numerics;

namespace Vireo.Physics;

/// <summary>What a body's component keeps between steps for the physics world: velocities, the next step's targets and force, and the pose last written back.</summary>
internal sealed class BodyState
{
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public Vector3 Force;
    public Vector3? TargetPosition;
    public Quaternion? TargetRotation;
    public bool VelocityDirty;

    /// <summary>The transform's pose as the last step left it; anything else was moved by hand.</summary>
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;
    public bool Written;

    /// <summary>The transforms' change stamp when the pose above was read.</summary>
    public long WrittenStamp;

    /// <summary>From the transform's origin to the centre of mass, in the transform's turned frame, in world units.</summary>
    public Vector3 ComOffset;

    /// <summary>The library's body made for this one, while it has one.</summary>
    public Jitter2.Dynamics.RigidBody? Body;

    /// <summary>The settings last given to <see cref="AppliedTo"/>.</summary>
    public BodySettings Applied;
    public Jitter2.Dynamics.RigidBody? AppliedTo;
}
