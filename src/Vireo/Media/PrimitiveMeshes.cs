/*
 * Makes each mesh from scratch as parallel lists of positions, normals and texture coordinates,
 * plus triangle indices into them. Build picks the shape: the quad is a fixed table, the cube is
 * laid out face by face, and the round shapes go through Lathe, which asks a callback for each
 * ring's profile and joins neighbouring rings. Cylinder then adds two caps to the side that Lathe
 * returns. Lathe's callbacks must give rings from bottom to top, or its triangles would face
 * inwards.
 */
using System.Numerics;

namespace Vireo.Media;

/// <summary>Builds the built-in meshes; triangles wind clockwise seen from outside.</summary>
internal static class PrimitiveMeshes
{
    private const int Segments = 24;
    /// <summary>
    /// Must stay even: CapsulePoint splits it in two, and only then does ring Rings / 2 fall on the
    /// equator.
    /// </summary>
    private const int Rings = 16;

    /// <summary>
    /// The capsule asks for one ring step more than the sphere because its equator appears twice,
    /// once for each hemisphere. Undefined values such as 4 throw.
    /// </summary>
    public static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Sphere => Lathe("Sphere", Rings, r => SpherePoint(r, Rings, 0.5f, 0f)),
        PrimitiveType.Capsule => Lathe("Capsule", Rings + 1, r => CapsulePoint(r)),
        PrimitiveType.Cylinder => Cylinder(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    private static Mesh Quad() => new(
        "Quad",
        [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)],
        [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
        [0, 2, 1, 2, 3, 1]);

    private static Mesh Cube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        var tri = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in normals)
        {
            // Two axes in the face, chosen so (u, w, normal) is a left-handed frame: seen from
            // outside, u runs right and w up, which winds the face clockwise.
            var w = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // The cross product of parallel axes is zero, which would flatten the face, hence the
            // z axis for top and bottom. Normal +x with w = +y gives u = +z.
            var u = Vector3.Cross(normal, w);
            int first = v.Count;
            // Bit 0 of j picks the side along u and bit 1 the side along w. Corners are not shared
            // between faces, since each face needs its own normal: 24 vertices in all.
            for (int j = 0; j < 4; j++)
            {
                float a = (j & 1) == 0 ? -0.5f : 0.5f;
                float b = (j & 2) == 0 ? -0.5f : 0.5f;
                v.Add((normal * 0.5f) + (u * a) + (w * b));
                n.Add(normal);
                t.Add(new Vector2(a + 0.5f, b + 0.5f));
            }

            tri.AddRange([first, first + 2, first + 1, first + 2, first + 3, first + 1]);
        }

        return new Mesh("Cube", [.. v], [.. n], [.. t], [.. tri]);
    }

    // A surface of revolution about y: ring r of `rings` gives a point (radius, height, normal).
    private static Mesh Lathe(string name, int rings, Func<int, (float Radius, float Y, Vector2 Normal)> ring)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        var tri = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            var (radius, y, normal) = ring(r);
            // The last column repeats the first one's position with u = 1 instead of 0; without it
            // the final strip would run the texture backwards from 23/24 to 0.
            for (int s = 0; s <= Segments; s++)
            {
                float angle = 2 * MathF.PI * s / Segments;
                float c = MathF.Cos(angle), sn = MathF.Sin(angle);
                v.Add(new Vector3(radius * c, y, radius * sn));
                // The tiny upward nudge keeps Normalize from dividing by zero if a ring gives a
                // zero normal; it is negligible beside a unit one.
                n.Add(Vector3.Normalize(new Vector3(normal.X * c, normal.Y, normal.X * sn) + new Vector3(0, 1e-9f, 0)));
                t.Add(new Vector2((float)s / Segments, (float)r / rings));
            }
        }

        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < Segments; s++)
            {
                // A ring holds Segments + 1 = 25 vertices, so b lies straight above a: r = 1, s =
                // 2 gives 27 and 52.
                int a = (r * (Segments + 1)) + s, b = a + Segments + 1;
                tri.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        return new Mesh(name, [.. v], [.. n], [.. t], [.. tri]);
    }

    private static (float, float, Vector2) SpherePoint(int r, int rings, float radius, float yOffset)
    {
        // The angle runs from 0 at the bottom pole to pi at the top, with the cosine negated so
        // that y rises with r.
        float phi = MathF.PI * r / rings;
        float y = -MathF.Cos(phi), across = MathF.Sin(phi);
        return (radius * across, (radius * y) + yOffset, new Vector2(across, y));
    }

    // Lower hemisphere for the first half of the rings, then the upper one half a unit higher.
    private static (float, float, Vector2) CapsulePoint(int r)
    {
        int half = Rings / 2;
        // Ring 8 is the equator at y = -0.5 and ring 9 the same circle at y = 0.5; the strip
        // between them is the straight side.
        return r <= half ? SpherePoint(r, Rings, 0.5f, -0.5f) : SpherePoint(r - 1, Rings, 0.5f, 0.5f);
    }

    private static Mesh Cylinder()
    {
        var side = Lathe("Cylinder", 1, r => (0.5f, r == 0 ? -1f : 1f, Vector2.UnitX));
        var v = new List<Vector3>(side.Vertices);
        var n = new List<Vector3>(side.Normals);
        var t = new List<Vector2>(side.Uv);
        var tri = new List<int>(side.Triangles);
        foreach (float y in (float[])[-1f, 1f])
        {
            // Caps get their own rim vertices because their normals point along y, not outwards.
            // The side has 50 vertices, so the centres are 50 and 76.
            int centre = v.Count;
            v.Add(new Vector3(0, y, 0));
            // y doubles as the normal, which has unit length only because the caps sit at -1 and
            // 1.
            n.Add(new Vector3(0, y, 0));
            t.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= Segments; s++)
            {
                float angle = 2 * MathF.PI * s / Segments;
                v.Add(new Vector3(0.5f * MathF.Cos(angle), y, 0.5f * MathF.Sin(angle)));
                n.Add(new Vector3(0, y, 0));
                t.Add(new Vector2(0.5f + (0.5f * MathF.Cos(angle)), 0.5f + (0.5f * MathF.Sin(angle))));
            }

            for (int s = 0; s < Segments; s++)
            {
                // The caps face opposite ways, so their rim order is reversed to keep both
                // clockwise from outside. The first bottom triangle is 50, 51, 52.
                if (y < 0)
                {
                    tri.AddRange([centre, centre + 1 + s, centre + 2 + s]);
                }
                else
                {
                    tri.AddRange([centre, centre + 2 + s, centre + 1 + s]);
                }
            }
        }

        return new Mesh("Cylinder", [.. v], [.. n], [.. t], [.. tri]);
    }
}
