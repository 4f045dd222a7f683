using Vireo.Scene;

namespace Vireo.Physics;

/// <summary>One side's view of a contact: what it touches.</summary>
public sealed class Collision
{
    internal Collision(Collider? collider, Rigidbody? rigidbody, SceneObject other)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        SceneObject = other;
    }

    /// <summary>A collider of the other side (for a body, its first).</summary>
    public Collider? Collider { get; }

    /// <summary>The other side's body, or none for a static collider.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The other side's object: its body's, or the static collider's own.</summary>
    public SceneObject SceneObject { get; }
}
