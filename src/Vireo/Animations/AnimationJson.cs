/*
 * Parses animation JSON and checks it piece by piece, so readers of clips and controllers only
 * handle values of the expected kind. Parse yields the document; an instance built with the same
 * file name then checks containers and converts single values. A failed check throws what Fail
 * builds, with the caller's "where" text locating the problem. Check an element with Object or
 * AnyObject before looking up its keys, because TryGetProperty throws InvalidOperationException on
 * anything but an object.
 */
using System.Text.Json;

namespace Vireo.Animations;

/// <summary>Reads the JSON of animation files, turning every surprise into one <see cref="AnimationDataException"/>.</summary>
internal readonly struct AnimationJson(string file)
{
    public static JsonDocument Parse(string file, string text)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            // The caller must dispose the document, and elements taken from it are unusable
            // afterwards.
            return JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new AnimationDataException(file, "not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>Checks that <paramref name="json"/> is an object, whatever its keys.</summary>
    public void AnyObject(JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Fail($"{where}: expected a JSON object");
        }
    }

    /// <summary>Checks that <paramref name="json"/> is an object whose keys are all among <paramref name="known"/>.</summary>
    public void Object(JsonElement json, string where, params string[] known)
    {
        AnyObject(json, where);
        foreach (var property in json.EnumerateObject())
        {
            // Qualified because the Array method below hides the type name. The match is
            // case-sensitive, so "Loop" is rejected where "loop" is known.
            if (System.Array.IndexOf(known, property.Name) < 0)
            {
                throw Fail($"{where}: unknown key \"{property.Name}\" (known: {string.Join(", ", known)})");
            }
        }
    }

    /// <summary>
    /// An explicit JSON null counts as absent, so optional keys take their default and Required
    /// reports them missing.
    /// </summary>
    public JsonElement? Optional(JsonElement json, string key) =>
        json.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

    public JsonElement Required(JsonElement json, string key, string where) =>
        Optional(json, key) ?? throw Fail($"{where}: \"{key}\" is missing");

    public float Number(JsonElement json, string where)
    {
        // The finite test catches overflow: 1e39 can parse as a float infinity.
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetSingle(out float n) || !float.IsFinite(n))
        {
            throw Fail($"{where}: expected a number, found {json.GetRawText()}");
        }

        return n;
    }

    /// <summary>
    /// 1.0 and 2147483648 both fail, since TryGetInt32 accepts only integer notation within int
    /// range.
    /// </summary>
    public int Whole(JsonElement json, string where) =>
        json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out int n) ? n : throw Fail($"{where}: expected a whole number, found {json.GetRawText()}");

    public string Text(JsonElement json, string where)
    {
        var text = json.ValueKind == JsonValueKind.String ? json.GetString() : null;
        return string.IsNullOrEmpty(text) ? throw Fail($"{where}: expected a non-empty text, found {json.GetRawText()}") : text;
    }

    public bool Flag(JsonElement json, string where) => json.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail($"{where}: expected true or false, found {json.GetRawText()}"),
    };

    public void Array(JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Fail($"{where}: expected an array");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and switch expressions.
    /// </summary>
    public AnimationDataException Fail(string problem) => new(file, problem);
}
