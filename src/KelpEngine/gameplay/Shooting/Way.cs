using System.Numerics;

namespace Kelp.Game;

/// <summary>One named polyline of the path table; travel uses x and y of its points, in the target's parent space.</summary>
public sealed class Way
{
    /// <summary>The path's total length as stored with it; speeds and placements are taken from it.</summary>
    public float Length { get; set; }

    public string PathID { get; set; } = string.Empty;

    public List<Vector3> Points { get; set; } = [];

    /// <summary>Fills the record (for authoring).</summary>
    public void Init(string pathId, float length, List<Vector3> pathPoints)
    {
        PathID = pathId ?? string.Empty;
        Length = length;
        Points = pathPoints ?? [];
    }

    /// <summary>The x-y length of the segment from point <paramref name="start"/> to the next.</summary>
    internal float SegmentLength(int start)
    {
        var a = Points[start];
        var b = Points[start + 1];
        return new Vector2(b.X - a.X, b.Y - a.Y).Length();
    }
}
