using System.Numerics;

using Vireo.Scene;

namespace Vireo.Physics;

/// <summary>
/// A body the physics step moves: the colliders on its object and on children without a body
/// of their own make its shape. Each step writes the body's pose back to the transform; a
/// transform moved by hand between steps moves the body there. A kinematic body is not pushed
/// by anything: it goes where <see cref="MovePosition"/> and <see cref="MoveRotation"/> send it,
/// by velocity over one step, so what it meets on the way is pushed aside.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _friction = 0.6f;
    private float _restitution;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vector3? _centerOfMass;

    /// <summary>Kilograms; values at or below zero are refused.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a body's mass must be a positive number");
            }

            _mass = value;
            PhysicsWorld.MarkChanged(this);
        }
    }

    /// <summary>Linear damping per second: each step keeps 1 / (1 + drag × dt) of the velocity.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = Math.Max(0, value);
    }

    /// <summary>Angular damping per second, kept as <see cref="Drag"/> is.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = Math.Max(0, value);
    }

    public float Friction
    {
        get => _friction;
        set => _friction = Math.Max(0, value);
    }

    /// <summary>Bounciness from 0 (none) to 1.</summary>
    public float Restitution
    {
        get => _restitution;
        set => _restitution = Math.Clamp(value, 0, 1);
    }

    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            PhysicsWorld.MarkChanged(this);
        }
    }

    /// <summary>
    /// The centre of mass in the object's own space. Unless set, the middle of the colliders'
    /// volumes (the object's origin without colliders).
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass ?? PhysicsWorld.AutoCentre(this);
        set
        {
            _centerOfMass = value;
            PhysicsWorld.MarkChanged(this);
        }
    }

    /// <summary>Where the centre of mass stands in the world.</summary>
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    public Vector3 Velocity
    {
        get => State.Velocity;
        set
        {
            State.Velocity = value;
            State.VelocityDirty = true;
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => State.AngularVelocity;
        set
        {
            State.AngularVelocity = value;
            State.VelocityDirty = true;
        }
    }

    internal BodyState State { get; } = new();

    internal bool HasCenterOfMass => _centerOfMass.HasValue;

    /// <summary>Sends a kinematic body to <paramref name="position"/> in the next step; a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position) => State.TargetPosition = position;

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> in the next step; a dynamic one is turned there.</summary>
    public void MoveRotation(Quaternion rotation) => State.TargetRotation = Quaternion.Normalize(rotation);

    /// <summary>A force in newtons through the centre of mass for the next step.</summary>
    public void AddForce(Vector3 force) => State.Force += force;

    protected override void OnEnable() => PhysicsWorld.Add(this);

    protected override void OnDisable() => PhysicsWorld.Remove(this);
}
