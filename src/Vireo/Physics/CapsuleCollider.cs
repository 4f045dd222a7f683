using System.Numerics;

namespace Vireo.Physics;

/// <summary>
/// A capsule about <see cref="Collider.Center"/>: <see cref="Height"/> end to end (hemispheres
/// included) along the object's axis <see cref="Direction"/> (0 x, 1 y, 2 z), <see cref="Radius"/>
/// across. The world scale along that axis scales the height, the larger of the other two the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            PhysicsScene.MarkChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            PhysicsScene.MarkChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)value, 2u, nameof(value));
            _direction = value;
            PhysicsScene.MarkChanged();
        }
    }

    internal override void Place(ref ColliderPose pose, in Matrix4x4 world, Vector3 scale, Quaternion rotation)
    {
        pose.Kind = ShapeKind.Capsule;
        pose.Position = Vector3.Transform(Center, world);
        float along, across;
        switch (_direction)
        {
            case 0:
                along = MathF.Abs(scale.X);
                across = MaxAbs(scale.Y, scale.Z);
                pose.Rotation = rotation * YToX;
                break;
            case 2:
                along = MathF.Abs(scale.Z);
                across = MaxAbs(scale.X, scale.Y);
                pose.Rotation = rotation * YToZ;
                break;
            default:
                along = MathF.Abs(scale.Y);
                across = MaxAbs(scale.X, scale.Z);
                pose.Rotation = rotation;
                break;
        }

        float radius = MathF.Abs(_radius) * across;
        float half = MathF.Abs(_height) * along * 0.5f;
        pose.Size = new Vector3(radius, MathF.Max(0, half - radius), 0);
    }
}
