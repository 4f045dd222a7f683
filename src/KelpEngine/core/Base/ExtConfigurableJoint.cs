using Vireo.Physics;
using Vireo.Scene;

namespace KelpEngine.Base;

/// <summary>Helpers on configurable joints; the joint must exist.</summary>
public static class ExtConfigurableJoint
{
    /// <summary>The target rotation built from angles in degrees, Z then X then Y, as the engine builds rotations.</summary>
    public static void SetTargetRotationEuler(ConfigurableJoint joint, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(joint);
        joint.TargetRotation = EulerMath.FromEuler(x, y, z);
    }

    public static void SetTargetPosition(ConfigurableJoint joint, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(joint);
        joint.TargetPosition = new(x, y, z);
    }
}
