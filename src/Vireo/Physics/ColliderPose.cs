using System.Numerics;

namespace Vireo.Physics;

/// <summary>The shape kinds the queries know.</summary>
internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's shape in world terms: kind, middle, orientation and size (box half extents;
/// sphere radius in x; capsule radius in x and half the length of its straight part in y,
/// along the orientation's y axis), with a box around it that the queries test first.
/// </summary>
internal struct ColliderPose
{
    public ShapeKind Kind;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Size;
    public Vector3 BoundsMin;
    public Vector3 BoundsMax;

    /// <summary>False when the shape has no volume (a scale of 0): the queries pass it by.</summary>
    public bool Usable;

    public void SetBounds()
    {
        Vector3 half = Kind switch
        {
            ShapeKind.Box => AbsRotated(Size),
            ShapeKind.Sphere => new Vector3(Size.X),
            _ => AbsRotated(new Vector3(0, Size.Y, 0)) + new Vector3(Size.X),
        };
        BoundsMin = Position - half;
        BoundsMax = Position + half;
        Usable = Kind switch
        {
            ShapeKind.Box => Size.X > 0 && Size.Y > 0 && Size.Z > 0,
            ShapeKind.Sphere => Size.X > 0,
            _ => Size.X > 0 && Size.Y >= 0,
        } && float.IsFinite(Position.X + Position.Y + Position.Z + Size.X + Size.Y + Size.Z);
    }

    // Half extents of the world box around a box of half extents h turned by Rotation.
    private readonly Vector3 AbsRotated(Vector3 h)
    {
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        return new Vector3(
            (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z),
            (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z),
            (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z));
    }
}
