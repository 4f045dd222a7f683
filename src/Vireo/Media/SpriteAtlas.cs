using System.Text.Json;

using Vireo.Scene;

namespace Vireo.Media;

/// <summary>
/// Named sprites of one texture, read from a ".spriteatlas" file:
/// <c>{"texture": "resource/path", "sprites": {"name": {sprite description}, ...}}</c>.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    public const string Extension = ".spriteatlas";

    private readonly Dictionary<string, Sprite> _sprites;

    private SpriteAtlas(string name, Texture texture, Dictionary<string, Sprite> sprites)
        : base(name)
    {
        Texture = texture;
        _sprites = sprites;
    }

    public Texture Texture { get; }

    public int SpriteCount => _sprites.Count;

    /// <summary>Names of the sprites in file order.</summary>
    public IEnumerable<string> SpriteNames => _sprites.Keys;

    /// <summary>The sprite of exactly that name, or null.</summary>
    public Sprite? GetSprite(string? name) => name != null && _sprites.TryGetValue(name, out var sprite) ? sprite : null;

    /// <summary>
    /// Reads an atlas; <paramref name="loadTexture"/> finds the texture its file names. Damaged
    /// files, a missing texture or sprites outside it are an <see cref="InvalidDataException"/>.
    /// </summary>
    public static SpriteAtlas Read(string name, string json, Func<string, Texture?> loadTexture, string source)
    {
        ArgumentNullException.ThrowIfNull(loadTexture);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not JSON: " + e.Message);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("texture", out var texturePath) || texturePath.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("sprites", out var spriteList) || spriteList.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("an atlas needs a \"texture\" path and a \"sprites\" object");
            }

            var texture = loadTexture(texturePath.GetString()!) ?? throw new InvalidDataException($"its texture \"{texturePath.GetString()}\" cannot be loaded");
            var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            foreach (var entry in spriteList.EnumerateObject())
            {
                SpriteDescription description;
                try
                {
                    description = SpriteDescription.Read(entry.Value);
                }
                catch (InvalidDataException e)
                {
                    throw new InvalidDataException($"sprite \"{entry.Name}\": {e.Message}");
                }

                sprites[entry.Name] = Sprite.Create(entry.Name, texture, description, source);
            }

            return new SpriteAtlas(name, texture, sprites);
        }
    }
}
