using Vireo.Scene;

namespace KelpEngine.PLink;

/// <summary>One entry of an element table: a part of the instance that code reaches by index.</summary>
[DataRecord]
public class PrefabElement
{
    /// <summary>A component of some object inside the same instance.</summary>
    public Component? Component { get; set; }

    /// <summary>For the people who fill the table; no code looks it up.</summary>
    public string Name { get; set; } = string.Empty;
}

/// <summary>
/// The element table on the root object of an instantiated resource. Its order is the contract
/// between the resource and the code that drives it; it arrives filled with the resource, and
/// a clone's table points into the clone.
/// </summary>
public class PrefabLink : Component
{
    public PrefabElement[]? Elements { get; set; }

    /// <summary>The component of entry <paramref name="index"/>; null outside the table, for an empty entry, or when it has been destroyed.</summary>
    public Component? GetCacheComponent(int index)
    {
        var elements = Elements;
        if (elements == null || index < 0 || index >= elements.Length)
        {
            return null;
        }

        var component = elements[index]?.Component;
        return EngineObject.IsAlive(component) ? component : null;
    }

    /// <summary>The same as <see cref="GetCacheComponent(int)"/>; the type name selects nothing.</summary>
    public Component? GetCacheComponent(int index, string typeName) => GetCacheComponent(index);

    /// <summary>The transform of the object that holds the entry's component.</summary>
    public Transform? GetCacheTransform(int index) => GetCacheComponent(index)?.Transform;

    /// <summary>The object that holds the entry's component.</summary>
    public SceneObject? GetCacheGameObject(int index) => GetCacheComponent(index)?.SceneObject;
}
