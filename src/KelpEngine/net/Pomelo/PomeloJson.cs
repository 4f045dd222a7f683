using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace KelpEngine.Pomelo;

/// <summary>
/// JSON texts of the game-server protocol. Parsed numbers keep the digits they arrived with, so a
/// number written again is the number that was sent, beyond 32 and 53 bits too. Texts are written
/// compact, with non-ASCII characters as UTF-8 rather than escapes.
/// </summary>
internal static class PomeloJson
{
    /// <summary>
    /// The deepest nesting of objects and arrays read and written, far past any real message; a
    /// text deeper than this is refused by name rather than read as nothing.
    /// </summary>
    internal const int MaxDepth = 1024;

    internal static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        MaxDepth = MaxDepth,
    };

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = MaxDepth };

    /// <summary>The text as a JSON value; throws <see cref="JsonException"/> when it is not JSON.</summary>
    internal static JsonNode? Parse(string text) => JsonNode.Parse(text, documentOptions: ReadOptions);

    /// <summary>The UTF-8 bytes as a JSON value; throws <see cref="JsonException"/> when they are not JSON.</summary>
    internal static JsonNode? Parse(ReadOnlySpan<byte> utf8) => JsonNode.Parse(utf8, documentOptions: ReadOptions);

    /// <summary>The text as a JSON object; none when it is not JSON or not an object.</summary>
    internal static JsonObject? TryParseObject(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>
    /// True when the UTF-8 JSON opens an object or array deeper than <see cref="MaxDepth"/> before
    /// it ends or goes wrong: what tells a text too deep to carry from one that is no JSON at all.
    /// </summary>
    internal static bool NestsTooDeep(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth + 1 });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= MaxDepth)
                {
                    return true;
                }
            }
        }
        catch (JsonException)
        {
            // Broken before it got too deep: not a question of depth.
        }

        return false;
    }

    /// <summary>
    /// Throws <see cref="JsonException"/> unless the UTF-8 bytes are one JSON object or null; reads
    /// them without building anything.
    /// </summary>
    internal static void CheckObjectOrNull(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = ReadOptions.MaxDepth });
        if (!reader.Read() || reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.Null))
        {
            throw new JsonException("not a JSON object");
        }

        reader.Skip();
        if (reader.Read())
        {
            throw new JsonException("text after the JSON value");
        }
    }

    internal static string Write(JsonNode? node) => node == null ? "null" : node.ToJsonString(WriteOptions);

    internal static byte[] WriteUtf8(JsonNode? node) =>
        node == null ? "null"u8.ToArray() : JsonSerializer.SerializeToUtf8Bytes(node, WriteOptions);
}
