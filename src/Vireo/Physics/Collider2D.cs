using System.Numerics;

using Vireo.Scene;

namespace Vireo.Physics;

/// <summary>
/// A flat shape in the x-y plane for the 2D ray casts, placed by its object's transform:
/// <see cref="Offset"/> is in the object's own space, the transform's rotation about z and its
/// scale turn and stretch it. Its layer and tag are its object's; its depth is the object's
/// world z. It takes part while it is enabled on an active object.
/// </summary>
public abstract class Collider2D : Behaviour
{
    internal static readonly List<Collider2D> Live = [];

    /// <summary>Where the shape's middle sits in the object's own space (x and y).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The object's world z, which the casts' depth window filters by.</summary>
    public float Depth => Transform.Position.Z;

    /// <summary>
    /// The ray test in world x-y: <paramref name="direction"/> is a unit vector. A ray that starts
    /// inside the shape meets it at distance 0 with the normal against the direction.
    /// </summary>
    internal bool Cast(in Pose2D pose, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = default;
        return CastShape(pose, origin, direction, maxDistance, ref distance, ref normal);
    }

    private protected abstract bool CastShape(in Pose2D pose, Vector2 origin, Vector2 direction, float maxDistance, ref float distance, ref Vector2 normal);

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
