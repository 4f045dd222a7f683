using System.Numerics;

namespace Vireo.Physics;

/// <summary>A sphere of <see cref="Radius"/> about <see cref="Collider.Center"/>; the largest world scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            PhysicsScene.MarkChanged();
        }
    }

    internal override void Place(ref ColliderPose pose, in Matrix4x4 world, Vector3 scale, Quaternion rotation)
    {
        pose.Kind = ShapeKind.Sphere;
        pose.Position = Vector3.Transform(Center, world);
        pose.Rotation = rotation;
        pose.Size = new Vector3(MathF.Abs(_radius) * MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z), 0, 0);
    }
}
