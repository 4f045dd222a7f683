using System.Text.Json;

namespace Vireo.Bundles;

/// <summary>
/// A bundle's "bundle.json": <c>{"name": "ui/lobby.ab", "dependencies": ["ui/common.ab"],
/// "scenes": {"Lobby": "scenes/lobby.scene"}, "sprites": {...}}</c>. Every key is optional and
/// keys it does not know are skipped, so bundles written for a later engine still open. This is
/// the one place that reads the manifest.
/// </summary>
public sealed class BundleManifest
{
    public const string EntryName = "bundle.json";

    private BundleManifest(string? name, string[] dependencies, Dictionary<string, string> scenes, Dictionary<string, JsonElement> sprites)
    {
        Name = name;
        Dependencies = dependencies;
        Scenes = scenes;
        Sprites = sprites;
    }

    /// <summary>The name other bundles use for this one; null when the manifest gives none.</summary>
    public string? Name { get; }

    /// <summary>Names of the bundles whose assets this one's templates may refer to.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>Scene name to the entry that holds it.</summary>
    public IReadOnlyDictionary<string, string> Scenes { get; }

    /// <summary>Texture entry to its sprite description, kept as written.</summary>
    public IReadOnlyDictionary<string, JsonElement> Sprites { get; }

    /// <summary>Reads a manifest; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json.ToArray());
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(EntryName + " is not valid JSON: " + e.Message, e);
        }

        using (document)
        {
            try
            {
                return Read(document.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // The JSON reader takes texts it cannot turn into strings (invalid UTF-8, a
                // lone surrogate escape) and only fails when one is read.
                throw new InvalidDataException(EntryName + " holds a text that is not valid Unicode: " + e.Message, e);
            }
        }
    }

    private static BundleManifest Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException(EntryName + " must be a JSON object");
        }

        string? name = null;
        var dependencies = new List<string>();
        var scenes = new Dictionary<string, string>(StringComparer.Ordinal);
        var sprites = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "name":
                    name = Text(property.Value, "\"name\"");
                    break;
                case "dependencies":
                    if (property.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw new InvalidDataException(EntryName + ": \"dependencies\" must be a list of bundle names");
                    }

                    foreach (var item in property.Value.EnumerateArray())
                    {
                        dependencies.Add(Text(item, "a dependency"));
                    }

                    break;
                case "scenes":
                    foreach (var scene in Members(property.Value, "\"scenes\""))
                    {
                        scenes[scene.Name] = Text(scene.Value, "the scene \"" + scene.Name + "\"");
                    }

                    break;
                case "sprites":
                    foreach (var sprite in Members(property.Value, "\"sprites\""))
                    {
                        sprites[sprite.Name] = sprite.Value.Clone();
                    }

                    break;
            }
        }

        return new BundleManifest(name, [.. dependencies], scenes, sprites);
    }

    private static string Text(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : throw new InvalidDataException(EntryName + ": " + what + " must be a non-empty text");

    private static JsonElement.ObjectEnumerator Members(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.Object
            ? value.EnumerateObject()
            : throw new InvalidDataException(EntryName + ": " + what + " must be a JSON object");
}
