using Vireo.Scene;

namespace KelpEngine.Frond;

/// <summary>
/// A form's element table: the parts of the form that code and scripts reach by index. Its order
/// is the contract between the form's template and the code that drives it.
/// </summary>
public class UIFormLink : Behaviour
{
    public UIElement[]? Elements { get; set; }

    /// <summary>The element's component; null outside the table, for an empty entry, or when it has been destroyed.</summary>
    public Component? GetCacheComponent(int index)
    {
        var elements = Elements;
        if (elements == null || index < 0 || index >= elements.Length)
        {
            return null;
        }

        var component = elements[index]?.Component;
        return IsAlive(component) ? component : null;
    }

    /// <summary>The component whose type is named <paramref name="typeName"/> on the object of the element's component.</summary>
    public Component? GetCacheComponent(int index, string? typeName)
    {
        var element = GetCacheComponent(index);
        if (element == null || string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        var components = element.SceneObject.GetComponents<Component>();
        foreach (var c in components)
        {
            var type = c.GetType();
            if (type.Name == typeName || type.FullName == typeName)
            {
                return c;
            }
        }

        return null;
    }

    public Transform? GetCacheTransform(int index) => GetCacheComponent(index)?.Transform;

    public SceneObject? GetCacheGameObject(int index) => GetCacheComponent(index)?.SceneObject;

    /// <summary>One entry of the table.</summary>
    [DataRecord]
    public class UIElement
    {
        /// <summary>The component this element stands for: a text, an image, a widget, a transform.</summary>
        public Component? Component { get; set; }

        /// <summary>For the people who fill the table; no code reads it.</summary>
        public string Name { get; set; } = string.Empty;
    }
}
