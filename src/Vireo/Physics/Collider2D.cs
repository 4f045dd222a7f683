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

    private Vector2 _offset;
    private Shape2D _shape;

    // The transforms' change stamp the placed shape was worked out at; -1 when it must be again.
    private long _shapeAt = -1;

    /// <summary>Where the shape's middle sits in the object's own space (x and y).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The object's world z, which the casts' depth window filters by.</summary>
    public float Depth => Transform.Position.Z;

    /// <summary>
    /// The shape where it stands now in the world; worked out again only after this transform,
    /// an ancestor or the shape's own settings changed, since a frame casts many rays against
    /// colliders that mostly stand still between them.
    /// </summary>
    internal ref readonly Shape2D WorldShape()
    {
        var t = Transform;
        if (!t.UnchangedSince(_shapeAt))
        {
            var pose = Pose2D.Of(t);
            _shape.Depth = pose.Depth;
            Place(pose, ref _shape);
            _shapeAt = Scene.Transform.ChangeStamp;
        }

        return ref _shape;
    }

    /// <summary>Sets the shape's middle, kind and extents in the world from the object's pose.</summary>
    private protected abstract void Place(in Pose2D pose, ref Shape2D shape);

    private protected void ShapeChanged() => _shapeAt = -1;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
