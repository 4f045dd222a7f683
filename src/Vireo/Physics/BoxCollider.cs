/*
 * Turns a box's object-space centre and size into the world pose the physics queries test, and
 * marks the physics scene changed whenever the size is set.
 */
using System.Numerics;

namespace Vireo.Physics;

/// <summary>A box of <see cref="Size"/> (full extents, object space) about <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            PhysicsScene.MarkChanged();
        }
    }

    internal override void Place(ref ColliderPose pose, in Matrix4x4 world, Vector3 scale, Quaternion rotation)
    {
        pose.Kind = ShapeKind.Box;
        pose.Position = Vector3.Transform(Center, world);
        pose.Rotation = rotation;
        // Absolute because SetBounds marks a box with a negative extent unusable, so a mirroring
        // scale still works: size 2 at scale -3 gives a half extent of 3.
        pose.Size = Vector3.Abs(_size * scale) * 0.5f;
    }
}
