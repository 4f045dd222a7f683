/*
 * Loads an audio mixer from JSON and lets callers change its group levels by name. FromJson parses
 * the text, Read and ReadGroups check every entry and collect plain lists, and only then does the
 * private constructor build the linked groups, so a bad file throws before any mixer exists. The
 * set of groups and their parents stays fixed after that; only levels change, through SetFloat or
 * a group's own Volume. Sources look their group up with FindGroup and multiply the levels along
 * its parents.
 */
using System.Text.Json;

using Vireo.Scene;

namespace Vireo.Audio;

/// <summary>
/// A tree of groups that sources play through, read from a JSON resource:
/// <c>{"groups": [{"name": "Master"}, {"name": "UI", "parent": "Master", "volume": 0}],
/// "exposed": {"MASTER": "Master", "UI": "UI"}}</c>. The first group is the master and the only
/// one without a parent; a parent is listed before its children. "volume" is the group's level
/// in decibels (0 when left out); "exposed" names parameters that set a group's level.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    public const string Extension = ".mixer";

    private readonly AudioMixerGroup[] _groups;
    private readonly Dictionary<string, AudioMixerGroup> _groupsByName;
    /// <summary>
    /// Holds the same group objects as the other two collections, so a level set through a
    /// parameter is the one sources hear.
    /// </summary>
    private readonly Dictionary<string, AudioMixerGroup> _exposed;

    /// <summary>
    /// Does no checks of its own: Read has already made sure that names are unique, parents come
    /// first and exposed parameters name existing groups.
    /// </summary>
    private AudioMixer(string name, List<(string Name, string? Parent, float Volume)> groups, Dictionary<string, string> exposed)
        : base(name)
    {
        _groupsByName = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal);
        _groups = new AudioMixerGroup[groups.Count];
        for (int i = 0; i < groups.Count; i++)
        {
            // Groups are built in list order, so a parent is already in the dictionary when its
            // child asks for it.
            var parent = groups[i].Parent == null ? null : _groupsByName[groups[i].Parent!];
            // The group clamps its level to -80..20 dB, so a "volume" of 50 in the file becomes
            // 20.
            var group = new AudioMixerGroup(this, groups[i].Name, parent, groups[i].Volume);
            _groups[i] = group;
            _groupsByName[group.Name] = group;
        }

        _exposed = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal);
        foreach (var (parameter, group) in exposed)
        {
            _exposed[parameter] = _groupsByName[group];
        }
    }

    /// <summary>The group every other one leads to.</summary>
    public AudioMixerGroup Master => _groups[0];

    /// <summary>
    /// In file order, so the master is at index 0 and a parent stands before its children.
    /// </summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>The exposed parameter names.</summary>
    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>Reads a mixer; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioMixer FromJson(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // Disposing the document is fine once Read returns, because the mixer keeps only
            // strings and numbers taken out of it.
            using var document = JsonDocument.Parse(json);
            return Read(name, document.RootElement);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// Names match by exact case; null or an unknown name gives null. AudioSource caches the
    /// answer, which stays valid because groups are not added or removed after construction.
    /// </summary>
    public AudioMixerGroup? FindGroup(string? name) => name != null && _groupsByName.TryGetValue(name, out var group) ? group : null;

    /// <summary>Sets the level of the group behind the exposed parameter <paramref name="name"/>, in decibels; false for an unknown name or NaN.</summary>
    public bool SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        // NaN is refused here because the group's setter would ignore it silently and the caller
        // would still be told true.
        if (float.IsNaN(value) || !_exposed.TryGetValue(name, out var group))
        {
            return false;
        }

        // The setter clamps, so 100 is stored as 20, still returns true, and GetFloat then reads
        // 20. Playing sources pick the change up at their next Advance.
        group.Volume = value;
        return true;
    }

    /// <summary>The level behind the exposed parameter <paramref name="name"/>, in decibels; false for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_exposed.TryGetValue(name, out var group))
        {
            value = group.Volume;
            return true;
        }

        // 0 dB is also a real level, so only the return value tells an unknown name apart.
        value = 0;
        return false;
    }

    // A copy would leave the sources routed to the original's groups.
    internal override EngineObject CloneObject() => throw new NotSupportedException("an audio mixer cannot be copied");

    private static AudioMixer Read(string name, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("a mixer is a JSON object");
        }

        var groups = new List<(string, string?, float)>();
        // Filled by ReadGroups, then used to check the exposed parameters.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var exposed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            // Keys are handled in file order, so "groups" has to come before "exposed"; a
            // parameter is checked against the groups read so far.
            switch (property.Name)
            {
                case "groups":
                    ReadGroups(property.Value, groups, names);
                    break;
                case "exposed":
                    if (property.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw new InvalidDataException("\"exposed\" maps parameter names to group names");
                    }

                    foreach (var parameter in property.Value.EnumerateObject())
                    {
                        // The kind is tested first because GetString throws on a number or an
                        // object.
                        if (parameter.Value.ValueKind != JsonValueKind.String || !names.Contains(parameter.Value.GetString()!))
                        {
                            throw new InvalidDataException($"the exposed parameter \"{parameter.Name}\" names no group of the mixer");
                        }

                        // JsonDocument keeps repeated keys, so a duplicate parameter shows up
                        // here. Two different parameters may share one group.
                        if (!exposed.TryAdd(parameter.Name, parameter.Value.GetString()!))
                        {
                            throw new InvalidDataException($"the exposed parameter \"{parameter.Name}\" is given twice");
                        }
                    }

                    break;
                default:
                    throw new InvalidDataException($"unknown key \"{property.Name}\"");
            }
        }

        // Catches both a missing "groups" key and an empty list; Master relies on there being a
        // first group.
        if (groups.Count == 0)
        {
            throw new InvalidDataException("a mixer needs a master group");
        }

        return new AudioMixer(name, groups, exposed);
    }

    /// <summary>
    /// Appends each checked group to the list and its name to the set; the first faulty entry
    /// throws.
    /// </summary>
    private static void ReadGroups(JsonElement list, List<(string, string?, float)> groups, HashSet<string> names)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("\"groups\" is a list");
        }

        foreach (var entry in list.EnumerateArray())
        {
            string? groupName = null;
            string? parent = null;
            float volume = 0;
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a group is a JSON object");
            }

            foreach (var field in entry.EnumerateObject())
            {
                switch (field.Name)
                {
                    case "name" when field.Value.ValueKind == JsonValueKind.String:
                        groupName = field.Value.GetString();
                        break;
                    case "parent" when field.Value.ValueKind == JsonValueKind.String:
                        parent = field.Value.GetString();
                        break;
                    // A number too large for a float, such as 1e39, can parse as infinity; the
                    // finite test sends it to the default case.
                    case "volume" when field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetSingle(out var v) && float.IsFinite(v):
                        volume = v;
                        break;
                    default:
                        throw new InvalidDataException($"group field \"{field.Name}\" is unknown or of the wrong kind");
                }
            }

            // Add returns false for a name already taken, and otherwise records this one before
            // its parent is checked.
            if (string.IsNullOrEmpty(groupName) || !names.Add(groupName))
            {
                throw new InvalidDataException(string.IsNullOrEmpty(groupName) ? "a group has no name" : $"the group \"{groupName}\" is given twice");
            }

            // Both sides must agree: the first group has no parent, every later one has. A second
            // group without a parent gives false != true and throws.
            if ((groups.Count == 0) != (parent == null))
            {
                throw new InvalidDataException(groups.Count == 0 ? "the first group is the master and has no parent" : $"the group \"{groupName}\" has no parent");
            }

            // The group's own name is already in the set, so naming itself needs its own test.
            // Accepting only earlier parents rules out cycles, which lets the walk in ChainGain
            // end at the master.
            if (parent != null && (parent == groupName || !names.Contains(parent)))
            {
                throw new InvalidDataException($"the parent \"{parent}\" of the group \"{groupName}\" is not listed before it");
            }

            groups.Add((groupName, parent, volume));
        }
    }
}
