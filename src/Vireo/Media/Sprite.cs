using System.Numerics;

using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Media;

/// <summary>A part of a texture that images draw: its rectangle, pivot and nine-slice border.</summary>
public sealed class Sprite : EngineObject
{
    private float _pixelsPerUnit = 100f;

    private Sprite(string name, Texture texture, Rect rect, Vector2 pivot, Vector4 border)
        : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    public Texture Texture { get; }

    /// <summary>Pixels of the texture, from its top-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>Fraction of the sprite from its lower-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>How many of its pixels make one world unit where a scene draws it.</summary>
    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "pixels per unit must be a positive number");
            }

            _pixelsPerUnit = value;
        }
    }

    /// <summary>Left, bottom, right and top border in pixels; zero for a sprite that is not sliced.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>A sprite over the whole texture with its pivot in the centre.</summary>
    public static Sprite FromTexture(Texture texture, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(name ?? texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), Vector4.Zero);
    }

    /// <summary>
    /// A sprite as described. A rectangle outside the texture is an error (an
    /// <see cref="InvalidDataException"/>); a border that does not fit the rectangle is one error
    /// line naming <paramref name="source"/>, and the sprite draws plain.
    /// </summary>
    public static Sprite Create(string name, Texture texture, SpriteDescription description, string source)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var rect = description.Rect ?? new Rect(0, 0, texture.Width, texture.Height);
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new InvalidDataException($"sprite \"{name}\": rect {rect.X},{rect.Y} {rect.Width}x{rect.Height} lies outside the {texture.Width}x{texture.Height} image");
        }

        var border = description.Border;
        if (border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
        {
            Debug.LogError($"Sprite.Create : {source}: the border of \"{name}\" is beyond its image; it draws unsliced");
            border = Vector4.Zero;
        }

        return new Sprite(name, texture, rect, description.Pivot, border);
    }
}
