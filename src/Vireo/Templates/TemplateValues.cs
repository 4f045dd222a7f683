/*
 * Converts the JSON values under a component's "fields" into .NET values and stores them in the
 * component by reflection. SetMembers drives it: it takes the member table of the target's type,
 * finds the member for each JSON key and passes the value to Read, which picks a conversion by the
 * member's type and recurses for lists, arrays and records, the latter through SetMembers again.
 * References and ResolveAsset must be in place before a value holding "$ref" or "$asset" is read.
 * Each level extends the "where" text, so an error names the exact field or list item. The member
 * tables are static and shared by all instances.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Templates;

/// <summary>Turns the JSON values of a template into the values of component members.</summary>
internal sealed class TemplateValues(string file)
{
    /// <summary>
    /// Keyed by runtime type and touched only under a lock on the dictionary itself. The arrays are
    /// handed out uncopied, so callers must only read them.
    /// </summary>
    private static readonly Dictionary<Type, Member[]> MemberCache = [];

    /// <summary>
    /// Objects and components by template id. TemplateReader assigns its own dictionary once
    /// everything has been created, which is why a "$ref" may point to something listed later.
    /// </summary>
    public Dictionary<int, EngineObject> References { get; set; } = [];

    /// <summary>
    /// Gets a path and the wanted type. When this is null, or returns null, the "$asset" is
    /// reported as a missing resource.
    /// </summary>
    public Func<string, Type, EngineObject?>? ResolveAsset { get; set; }

    /// <summary>Sets the members of <paramref name="target"/> that <paramref name="fields"/> names, in its order.</summary>
    public void SetMembers(object target, JsonElement fields, string where)
    {
        var members = MembersOf(target.GetType());
        // EnumerateObject yields repeated keys one by one, so without this set the last of two
        // equal keys would silently win.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in fields.EnumerateObject())
        {
            if (!seen.Add(property.Name))
            {
                throw Fail($"{where}: the field \"{property.Name}\" is given twice");
            }

            var member = Find(members, property.Name) ?? throw Fail($"{where}: {target.GetType().Name} has no field \"{property.Name}\"");
            // InPlace is set only for read-only properties that hold a record; members with a
            // setter go on to Read below.
            if (member.InPlace is { } held)
            {
                // A record the component makes itself and never replaces: its fields are set where it is.
                if (property.Value.ValueKind != JsonValueKind.Object)
                {
                    // A JSON null ends here too: the component keeps its record, so it cannot be
                    // cleared.
                    throw Fail($"{where}: field {member.Name}: expected a JSON object for {member.Type.Name}");
                }

                var record = held(target) ?? throw Fail($"{where}: field {member.Name}: {target.GetType().Name} holds no {member.Type.Name}");
                // The record is a class instance, so changes made through this reference reach the
                // component. Fields the JSON leaves out keep the values the record already has.
                SetMembers(record, property.Value, $"{where}: field {member.Name}");
                continue;
            }

            // The value is complete before it is assigned, so a setter receives a list or record
            // with its contents already filled in.
            var value = Read(property.Value, member.Type, $"{where}: field {member.Name}");
            try
            {
                member.Set(target, value);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps whatever a property setter throws, so the setter's own message
                // is in the inner exception.
                throw Fail($"{where}: field {member.Name}: {e.InnerException?.Message}", e);
            }
        }
    }

    /// <summary>
    /// An exact match wins wherever it stands; otherwise the first match ignoring case is taken.
    /// With members "Size" and "size", the key "size" finds the second, while "SIZE" finds
    /// whichever comes first in the table.
    /// </summary>
    private static Member? Find(Member[] members, string name)
    {
        Member? loose = null;
        foreach (var m in members)
        {
            if (m.Name.Equals(name, StringComparison.Ordinal))
            {
                return m;
            }

            if (loose == null && m.Name.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                loose = m;
            }
        }

        return loose;
    }

    /// <summary>
    /// Public settable fields and properties, and public read-only properties holding a record
    /// class (set field by field in place), the most derived first, below the engine's own base classes.
    /// </summary>
    private static Member[] MembersOf(Type type)
    {
        // Held while the table is built as well, because a Dictionary does not support reads
        // during a write from another thread.
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var members = new List<Member>();
            // Types are visited from derived to base, so the first member to take a name hides one
            // of the same name further down. The Add stands last in each condition so that a
            // member failing the other tests does not claim its name.
            var names = new HashSet<string>(StringComparer.Ordinal);
            // Stopping at these bases keeps their own members out of a template's reach. Members
            // of Transform are still found, since it is not one of the stops.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (!field.IsInitOnly && names.Add(field.Name))
                    {
                        members.Add(new Member(field.Name, field.FieldType, field.SetValue));
                    }
                }

                foreach (var property in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    // The index parameter test leaves out indexers, which cannot be set by name
                    // alone.
                    if (property.CanRead && property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0 && names.Add(property.Name))
                    {
                        members.Add(new Member(property.Name, property.PropertyType, property.SetValue));
                    }
                    else if (property.CanRead && property.SetMethod == null && property.GetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0
                        && property.PropertyType.IsClass && property.PropertyType.IsDefined(typeof(DataRecordAttribute), inherit: true) && names.Add(property.Name))
                    {
                        // SetMembers takes the InPlace branch before it would call Set, so this
                        // setter only guards against a caller that skips that check.
                        members.Add(new Member(property.Name, property.PropertyType, (_, _) => throw new InvalidOperationException(property.Name + " is read-only"), property.GetValue));
                    }
                }
            }

            var found = members.ToArray();
            MemberCache[type] = found;
            return found;
        }
    }

    /// <summary>
    /// Returns the value boxed and ready for Set, or throws. Recursion through nested lists and
    /// records is bounded because JsonDocument.Parse refuses more than 64 levels by default.
    /// </summary>
    private object? Read(JsonElement json, Type type, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            // Null suits every reference type and Nullable; for a plain int or Vector3 it is an
            // error.
            return !type.IsValueType || underlying != null ? null : throw Fail($"{where}: null is not a {type.Name}");
        }

        // An int? is read as an int from here on; reflection accepts the boxed int for the
        // nullable member.
        type = underlying ?? type;
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference(json, type, where);
        }

        if (type == typeof(string))
        {
            return json.ValueKind == JsonValueKind.String ? json.GetString() : throw Fail($"{where}: expected a text");
        }

        if (type == typeof(bool))
        {
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail($"{where}: expected true or false"),
            };
        }

        if (type.IsEnum)
        {
            return ReadEnum(json, type, where);
        }

        // This takes in char, given by its code: 65 becomes 'A'.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(json, type, where);
        }

        if (type == typeof(Vector2))
        {
            var n = Numbers(json, 2, where);
            return new Vector2(n[0], n[1]);
        }

        if (type == typeof(Vector3))
        {
            var n = Numbers(json, 3, where);
            return new Vector3(n[0], n[1], n[2]);
        }

        if (type == typeof(Vector4))
        {
            var n = Numbers(json, 4, where);
            return new Vector4(n[0], n[1], n[2], n[3]);
        }

        if (type == typeof(Quaternion))
        {
            var n = Numbers(json, 4, where);
            return new Quaternion(n[0], n[1], n[2], n[3]);
        }

        if (type == typeof(Rect))
        {
            var n = Numbers(json, 4, where);
            return new Rect(n[0], n[1], n[2], n[3]);
        }

        if (type == typeof(Color))
        {
            var n = Numbers(json, 4, where);
            return new Color(n[0], n[1], n[2], n[3]);
        }

        // Arrays of higher rank match no case and reach the error at the end.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var items = ReadList(json, type.GetElementType()!, where);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadList(json, type.GetGenericArguments()[0], where);
            // The non-generic IList allows adding items whose type is known only at run time; each
            // was already read as the list's item type.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }

        // A struct record is filled in its box, which the caller unboxes into the member.
        if ((type.IsClass || type.IsValueType) && type.IsDefined(typeof(DataRecordAttribute), inherit: true))
        {
            if (json.ValueKind != JsonValueKind.Object)
            {
                throw Fail($"{where}: expected a JSON object for {type.Name}");
            }

            // Starts from what the parameterless constructor sets, so fields missing from the JSON
            // keep those defaults.
            var record = Activator.CreateInstance(type) ?? throw Fail($"{where}: {type.Name} cannot be made");
            SetMembers(record, json, where);
            return record;
        }

        throw Fail($"{where}: a template cannot give a value of type {type.Name}");
    }

    /// <summary>
    /// Items may be null where the item type allows it. The index is added to the error text from
    /// zero, as in "field Points[0]".
    /// </summary>
    private List<object?> ReadList(JsonElement json, Type itemType, string where)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Fail($"{where}: expected an array");
        }

        var items = new List<object?>();
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            items.Add(Read(item, itemType, $"{where}[{i++}]"));
        }

        return items;
    }

    private EngineObject? ReadReference(JsonElement json, Type type, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Fail($"{where}: expected {{\"$ref\": id}}, {{\"$asset\": path}} or null");
        }

        var properties = json.EnumerateObject().ToList();
        // Repeated keys count separately, so two "$ref" keys in one object are refused as well.
        if (properties.Count != 1)
        {
            throw Fail($"{where}: a reference has exactly one key, \"$ref\" or \"$asset\"");
        }

        var key = properties[0];
        if (key.Name == "$ref")
        {
            int id = 0;
            if (key.Value.ValueKind != JsonValueKind.Number || !key.Value.TryGetInt32(out id))
            {
                throw Fail($"{where}: \"$ref\" takes an id");
            }

            if (!References.TryGetValue(id, out var target))
            {
                throw Fail($"{where}: \"$ref\" {id} is not an object or component of the template");
            }

            // Derived types pass, so a RectTransform fits a Transform member. An object's id does
            // not stand for its components: a Camera member needs the id of the camera itself.
            return type.IsInstanceOfType(target) ? target : throw Fail($"{where}: \"$ref\" {id} is a {target.GetType().Name}, not a {type.Name}");
        }

        if (key.Name == "$asset")
        {
            if (key.Value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(key.Value.GetString()))
            {
                throw Fail($"{where}: \"$asset\" takes a resource path");
            }

            string path = key.Value.GetString()!;

            // A component of another resource is reached through that resource's root object.
            bool component = typeof(Component).IsAssignableFrom(type);
            var asset = ResolveAsset?.Invoke(path, component ? typeof(SceneObject) : type)
                ?? throw Fail($"{where}: there is no resource \"{path}\" of type {type.Name}");
            if (component)
            {
                return ((SceneObject)asset).GetComponent(type) ?? throw Fail($"{where}: the resource \"{path}\" has no {type.Name} on its root");
            }

            // Checks what the resolver returned, so that a wrong type becomes an error naming the
            // field instead of failing when the member is set.
            return type.IsInstanceOfType(asset) ? asset : throw Fail($"{where}: the resource \"{path}\" is a {asset.GetType().Name}, not a {type.Name}");
        }

        throw Fail($"{where}: a reference has exactly one key, \"$ref\" or \"$asset\"");
    }

    private object ReadEnum(JsonElement json, Type type, string where)
    {
        // Enum.TryParse also accepts digits and comma-separated names, so the result must still
        // pass IsDefined.
        if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: true, out var named) && IsDefined(type, named))
        {
            return named;
        }

        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long number))
        {
            // A number is taken without asking whether it has a name, unlike the same digits given
            // as text.
            return Enum.ToObject(type, number);
        }

        throw Fail($"{where}: {json.GetRawText()} is not a {type.Name}");
    }

    /// <summary>
    /// A flags value prints as names when named flags cover all its bits, and as digits otherwise.
    /// With flags 1, 2 and 4, the value 3 prints as two names and passes, while 8 prints as "8" and
    /// is refused.
    /// </summary>
    private static bool IsDefined(Type type, object value) =>
        Enum.IsDefined(type, value) || (type.IsDefined(typeof(FlagsAttribute)) && !long.TryParse(value.ToString(), out _));

    private object ReadNumber(JsonElement json, Type type, string where)
    {
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw Fail($"{where}: expected a number");
        }

        try
        {
            if (type == typeof(float))
            {
                // A number too large for a float, such as 1e40, can parse as infinity, hence the
                // finite test.
                return json.TryGetSingle(out float single) && float.IsFinite(single) ? single : throw Fail($"{where}: {json.GetRawText()} does not fit a {type.Name}");
            }

            if (type == typeof(double))
            {
                return json.TryGetDouble(out double d) && double.IsFinite(d) ? d : throw Fail($"{where}: {json.GetRawText()} does not fit a {type.Name}");
            }

            if (type == typeof(decimal))
            {
                return json.GetDecimal();
            }

            // Every integer type is read as a long first; 1.5 and also 2.0 are refused here.
            if (!json.TryGetInt64(out long whole))
            {
                throw Fail($"{where}: expected a whole number");
            }

            // ChangeType checks the range: for a byte, 255 passes and 300 throws the
            // OverflowException caught below.
            return Convert.ChangeType(whole, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException e)
        {
            throw Fail($"{where}: {json.GetRawText()} does not fit a {type.Name}", e);
        }
        catch (FormatException e)
        {
            throw Fail($"{where}: {json.GetRawText()} does not fit a {type.Name}", e);
        }
        catch (InvalidCastException e)
        {
            // Reached by primitives that ChangeType cannot produce from a long, such as nint.
            throw Fail($"{where}: a template cannot give a value of type {type.Name}", e);
        }
    }

    /// <summary>
    /// The result has exactly the requested length, which the callers rely on when they index it.
    /// Null items and values beyond the range of a float are refused.
    /// </summary>
    private float[] Numbers(JsonElement json, int count, string where)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
        {
            throw Fail($"{where}: expected an array of {count} numbers");
        }

        var numbers = new float[count];
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out float n) || !float.IsFinite(n))
            {
                throw Fail($"{where}: expected an array of {count} numbers");
            }

            numbers[i++] = n;
        }

        return numbers;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and switch expressions.
    /// </summary>
    private TemplateLoadException Fail(string problem, Exception? inner = null) => new(file, problem, inner);

    /// <summary>
    /// One row of a member table. A non-null InPlace fetches the record to fill and takes the place
    /// of Set.
    /// </summary>
    private sealed record Member(string Name, Type Type, Action<object, object?> Set, Func<object, object?>? InPlace = null);
}
