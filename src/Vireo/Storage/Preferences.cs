using System.Globalization;
using System.Text.Json;

using Vireo.Core;

namespace Vireo.Storage;

/// <summary>
/// Small values the program keeps between runs, by key: whole numbers, floats and texts, each kind
/// in its own map. They live in memory and reach "prefs.json" in the folder given to
/// <see cref="Open"/> on <see cref="Save"/>, written to a temporary file and renamed so a crash
/// leaves the old file or the new one, never half of one. A file that cannot be read is kept
/// beside as "prefs.json.broken" and the program starts from defaults.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";
    public const string BrokenFileName = "prefs.json.broken";

    private static readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    private static string? _folder;

    /// <summary>The file the values are saved to, or null while no folder is open.</summary>
    public static string? FilePath => _folder == null ? null : Path.Combine(_folder, FileName);

    /// <summary>Forgets what is in memory and reads the values stored in <paramref name="folder"/>.</summary>
    public static void Open(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Clear();
        _folder = folder;
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Clear();
            Debug.LogWarning("Preferences: " + path + " cannot be read (" + e.Message + "); starting from defaults, the file is kept as " + BrokenFileName);
            try
            {
                File.Move(path, Path.Combine(folder, BrokenFileName), overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Preferences: " + path + " cannot be set aside: " + moveError.Message);
            }
        }
    }

    /// <summary>Drops every value from memory and closes the folder; the file stays as it is.</summary>
    public static void Close()
    {
        Clear();
        _folder = null;
    }

    public static bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out int v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => Floats.TryGetValue(key, out float v) ? v : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>; false when the key holds none (or another kind).</summary>
    public static bool TryGetFloat(string key, out float value) => Floats.TryGetValue(key, out value);

    public static string GetString(string key, string defaultValue = "") => Strings.TryGetValue(key, out string? v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Remove(key);
        Ints[key] = value;
    }

    /// <summary>Stores a float; a value that is not a finite number cannot be written to the file and is refused.</summary>
    public static bool SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            Debug.LogWarning("Preferences: " + key + " refused, " + value.ToString(CultureInfo.InvariantCulture) + " is not a finite number");
            return false;
        }

        Remove(key);
        Floats[key] = value;
        return true;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Remove(key);
        Strings[key] = value;
    }

    public static void DeleteKey(string key) => Remove(key);

    public static void DeleteAll() => Clear();

    /// <summary>Writes the values to the open folder; false (with a warning) when there is none or the write fails.</summary>
    public static bool Save()
    {
        if (_folder == null)
        {
            return false;
        }

        string path = Path.Combine(_folder, FileName);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllBytes(temp, Write());
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Preferences: cannot write " + path + ": " + e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception deleteError) when (deleteError is IOException or UnauthorizedAccessException)
            {
                // The temporary file is never read; a leftover one is replaced by the next save.
            }

            return false;
        }
    }

    private static void Remove(string key)
    {
        Ints.Remove(key);
        Floats.Remove(key);
        Strings.Remove(key);
    }

    private static void Clear()
    {
        Ints.Clear();
        Floats.Clear();
        Strings.Clear();
    }

    private static void Read(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the file holds no JSON object");
        }

        foreach (var map in doc.RootElement.EnumerateObject())
        {
            if (map.Value.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("\"" + map.Name + "\" is not an object");
            }

            foreach (var entry in map.Value.EnumerateObject())
            {
                switch (map.Name)
                {
                    case "int" when entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int i):
                        Ints[entry.Name] = i;
                        break;
                    case "float" when entry.Value.ValueKind == JsonValueKind.Number && float.IsFinite(entry.Value.GetSingle()):
                        Floats[entry.Name] = entry.Value.GetSingle();
                        break;
                    case "string" when entry.Value.ValueKind == JsonValueKind.String:
                        Strings[entry.Name] = entry.Value.GetString()!;
                        break;
                    case "int" or "float" or "string":
                        throw new InvalidDataException("\"" + map.Name + "\"/\"" + entry.Name + "\" is of the wrong kind");
                    default:
                        // Maps of kinds this program does not keep are passed over.
                        break;
                }
            }
        }
    }

    private static byte[] Write()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("int");
            foreach (var (k, v) in Ints)
            {
                writer.WriteNumber(k, v);
            }

            writer.WriteEndObject();
            writer.WriteStartObject("float");
            foreach (var (k, v) in Floats)
            {
                writer.WriteNumber(k, v);
            }

            writer.WriteEndObject();
            writer.WriteStartObject("string");
            foreach (var (k, v) in Strings)
            {
                writer.WriteString(k, v);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return stream.ToArray();
    }
}
