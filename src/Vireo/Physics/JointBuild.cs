using Jitter2.Dynamics.Constraints;

using JBody = Jitter2.Dynamics.RigidBody;

namespace Vireo.Physics;

/// <summary>The library's constraints that make up one joint, and the bodies they were made for.</summary>
internal sealed class JointBuild
{
    public required JBody Own { get; init; }

    public required JBody Other { get; init; }

    public List<Constraint> Constraints { get; } = [];

    /// <summary>One drive per moving linear axis: the servo and which component of the target it follows.</summary>
    public List<(LinearAxisServo Servo, int Axis)> LinearDrives { get; } = [];

    public AngularServo? AngularDrive { get; set; }

    public Jitter2.LinearMath.JQuaternion RestRelative { get; set; }
}
