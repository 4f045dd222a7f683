using System.Text.Json;

using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Media;

/// <summary>
/// How something is painted. A mesh takes its colour multiplied into its main texture (plain
/// colour without one); a graphic drawn with a shader hands the shader its named properties, each
/// a float or a four-component vector, as uniforms of the same names (a property the shader does
/// not declare is ignored; without a compiled shader the graphic draws as it would without the
/// material). A bundle's ".mat" entries hold our own JSON,
/// <c>{"color": [r, g, b, a], "mainTexture": "Textures/Wheel"}</c>, colour components 0 to 1,
/// both keys optional.
/// </summary>
/// <remarks>
/// Besides its own properties, a shader may declare <c>uniform vec4 _VireoLocalRect;</c>: the
/// drawn graphic's rectangle in its own space (x, y of the lower-left corner, width, height), so
/// the shader can place each fragment of an untextured quad in the graphic's space from its
/// texture coordinates (0 to 1 across the quad, v downwards).
/// </remarks>
public sealed class Material : EngineObject
{
    public const string Extension = ".mat";

    public const string LocalRectProperty = "_VireoLocalRect";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(string name, Shader? shader = null)
        : base(name)
    {
        Shader = shader;
    }

    /// <summary>A copy of <paramref name="source"/> with the same texture and shader; changing it leaves the source alone.</summary>
    public Material(Material source)
        : base((source ?? throw new ArgumentNullException(nameof(source))).Name)
    {
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        Shader = source.Shader;
        foreach (var (key, value) in source._floats)
        {
            _floats[key] = value;
        }

        foreach (var (key, value) in source._vectors)
        {
            _vectors[key] = value;
        }
    }

    public Shader? Shader { get; set; }

    /// <summary>Counts changes of the properties, so a backend can tell when to hand them again.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, System.Numerics.Vector4> Vectors => _vectors;

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _floats[name] = value;
        Version++;
    }

    /// <summary>The float property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetVector(string name, System.Numerics.Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _vectors[name] = value;
        Version++;
    }

    /// <summary>The vector property, or zero when it was never set.</summary>
    public System.Numerics.Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : System.Numerics.Vector4.Zero;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name);

    public Color Color { get; set; } = new(1, 1, 1, 1);

    public Texture? MainTexture { get; set; }

    public System.Numerics.Vector2 MainTextureScale { get; set; } = System.Numerics.Vector2.One;

    public System.Numerics.Vector2 MainTextureOffset { get; set; }

    /// <summary>Reads a ".mat" entry; <paramref name="resolveTexture"/> finds the texture it names. Damaged data is an <see cref="InvalidDataException"/>.</summary>
    public static Material Read(string name, string json, Func<string, Texture?> resolveTexture)
    {
        ArgumentNullException.ThrowIfNull(resolveTexture);
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a material is a JSON object");
            }

            var material = new Material(name);
            if (root.TryGetProperty("color", out var color))
            {
                if (color.ValueKind != JsonValueKind.Array || color.GetArrayLength() is < 3 or > 4)
                {
                    throw new InvalidDataException("\"color\" is an array of 3 or 4 numbers");
                }

                Span<float> c = [1, 1, 1, 1];
                int i = 0;
                foreach (var e in color.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(c[i] = e.GetSingle()))
                    {
                        throw new InvalidDataException("\"color\" holds finite numbers only");
                    }

                    i++;
                }

                material.Color = new Color(c[0], c[1], c[2], c[3]);
            }

            if (root.TryGetProperty("mainTexture", out var texture) && texture.ValueKind != JsonValueKind.Null)
            {
                if (texture.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException("\"mainTexture\" is the path of a texture");
                }

                string path = texture.GetString()!;
                material.MainTexture = resolveTexture(path) ?? throw new InvalidDataException($"\"mainTexture\" names \"{path}\", which is not a texture of the bundle or its dependencies");
            }

            return material;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not valid JSON: " + e.Message, e);
        }
    }
}
