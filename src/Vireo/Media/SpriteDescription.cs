using System.Numerics;
using System.Text.Json;

using Vireo.Core;

namespace Vireo.Media;

/// <summary>
/// Where a sprite lies in its texture, as a bundle manifest, a "&lt;name&gt;.sprite.json" file or
/// an atlas describes it: <c>{"rect": [x, y, width, height], "pivot": [x, y], "border": [left, bottom, right, top]}</c>.
/// The rectangle is in pixels from the image's top-left corner (the whole image when left out);
/// the pivot is a fraction of the sprite from its lower-left corner (the centre when left out);
/// the border, in pixels, is what a sliced image keeps unstretched (none when left out).
/// </summary>
public readonly record struct SpriteDescription(Rect? Rect, Vector2 Pivot, Vector4 Border)
{
    public static SpriteDescription Whole => new(null, new Vector2(0.5f, 0.5f), Vector4.Zero);

    /// <summary>Reads a description from its JSON text; an <see cref="InvalidDataException"/> says what is wrong.</summary>
    public static SpriteDescription Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return Read(document.RootElement);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not JSON: " + e.Message);
        }
    }

    /// <summary>Reads a description from a JSON object; an <see cref="InvalidDataException"/> says what is wrong.</summary>
    public static SpriteDescription Read(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("a sprite is described by a JSON object");
        }

        Rect? rect = null;
        var pivot = new Vector2(0.5f, 0.5f);
        var border = Vector4.Zero;
        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case "rect":
                    var r = Numbers(property.Value, 4, "rect");
                    if (r[2] <= 0 || r[3] <= 0)
                    {
                        throw new InvalidDataException("rect: width and height must be above 0");
                    }

                    rect = new Rect(r[0], r[1], r[2], r[3]);
                    break;
                case "pivot":
                    var p = Numbers(property.Value, 2, "pivot");
                    pivot = new Vector2(p[0], p[1]);
                    break;
                case "border":
                    var b = Numbers(property.Value, 4, "border");
                    if (b[0] < 0 || b[1] < 0 || b[2] < 0 || b[3] < 0)
                    {
                        throw new InvalidDataException("border: no side may be below 0");
                    }

                    border = new Vector4(b[0], b[1], b[2], b[3]);
                    break;
                default:
                    throw new InvalidDataException($"unknown field \"{property.Name}\"");
            }
        }

        return new SpriteDescription(rect, pivot, border);
    }

    private static float[] Numbers(JsonElement value, int count, string field)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw new InvalidDataException($"{field}: expected an array of {count} numbers");
        }

        var numbers = new float[count];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle()))
            {
                throw new InvalidDataException($"{field}: expected an array of {count} numbers");
            }

            numbers[i++] = item.GetSingle();
        }

        return numbers;
    }
}
