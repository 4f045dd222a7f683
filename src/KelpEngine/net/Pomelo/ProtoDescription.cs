using System.Text.Json.Nodes;

namespace KelpEngine.Pomelo;

/// <summary>Value kinds of the protobuf-style codec; everything that is not a number or text is a message.</summary>
internal enum ProtoKind
{
    UInt32,
    Int32,
    SInt32,
    Float,
    Double,
    String,
    Message,
}

/// <summary>One field of a message description: "option type name": tag.</summary>
internal sealed class ProtoField
{
    public ProtoField(string name, bool repeated, bool required, string type, int tag)
    {
        Name = name;
        Repeated = repeated;
        Required = required;
        TypeName = type;
        Tag = tag;
        Kind = type switch
        {
            "uInt32" => ProtoKind.UInt32,
            "int32" => ProtoKind.Int32,
            "sInt32" => ProtoKind.SInt32,
            "float" => ProtoKind.Float,
            "double" => ProtoKind.Double,
            "string" => ProtoKind.String,
            _ => ProtoKind.Message,
        };
        WireType = Kind switch
        {
            ProtoKind.UInt32 or ProtoKind.Int32 or ProtoKind.SInt32 => 0,
            ProtoKind.Double => 1,
            ProtoKind.Float => 5,
            _ => 2,
        };
    }

    public string Name { get; }

    public bool Repeated { get; }

    public bool Required { get; }

    public string TypeName { get; }

    public int Tag { get; }

    public ProtoKind Kind { get; }

    /// <summary>0 varint, 1 eight bytes, 2 length-delimited, 5 four bytes.</summary>
    public int WireType { get; }

    /// <summary>Numbers are written as a count and the values; texts and messages one by one.</summary>
    public bool IsSimple => Kind is not (ProtoKind.String or ProtoKind.Message);

    /// <summary>The description of a message-typed field, found when first needed.</summary>
    public ProtoMessage? Message { get; set; }
}

/// <summary>
/// A message description in the parsed form a server sends in its handshake: each field as
/// {"option", "type", "tag"}, nested descriptions under "__messages", and "__tags" from tag to
/// field name. A field's message type is looked up among the nested descriptions of the message
/// that declares it, then among the root descriptions named "message " + type.
/// </summary>
internal sealed class ProtoMessage
{
    private readonly Dictionary<string, ProtoField> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ProtoField> _byTag = [];
    private readonly Dictionary<string, ProtoMessage> _nested = new(StringComparer.Ordinal);
    private readonly ProtoField[] _required;

    private ProtoMessage(string name, JsonObject description)
    {
        var required = new List<ProtoField>();
        foreach (var (key, value) in description)
        {
            if (key == "__tags")
            {
                continue;
            }

            if (key == "__messages")
            {
                if (value is not JsonObject nested)
                {
                    throw Bad(name, "\"__messages\" is not an object");
                }

                foreach (var (nestedName, nestedValue) in nested)
                {
                    _nested[nestedName] = new ProtoMessage(nestedName, nestedValue as JsonObject ?? throw Bad(nestedName, "is not an object"));
                }

                continue;
            }

            if (value is not JsonObject field
                || field["option"] is not JsonValue optionValue || !optionValue.TryGetValue(out string? option)
                || field["type"] is not JsonValue typeValue || !typeValue.TryGetValue(out string? type)
                || field["tag"] is not JsonValue tagValue || !tagValue.TryGetValue(out int tag) || tag < 1 || tag > 0x1FFFFFFF)
            {
                throw Bad(name, "field \"" + key + "\" needs an option, a type and a tag from 1 to 536870911");
            }

            if (option is not ("required" or "optional" or "repeated"))
            {
                throw Bad(name, "field \"" + key + "\" has the unknown option \"" + option + "\"");
            }

            var protoField = new ProtoField(key, option == "repeated", option == "required", type, tag);
            if (!_byTag.TryAdd(tag, protoField))
            {
                throw Bad(name, "tag " + tag + " is used twice");
            }

            _byName[key] = protoField;
            if (protoField.Required)
            {
                required.Add(protoField);
            }
        }

        _required = [.. required];
    }

    public IReadOnlyList<ProtoField> Required => _required;

    /// <summary>Every description of a set, by route; a set that is not an object is refused.</summary>
    public static Dictionary<string, ProtoMessage> ReadSet(JsonNode? set, string what)
    {
        var messages = new Dictionary<string, ProtoMessage>(StringComparer.Ordinal);
        if (set is not JsonObject routes)
        {
            throw new InvalidDataException("Protobuf: the \"" + what + "\" descriptions are not an object");
        }

        foreach (var (route, description) in routes)
        {
            messages[route] = new ProtoMessage(route, description as JsonObject ?? throw Bad(route, "is not an object"));
        }

        return messages;
    }

    public bool TryGetField(string name, out ProtoField field) => _byName.TryGetValue(name, out field!);

    public bool TryGetField(int tag, out ProtoField field) => _byTag.TryGetValue(tag, out field!);

    /// <summary>The description of a message-typed field of this message.</summary>
    public ProtoMessage Resolve(ProtoField field, Dictionary<string, ProtoMessage> root)
    {
        if (field.Message != null)
        {
            return field.Message;
        }

        if (!_nested.TryGetValue(field.TypeName, out var message) && !root.TryGetValue("message " + field.TypeName, out message))
        {
            throw new InvalidDataException("Protobuf: field \"" + field.Name + "\" has the unknown type \"" + field.TypeName + "\"");
        }

        field.Message = message;
        return message;
    }

    private static InvalidDataException Bad(string message, string problem) =>
        new("Protobuf: the description \"" + message + "\" " + problem);
}
