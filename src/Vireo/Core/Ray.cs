using System.Numerics;


namespace Vireo.Core;

/// <summary>A half-line from <see cref="Origin"/> along a unit <see cref="Direction"/>.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    /// <summary>
    /// Distance along the ray to the plane through <paramref name="planePoint"/> with normal
    /// <paramref name="planeNormal"/>; false when the ray runs parallel to the plane or points away from it.
    /// </summary>
    public bool IntersectPlane(Vector3 planePoint, Vector3 planeNormal, out float distance)
    {
        float facing = Vector3.Dot(Direction, planeNormal);
        if (MathF.Abs(facing) < 1e-6f)
        {
            distance = 0;
            return false;
        }

        distance = Vector3.Dot(planePoint - Origin, planeNormal) / facing;
        return distance >= 0;
    }
}
