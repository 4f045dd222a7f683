using System.Numerics;

using Vireo.Scene;

namespace Vireo.Physics;

/// <summary>
/// The x-y part of an object's world placement: where its origin lands, where its local x and y
/// axes point (scaled), and its world z. A root object's comes straight from its own pose,
/// without building the whole matrix, since a 2D collider asks for it each time its object moves.
/// </summary>
internal readonly struct Pose2D
{
    public readonly Vector2 Origin;
    public readonly Vector2 AxisX;
    public readonly Vector2 AxisY;
    public readonly float Depth;

    private Pose2D(Vector2 origin, Vector2 axisX, Vector2 axisY, float depth)
    {
        Origin = origin;
        AxisX = axisX;
        AxisY = axisY;
        Depth = depth;
    }

    public static Pose2D Of(Transform t)
    {
        if (t.Parent == null)
        {
            var q = t.LocalRotation;
            var s = t.LocalScale;
            var p = t.LocalPosition;
            var ax = new Vector2(1 - (2 * ((q.Y * q.Y) + (q.Z * q.Z))), 2 * ((q.X * q.Y) + (q.W * q.Z))) * s.X;
            var ay = new Vector2(2 * ((q.X * q.Y) - (q.W * q.Z)), 1 - (2 * ((q.X * q.X) + (q.Z * q.Z)))) * s.Y;
            return new Pose2D(new Vector2(p.X, p.Y), ax, ay, p.Z);
        }

        var m = t.LocalToWorldMatrix;
        return new Pose2D(new Vector2(m.M41, m.M42), new Vector2(m.M11, m.M12), new Vector2(m.M21, m.M22), m.M43);
    }

    public Vector2 Point(Vector2 local) => Origin + (AxisX * local.X) + (AxisY * local.Y);

    public Vector2 Axis(Vector2 local) => (AxisX * local.X) + (AxisY * local.Y);
}
