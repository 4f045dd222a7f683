using System.Text.Json;

using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Media;

/// <summary>
/// How a mesh is painted: a colour multiplied into its main texture (plain colour without one).
/// A bundle's ".mat" entries hold our own JSON, <c>{"color": [r, g, b, a], "mainTexture": "Textures/Wheel"}</c>,
/// colour components 0 to 1, both keys optional.
/// </summary>
public sealed class Material : EngineObject
{
    public const string Extension = ".mat";

    public Material(string name)
        : base(name)
    {
    }

    /// <summary>A copy of <paramref name="source"/> with the same texture; changing it leaves the source alone.</summary>
    public Material(Material source)
        : base((source ?? throw new ArgumentNullException(nameof(source))).Name)
    {
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
    }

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
