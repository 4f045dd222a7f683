using System.Numerics;

using Vireo.Media;
using Vireo.Scene;

namespace Vireo.Drawing;

/// <summary>
/// A shader with the values of its named properties, each a float or a four-component vector.
/// The window backend hands the properties to the shader as uniforms of the same names when it
/// draws with the material; a property the shader does not declare is ignored. Without a
/// compiled shader a graphic draws as it would without the material.
/// </summary>
/// <remarks>
/// Besides its own properties, a shader may declare <c>uniform vec4 _VireoLocalRect;</c>: the
/// drawn graphic's rectangle in its own space (x, y of the lower-left corner, width, height), so
/// the shader can place each fragment of an untextured quad in the graphic's space from its
/// texture coordinates (0 to 1 across the quad, v downwards).
/// </remarks>
public sealed class Material : EngineObject
{
    public const string LocalRectProperty = "_VireoLocalRect";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(string name, Shader? shader)
        : base(name)
    {
        Shader = shader;
    }

    public Shader? Shader { get; set; }

    /// <summary>Counts changes of the properties, so a backend can tell when to hand them again.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _floats[name] = value;
        Version++;
    }

    /// <summary>The float property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _vectors[name] = value;
        Version++;
    }

    /// <summary>The vector property, or zero when it was never set.</summary>
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name);
}
