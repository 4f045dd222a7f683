using System.Numerics;

using Vireo.Scene;

namespace Vireo.Physics;

/// <summary>What a cast reached: the collider, the point on it, its surface normal there (towards the caster) and the distance travelled.</summary>
public struct RaycastHit
{
    public Collider? Collider;

    public Vector3 Point;

    public Vector3 Normal;

    public float Distance;

    public readonly Transform? Transform => Collider?.Transform;
}
