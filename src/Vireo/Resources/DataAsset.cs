using System.Text.Json;

using Vireo.Scene;

namespace Vireo.Resources;

/// <summary>
/// A data record of a bundle (a ".asset" entry): our own JSON, checked when it is loaded and
/// read by whoever knows its shape.
/// </summary>
public sealed class DataAsset : EngineObject
{
    public const string Extension = ".asset";

    private DataAsset(string name, string text, JsonElement root)
        : base(name)
    {
        Text = text;
        Root = root;
    }

    public string Text { get; }

    /// <summary>The parsed record (a detached copy, valid for the asset's whole life).</summary>
    public JsonElement Root { get; }

    /// <summary>Reads a ".asset" entry; text that is not JSON is an <see cref="InvalidDataException"/>.</summary>
    public static DataAsset Read(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using var document = JsonDocument.Parse(text);
            return new DataAsset(name, text, document.RootElement.Clone());
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not valid JSON: " + e.Message, e);
        }
    }
}
