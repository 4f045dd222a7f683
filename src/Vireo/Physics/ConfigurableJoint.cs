using System.Numerics;

using Vireo.Scene;

namespace Vireo.Physics;

/// <summary>
/// A joint that drives its object toward a target pose relative to the joint's rest pose.
/// The engine keeps the targets; the physics step that follows them reads them from here.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    private Quaternion _targetRotation = Quaternion.Identity;

    /// <summary>The rotation the joint drives toward, relative to its rest rotation.</summary>
    public Quaternion TargetRotation
    {
        get => _targetRotation;
        set => _targetRotation = Quaternion.Normalize(value);
    }

    /// <summary>The position the joint drives toward, relative to its rest position.</summary>
    public Vector3 TargetPosition { get; set; }
}
