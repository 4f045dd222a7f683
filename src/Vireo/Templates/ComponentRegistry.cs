using Vireo.Animations;
using Vireo.Audio;
using Vireo.Physics;
using Vireo.Scene;

namespace Vireo.Templates;

/// <summary>
/// The component types that templates may name, by name. The engine's own are registered from
/// the start; a program registers its own before it loads templates that use them.
/// Transforms are not listed: every object has one, and a template names "Transform" or
/// "RectTransform" to give it fields.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal)
    {
        [nameof(Camera)] = typeof(Camera),
        [nameof(ConfigurableJoint)] = typeof(ConfigurableJoint),
        [nameof(Animation)] = typeof(Animation),
        [nameof(Animator)] = typeof(Animator),
        [nameof(UISkeleton)] = typeof(UISkeleton),
        [nameof(SceneSkeleton)] = typeof(SceneSkeleton),
        [nameof(AudioSource)] = typeof(AudioSource),
    };

    /// <summary>Registers <typeparamref name="T"/> under its class name.</summary>
    public static void Register<T>()
        where T : Component, new() => Register(typeof(T), typeof(T).Name);

    /// <summary>
    /// Registers a component type under <paramref name="name"/>. Registering the same type under
    /// the same name again does nothing; a name taken by another type is refused.
    /// </summary>
    public static void Register(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"{type.Name} is not a component type a template can create", nameof(type));
        }

        lock (Types)
        {
            if (Types.TryGetValue(name, out var existing) && existing != type)
            {
                throw new InvalidOperationException($"the component name \"{name}\" is already taken by {existing.FullName}");
            }

            Types[name] = type;
        }
    }

    /// <summary>The type registered under <paramref name="name"/>, or null.</summary>
    public static Type? Find(string name)
    {
        lock (Types)
        {
            return Types.GetValueOrDefault(name);
        }
    }
}
