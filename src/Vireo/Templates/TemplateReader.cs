using System.Text.Json;

using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Templates;

/// <summary>
/// Builds a hierarchy from a template: a JSON array of objects, exactly one of them without a
/// parent (the root). Each object is
/// <c>{"id": 1, "name": "Cell", "parent": 0, "active": true, "layer": 5, "tag": "Untagged", "components": [...]}</c>
/// where only "id" is required; children follow their parent's list in the order they are
/// listed. Each component is <c>{"id": 7, "type": "PrefabLink", "fields": {...}}</c> where
/// only "type" is required: a name from <see cref="ComponentRegistry"/>, or "Transform" /
/// "RectTransform" for the object's own transform (an object listing "RectTransform" gets one).
/// Ids are unique across objects and components. Field values are JSON values of the member's
/// type: numbers, texts (also enum names), booleans, null, arrays of 2 to 4 numbers for vectors,
/// quaternions (x, y, z, w) and rectangles (x, y, width, height), arrays for arrays and lists,
/// objects for <see cref="DataRecordAttribute"/> records, <c>{"$ref": id}</c> for an object or
/// component of the template and <c>{"$asset": "path"}</c> for another resource. Anything the
/// reader does not know is an error naming the file.
/// </summary>
/// <remarks>
/// The result stands outside the scene: it is in no scene's roots and its behaviours have heard
/// nothing. It becomes live only through <see cref="EngineObject.Instantiate{T}(T)"/>.
/// </remarks>
public static class TemplateReader
{
    /// <summary>The largest template or scene file read, in bytes.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>
    /// The deepest chain of objects a template may hold. The engine walks hierarchies by
    /// recursion (cloning, activation, layout, drawing, destroying), so a deeper one would end
    /// the process on a stack overflow; real interfaces stay far below this.
    /// </summary>
    public const int MaxDepth = 512;

    /// <summary>Reads a template; <paramref name="resolveAsset"/> finds the resources that "$asset" names (null: none may be named).</summary>
    public static SceneObject Read(string file, byte[] json, Func<string, Type, EngineObject?>? resolveAsset)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(json);
        return Build(file, json, null, resolveAsset);
    }

    /// <summary>
    /// Reads a scene: a template whose objects may have many roots (or none). They come back as
    /// the children, in the order listed, of one holder named <paramref name="holderName"/>, so
    /// that a single clone keeps the references between roots.
    /// </summary>
    public static SceneObject ReadScene(string file, byte[] json, string holderName, Func<string, Type, EngineObject?>? resolveAsset)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(holderName);
        return Build(file, json, holderName, resolveAsset);
    }

    private static SceneObject Build(string file, byte[] json, string? holderName, Func<string, Type, EngineObject?>? resolveAsset)
    {
        if (json.Length > MaxBytes)
        {
            throw new TemplateLoadException(file, $"it is {json.Length} bytes long, more than the {MaxBytes} a template may have");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new TemplateLoadException(file, "not valid JSON: " + e.Message, e);
        }

        using (document)
        {
            try
            {
                return new TemplateBuild(file, resolveAsset, holderName).Run(document.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // The JSON reader fails only when a value is read as what it is not, or a text
                // it cannot turn into a string (invalid UTF-8, a lone surrogate) is read.
                throw new TemplateLoadException(file, "it holds a value that cannot be read: " + e.Message, e);
            }
        }
    }

    private sealed record ObjectEntry(int Id, string Name, int? Parent, bool Active, int Layer, string Tag, List<ComponentEntry> Components)
    {
        public SceneObject? Built { get; set; }

        public ObjectEntry? ParentEntry { get; set; }

        public List<ObjectEntry> Children { get; } = [];

        /// <summary>The components made for <see cref="Components"/>, in the same order.</summary>
        public List<Component> BuiltComponents { get; } = [];

        public string Label => $"object {Id} (\"{Name}\")";
    }

    private sealed record ComponentEntry(int? Id, string TypeName, Type? Type, JsonElement? Fields)
    {
        public bool IsTransform => Type == null;
    }

    private sealed class TemplateBuild(string file, Func<string, Type, EngineObject?>? resolveAsset, string? sceneHolder)
    {
        private static readonly string[] ObjectKeys = ["id", "name", "parent", "active", "layer", "tag", "components"];
        private static readonly string[] ComponentKeys = ["id", "type", "fields"];

        private readonly Dictionary<int, EngineObject> _ids = [];
        private readonly HashSet<int> _declared = [];
        private readonly TemplateValues _values = new(file);

        public SceneObject Run(JsonElement top)
        {
            if (top.ValueKind != JsonValueKind.Array)
            {
                throw Fail("a template is a JSON array of objects");
            }

            var entries = new List<ObjectEntry>();
            foreach (var element in top.EnumerateArray())
            {
                entries.Add(ReadObject(element));
            }

            var root = LinkTree(entries);

            // Everything is built under an inactive holder, so that no behaviour hears of anything
            // while fields are set; the root leaves the holder at the end.
            var holder = SceneObject.CreateShell("template", rect: false, activeSelf: false);
            World.RemoveRoot(holder);
            foreach (var entry in Walk(root))
            {
                CreateObject(entry, entry.ParentEntry?.Built!.Transform ?? holder.Transform);
            }

            _values.References = _ids;
            _values.ResolveAsset = resolveAsset;

            // Transforms first, parents before children, so that positions given in world space
            // and rectangles measured against their parent see their parent already in place.
            foreach (var entry in Walk(root))
            {
                ApplyFields(entry, transforms: true);
            }

            foreach (var entry in entries)
            {
                ApplyFields(entry, transforms: false);
            }

            var built = root.Built!;
            built.Transform.DetachFromParentRaw();
            foreach (var entry in Walk(root))
            {
                entry.Built!.RefreshHierarchyActiveFromParent();
            }

            return built;
        }

        private static IEnumerable<ObjectEntry> Walk(ObjectEntry root)
        {
            var stack = new Stack<ObjectEntry>();
            stack.Push(root);
            while (stack.Count > 0)
            {
                var entry = stack.Pop();
                yield return entry;
                for (int i = entry.Children.Count - 1; i >= 0; i--)
                {
                    stack.Push(entry.Children[i]);
                }
            }
        }

        private ObjectEntry ReadObject(JsonElement element)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail("every entry of the template must be a JSON object");
            }

            CheckKeys(element, ObjectKeys, "an object");
            if (!element.TryGetProperty("id", out var idElement) || !WholeNumber(idElement, out int id))
            {
                throw Fail("an object has no whole-number \"id\"");
            }

            Declare(id);
            string name = OptionalText(element, "name", $"object {id}") ?? "New Object";
            string label = $"object {id} (\"{name}\")";
            int? parent = null;
            if (element.TryGetProperty("parent", out var parentElement) && parentElement.ValueKind != JsonValueKind.Null)
            {
                parent = WholeNumber(parentElement, out int p) ? p : throw Fail($"{label}: \"parent\" must be an object id");
            }

            bool active = true;
            if (element.TryGetProperty("active", out var activeElement))
            {
                active = activeElement.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Fail($"{label}: \"active\" must be true or false"),
                };
            }

            int layer = 0;
            if (element.TryGetProperty("layer", out var layerElement) && (!WholeNumber(layerElement, out layer) || layer is < 0 or >= Layers.Count))
            {
                throw Fail($"{label}: \"layer\" must be a layer number from 0 to {Layers.Count - 1}");
            }

            string tag = OptionalText(element, "tag", label) ?? "Untagged";
            var components = new List<ComponentEntry>();
            if (element.TryGetProperty("components", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                {
                    throw Fail($"{label}: \"components\" must be an array");
                }

                foreach (var c in list.EnumerateArray())
                {
                    components.Add(ReadComponent(c, label));
                }
            }

            if (components.Count(c => c.IsTransform) > 1)
            {
                throw Fail($"{label}: an object has one transform, but several are listed");
            }

            return new ObjectEntry(id, name, parent, active, layer, tag, components);
        }

        private ComponentEntry ReadComponent(JsonElement element, string owner)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail($"{owner}: every component must be a JSON object");
            }

            CheckKeys(element, ComponentKeys, $"a component of {owner}");
            string typeName = OptionalText(element, "type", owner) ?? throw Fail($"{owner}: a component has no \"type\"");
            int? id = null;
            if (element.TryGetProperty("id", out var idElement))
            {
                id = WholeNumber(idElement, out int i) ? i : throw Fail($"{owner}: component {typeName}: \"id\" must be a whole number");
                Declare(id.Value);
            }

            JsonElement? fields = null;
            if (element.TryGetProperty("fields", out var f))
            {
                if (f.ValueKind != JsonValueKind.Object)
                {
                    throw Fail($"{owner}: component {typeName}: \"fields\" must be a JSON object");
                }

                fields = f;
            }

            if (typeName is nameof(Transform) or nameof(RectTransform))
            {
                return new ComponentEntry(id, typeName, null, fields);
            }

            var type = ComponentRegistry.Find(typeName) ?? throw Fail($"{owner}: unknown component type \"{typeName}\"");
            return new ComponentEntry(id, typeName, type, fields);
        }

        private ObjectEntry LinkTree(List<ObjectEntry> entries)
        {
            var byId = entries.ToDictionary(s => s.Id);
            ObjectEntry? root = null;
            if (sceneHolder != null)
            {
                // The holder's id is below any id a template may give, so nothing can refer to it.
                root = new ObjectEntry(int.MinValue, sceneHolder, null, true, 0, "Untagged", []);
                entries.Insert(0, root);
            }

            foreach (var entry in entries)
            {
                if (ReferenceEquals(entry, root) && sceneHolder != null)
                {
                    continue;
                }

                if (entry.Parent is not int parentId)
                {
                    if (sceneHolder != null)
                    {
                        root!.Children.Add(entry);
                        entry.ParentEntry = root;
                        continue;
                    }

                    if (root != null)
                    {
                        throw Fail($"a template has one root, but {root.Label} and {entry.Label} both have no parent");
                    }

                    root = entry;
                    continue;
                }

                if (!byId.TryGetValue(parentId, out var parent))
                {
                    throw Fail($"{entry.Label}: the parent {parentId} is not an object of the template");
                }

                parent.Children.Add(entry);
                entry.ParentEntry = parent;
            }

            if (root == null)
            {
                throw Fail(entries.Count == 0 ? "the template lists no objects" : "no object is without a parent, so there is no root");
            }

            // Objects whose parents form a loop are not reachable from the root.
            int reached = 0;
            var depths = new Stack<(ObjectEntry Entry, int Depth)>();
            depths.Push((root, 1));
            while (depths.Count > 0)
            {
                var (entry, depth) = depths.Pop();
                reached++;
                if (depth > MaxDepth)
                {
                    throw Fail($"{entry.Label} lies {depth} objects deep; a template may nest at most {MaxDepth}");
                }

                foreach (var child in entry.Children)
                {
                    depths.Push((child, depth + 1));
                }
            }

            if (reached != entries.Count)
            {
                throw Fail("the parents of some objects form a loop");
            }

            return root;
        }

        private void CreateObject(ObjectEntry entry, Transform parent)
        {
            bool rect = entry.Components.Any(c => c.IsTransform && c.TypeName == nameof(RectTransform));
            var go = SceneObject.CreateShell(entry.Name, rect, entry.Active);
            World.RemoveRoot(go);
            go.Layer = entry.Layer;
            go.Tag = entry.Tag;
            parent.AddChildRaw(go.Transform);
            go.RefreshHierarchyActiveFromParent();
            entry.Built = go;
            _ids[entry.Id] = go;
            foreach (var c in entry.Components)
            {
                Component component;
                if (c.IsTransform)
                {
                    component = go.Transform;
                }
                else
                {
                    try
                    {
                        component = (Component)Activator.CreateInstance(c.Type!)!;
                    }
                    catch (System.Reflection.TargetInvocationException e)
                    {
                        throw Fail($"{entry.Label}: component {c.TypeName} could not be made: {e.InnerException?.Message}", e);
                    }

                    go.AddClonedComponent(component);
                }

                entry.BuiltComponents.Add(component);
                if (c.Id is int id)
                {
                    _ids[id] = component;
                }
            }
        }

        private void ApplyFields(ObjectEntry entry, bool transforms)
        {
            for (int i = 0; i < entry.Components.Count; i++)
            {
                var c = entry.Components[i];
                if (c.IsTransform == transforms && c.Fields is JsonElement fields)
                {
                    _values.SetMembers(entry.BuiltComponents[i], fields, $"{entry.Label}: component {c.TypeName}");
                }
            }
        }

        private void Declare(int id)
        {
            if (!_declared.Add(id))
            {
                throw Fail($"the id {id} is used more than once");
            }
        }

        private string? OptionalText(JsonElement element, string key, string where)
        {
            if (!element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fail($"{where}: \"{key}\" must be a text");
        }

        private void CheckKeys(JsonElement element, string[] known, string what)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                if (!known.Contains(property.Name))
                {
                    throw Fail($"{what} has the unknown key \"{property.Name}\"");
                }

                if (!seen.Add(property.Name))
                {
                    throw Fail($"{what} has the key \"{property.Name}\" twice");
                }
            }
        }

        private static bool WholeNumber(JsonElement element, out int value)
        {
            value = 0;
            return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
        }

        private TemplateLoadException Fail(string problem, Exception? inner = null) => new(file, problem, inner);
    }
}
