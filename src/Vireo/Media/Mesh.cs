using System.Numerics;
using System.Text.Json;

using Vireo.Scene;

namespace Vireo.Media;

/// <summary>
/// Triangles in the engine's space (x right, y up, z forward), with normals and texture
/// coordinates per vertex. The built-in ones are shared and never destroyed; others come from
/// a bundle's ".mesh" entries (our own JSON) or are made in code. The window backend uploads a
/// mesh when first drawn and again when <see cref="Version"/> moves.
/// </summary>
public sealed class Mesh : EngineObject
{
    public const string Extension = ".mesh";

    private static readonly Mesh?[] Primitives = new Mesh?[6];

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
        : base(name)
    {
        SetData(vertices, normals, uv, triangles);
    }

    public Vector3[] Vertices { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    public Vector2[] Uv { get; private set; } = [];

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get; private set; } = [];

    /// <summary>Smallest and largest corner of the vertices.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    /// <summary>Moves whenever the data changes.</summary>
    public int Version { get; private set; }

    /// <summary>Backend data (the uploaded buffers); only the backend that set it reads it.</summary>
    internal object? BackendData { get; set; }

    /// <summary>The shared built-in mesh of a kind.</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        int index = (int)type;
        if ((uint)index >= (uint)Primitives.Length || (type != PrimitiveType.Quad && index == 4))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "no such built-in mesh");
        }

        return Primitives[index] ??= PrimitiveMeshes.Build(type);
    }

    /// <summary>Replaces the data; every array but the triangles has one entry per vertex.</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uv);
        ArgumentNullException.ThrowIfNull(triangles);
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
        {
            throw new InvalidDataException($"mesh {Name}: {vertices.Length} vertices but {normals.Length} normals and {uv.Length} texture coordinates");
        }

        if (triangles.Length % 3 != 0)
        {
            throw new InvalidDataException($"mesh {Name}: {triangles.Length} triangle indices is not a whole number of triangles");
        }

        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new InvalidDataException($"mesh {Name}: triangle index {i} is outside its {vertices.Length} vertices");
            }
        }

        Vertices = vertices;
        Normals = normals;
        Uv = uv;
        Triangles = triangles;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = vertices.Length == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
        Version++;
    }

    /// <summary>
    /// Reads a ".mesh" entry: <c>{"vertices": [x, y, z, ...], "normals": [...], "uv": [u, v, ...], "triangles": [i, ...]}</c>;
    /// normals and uv may be left out (then zero). Damaged data is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static Mesh Read(string name, string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a mesh is a JSON object");
            }

            float[] positions = Floats(root, "vertices", true);
            if (positions.Length % 3 != 0)
            {
                throw new InvalidDataException("\"vertices\" holds three numbers per vertex");
            }

            int count = positions.Length / 3;
            float[] normals = Floats(root, "normals", false);
            float[] uv = Floats(root, "uv", false);
            if ((normals.Length != 0 && normals.Length != count * 3) || (uv.Length != 0 && uv.Length != count * 2))
            {
                throw new InvalidDataException("\"normals\" and \"uv\" must have one entry per vertex");
            }

            var v = new Vector3[count];
            var n = new Vector3[count];
            var t = new Vector2[count];
            for (int i = 0; i < count; i++)
            {
                v[i] = new Vector3(positions[3 * i], positions[(3 * i) + 1], positions[(3 * i) + 2]);
                n[i] = normals.Length == 0 ? Vector3.Zero : new Vector3(normals[3 * i], normals[(3 * i) + 1], normals[(3 * i) + 2]);
                t[i] = uv.Length == 0 ? Vector2.Zero : new Vector2(uv[2 * i], uv[(2 * i) + 1]);
            }

            if (!root.TryGetProperty("triangles", out var tris) || tris.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("\"triangles\" is missing or not an array");
            }

            var indices = new int[tris.GetArrayLength()];
            int k = 0;
            foreach (var e in tris.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out indices[k++]))
                {
                    throw new InvalidDataException("\"triangles\" holds whole numbers only");
                }
            }

            return new Mesh(name, v, n, t, indices);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not valid JSON: " + e.Message, e);
        }
    }

    private static float[] Floats(JsonElement root, string key, bool required)
    {
        if (!root.TryGetProperty(key, out var array))
        {
            return required ? throw new InvalidDataException($"\"{key}\" is missing") : [];
        }

        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"\"{key}\" is not an array");
        }

        var values = new float[array.GetArrayLength()];
        int i = 0;
        foreach (var e in array.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(values[i++] = e.GetSingle()))
            {
                throw new InvalidDataException($"\"{key}\" holds finite numbers only");
            }
        }

        return values;
    }
}
