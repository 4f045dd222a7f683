/*
 * Builds a bundle's zip in memory and returns its bytes. Write stores the result of Manifest first
 * and then the entries, all through Add, which stamps the fixed time. Scenes, sprites and entries
 * are sorted by key, so dictionary order has no effect, but dependencies keep the caller's order
 * and a change there changes the bytes.
 */
using System.IO.Compression;
using System.Text.Json;

namespace HallPack;

/// <summary>
/// Writes a bundle: a zip file whose first entry is the manifest "bundle.json" (name,
/// dependencies, scenes and sprites), followed by the bundle's entries in ordinal order. Times are
/// fixed, so the same input always gives the same bytes.
/// </summary>
public static class BundleZipWriter
{
    public const string ManifestName = "bundle.json";

    /// <summary>
    /// Zip entries can't hold years before 1980, so this must not be set to an earlier epoch.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(
        string name,
        IReadOnlyList<string> dependencies,
        IReadOnlyDictionary<string, string> scenes,
        IReadOnlyDictionary<string, byte[]> sprites,
        IReadOnlyDictionary<string, byte[]> entries)
    {
        using var stream = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // ToArray; leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, ManifestName, Manifest(name, dependencies, scenes, sprites));
            foreach (string entry in entries.Keys.Order(StringComparer.Ordinal))
            {
                Add(zip, entry, entries[entry]);
            }
        }

        return stream.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] content)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        // The time must be set before Open, as an archive in Create mode refuses the change once
        // the entry has been written to.
        entry.LastWriteTime = FixedTime;
        // Create mode allows one open entry at a time, so this stream has to close before the next
        // Add.
        using var target = entry.Open();
        target.Write(content);
    }

    private static byte[] Manifest(string name, IReadOnlyList<string> dependencies, IReadOnlyDictionary<string, string> scenes, IReadOnlyDictionary<string, byte[]> sprites)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffer into the stream, which must happen before
        // ToArray.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteStartArray("dependencies");
            foreach (string dependency in dependencies)
            {
                json.WriteStringValue(dependency);
            }

            json.WriteEndArray();
            json.WriteStartObject("scenes");
            foreach (string scene in scenes.Keys.Order(StringComparer.Ordinal))
            {
                json.WriteString(scene, scenes[scene]);
            }

            json.WriteEndObject();
            json.WriteStartObject("sprites");
            foreach (string texture in sprites.Keys.Order(StringComparer.Ordinal))
            {
                json.WritePropertyName(texture);
                // Sprite data is already JSON, so it is parsed and written again as a nested value
                // rather than a string, with the manifest's indentation. Bytes that are not valid
                // JSON make the whole write throw.
                using var sprite = JsonDocument.Parse(sprites[texture]);
                sprite.RootElement.WriteTo(json);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return stream.ToArray();
    }
}
