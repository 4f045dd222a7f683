using System.Numerics;

using Vireo.Scene;

namespace Vireo.Physics;

/// <summary>
/// Joins its object's body to <see cref="ConnectedBody"/> (or to the world) at <see cref="Anchor"/>.
/// The joint's frame is <see cref="Axis"/> (x) and <see cref="SecondaryAxis"/> (y) in the object's
/// own space, with z across them. Each linear axis is locked, limited to ±<see cref="LinearLimit"/>
/// or free; the angular axes are all locked, a hinge about x (y and z locked, x free or limited to
/// <see cref="LowAngularXLimit"/>..<see cref="HighAngularXLimit"/>), or all free. Drives pull the
/// body toward <see cref="TargetPosition"/> along the axes that move (negative y lowers it) and
/// toward <see cref="TargetRotation"/> from the pose the joint was made in. Jointed bodies do not
/// collide with each other.
/// </summary>
public sealed class ConfigurableJoint : Behaviour
{
    private Quaternion _targetRotation = Quaternion.Identity;
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private JointMotion _x;
    private JointMotion _y;
    private JointMotion _z;
    private JointMotion _angularX;
    private JointMotion _angularY;
    private JointMotion _angularZ;
    private float _linearLimit;
    private float _lowAngularXLimit;
    private float _highAngularXLimit;

    /// <summary>The rotation the joint drives toward, relative to its rest rotation.</summary>
    public Quaternion TargetRotation
    {
        get => _targetRotation;
        set => _targetRotation = Quaternion.Normalize(value);
    }

    /// <summary>The position the joint drives toward, relative to its rest position, in the joint's frame.</summary>
    public Vector3 TargetPosition { get; set; }

    /// <summary>The other body; none joins to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set => Set(ref _connectedBody, value);
    }

    /// <summary>Where the joint sits, in the object's own space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    public Vector3 Axis
    {
        get => _axis;
        set => Set(ref _axis, value);
    }

    public Vector3 SecondaryAxis
    {
        get => _secondaryAxis;
        set => Set(ref _secondaryAxis, value);
    }

    public JointMotion XMotion
    {
        get => _x;
        set => Set(ref _x, value);
    }

    public JointMotion YMotion
    {
        get => _y;
        set => Set(ref _y, value);
    }

    public JointMotion ZMotion
    {
        get => _z;
        set => Set(ref _z, value);
    }

    public JointMotion AngularXMotion
    {
        get => _angularX;
        set => Set(ref _angularX, value);
    }

    public JointMotion AngularYMotion
    {
        get => _angularY;
        set => Set(ref _angularY, value);
    }

    public JointMotion AngularZMotion
    {
        get => _angularZ;
        set => Set(ref _angularZ, value);
    }

    /// <summary>How far a limited linear axis may move either way from the rest position.</summary>
    public float LinearLimit
    {
        get => _linearLimit;
        set => Set(ref _linearLimit, Math.Max(0, value));
    }

    /// <summary>Degrees.</summary>
    public float LowAngularXLimit
    {
        get => _lowAngularXLimit;
        set => Set(ref _lowAngularXLimit, value);
    }

    /// <summary>Degrees.</summary>
    public float HighAngularXLimit
    {
        get => _highAngularXLimit;
        set => Set(ref _highAngularXLimit, value);
    }

    /// <summary>The largest force the linear drive may use; 0 switches it off.</summary>
    public float PositionMaximumForce { get; set; }

    /// <summary>The largest torque the angular drive may use; 0 switches it off.</summary>
    public float RotationMaximumForce { get; set; }

    /// <summary>The drives' softness: 0 is stiff; larger values give way more under load.</summary>
    public float DriveSoftness { get; set; }

    /// <summary>The body this joint moves.</summary>
    public Rigidbody? Body => GetComponent<Rigidbody>();

    internal bool Dirty { get; set; } = true;

    internal JointBuild? Built { get; set; }

    protected override void OnEnable()
    {
        Dirty = true;
        PhysicsWorld.Add(this);
    }

    protected override void OnDisable() => PhysicsWorld.Remove(this);

    private void Set<T>(ref T field, T value)
    {
        field = value;
        Dirty = true;
    }
}
