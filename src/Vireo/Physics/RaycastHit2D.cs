using System.Numerics;

using Vireo.Scene;

namespace Vireo.Physics;

/// <summary>What a 2D cast reached: the collider, the point on it, its normal there (towards the caster) and the distance along the ray.</summary>
public struct RaycastHit2D
{
    public Collider2D? Collider;

    public Vector2 Point;

    public Vector2 Normal;

    public float Distance;

    public readonly Transform? Transform => Collider?.Transform;
}
