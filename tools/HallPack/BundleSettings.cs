/*
 * Turns the bytes of a bundle's settings JSON into a checked record, or fails with a PackException
 * that names the input. Parse starts from the defaults and overwrites them as it meets each
 * top-level key, leaving life and flags to ReadLife and ReadFlags. Those take numbers, or names
 * that are looked up without regard to case in the two tables below.
 */
using System.Text.Json;

namespace HallPack;

/// <summary>
/// What an input bundle folder's own "bundle.json" says about the bundle's pack record:
/// <c>{"life": "Cache", "flags": ["PreLoad"], "dependencies": ["bundles/common.ab"]}</c>. Every key
/// is optional (life Cache, no flags, no dependencies); life and flags may also be numbers.
/// Dependencies name other bundles by the path they are served at, in any case.
/// </summary>
public sealed record BundleSettings(int Flags, short Life, IReadOnlyList<string> Dependencies)
{
    /// <summary>
    /// BundleZipWriter gives its manifest the same name, but that is a different document, without
    /// life or flags.
    /// </summary>
    public const string FileName = "bundle.json";

    /// <summary>
    /// The position is the stored number, so the order must stay. A further name also needs the
    /// range check and the error text in ReadLife extended.
    /// </summary>
    private static readonly string[] Lives = ["Cache", "Immediate", "Resident"];

    /// <summary>
    /// Each flag has a bit of its own, so a set of them fits in one number: LZ4 and PreLoad give 8
    /// + 64 = 72.
    /// </summary>
    private static readonly (string Name, int Bit)[] FlagNames =
    [
        ("UnCompress", 1), ("Resident", 2), ("LZMA", 4), ("LZ4", 8), ("VireoScene", 16), ("NoBundle", 32), ("PreLoad", 64), ("Optional", 128),
    ];

    /// <summary>
    /// Holds the same values as parsing an empty JSON object gives.
    /// </summary>
    public static BundleSettings Default { get; } = new(0, 0, []);

    /// <summary>Reads the settings; <paramref name="where"/> names the file in errors.</summary>
    public static BundleSettings Parse(byte[] json, string where)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new PackException("'" + where + "' is not valid JSON: " + e.Message, e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new PackException("'" + where + "' must be a JSON object");
            }

            int flags = 0;
            short life = 0;
            var dependencies = new List<string>();
            // A repeated key is visited each time: the last life or flags wins, while dependencies
            // add up.
            foreach (var property in root.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "life":
                        life = ReadLife(property.Value, where);
                        break;
                    case "flags":
                        flags = ReadFlags(property.Value, where);
                        break;
                    case "dependencies":
                        if (property.Value.ValueKind != JsonValueKind.Array)
                        {
                            throw new PackException("'" + where + "': \"dependencies\" must be a list of bundle paths");
                        }

                        foreach (var item in property.Value.EnumerateArray())
                        {
                            // The kind is tested first because GetString throws on a number,
                            // object or list.
                            if (item.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(item.GetString()))
                            {
                                throw new PackException("'" + where + "': every dependency must be a bundle path");
                            }

                            // Lower case makes paths that differ only in case name the same
                            // bundle; order and repeats are kept.
                            dependencies.Add(item.GetString()!.ToLowerInvariant());
                        }

                        break;
                    // Refusing unknown keys keeps a misspelt one from being silently ignored. Key
                    // names are case-sensitive, so "Life" ends up here.
                    default:
                        throw new PackException("'" + where + "': unknown key \"" + property.Name + "\" (known: life, flags, dependencies)");
                }
            }

            return new BundleSettings(flags, life, dependencies);
        }
    }

    private static short ReadLife(JsonElement value, string where)
    {
        // Numbers such as 3, -1 or 1.5 fail this test and fall through to the exception at the
        // end.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt16(out short number) && number is >= 0 and <= 2)
        {
            return number;
        }

        if (value.ValueKind == JsonValueKind.String)
        {
            int index = Array.FindIndex(Lives, l => string.Equals(l, value.GetString(), StringComparison.OrdinalIgnoreCase));
            if (index >= 0)
            {
                return (short)index;
            }
        }

        throw new PackException("'" + where + "': \"life\" must be Cache, Immediate or Resident (0, 1 or 2)");
    }

    private static int ReadFlags(JsonElement value, string where)
    {
        // A number is taken as it stands, even with bits that have no name in the table; a
        // negative one is refused below.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int bits) && bits >= 0)
        {
            return bits;
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new PackException("'" + where + "': \"flags\" must be a list of flag names or a number");
        }

        int flags = 0;
        foreach (var item in value.EnumerateArray())
        {
            // An item that is not a string becomes null, which matches no name and so is reported
            // as an unknown flag.
            string? name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            int found = Array.FindIndex(FlagNames, f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
            if (found < 0)
            {
                throw new PackException("'" + where + "': unknown flag " + item.GetRawText() + " (known: " + string.Join(", ", FlagNames.Select(static f => f.Name)) + ")");
            }

            // Combining with OR makes a repeated name harmless, and an empty list gives 0.
            flags |= FlagNames[found].Bit;
        }

        return flags;
    }
}
