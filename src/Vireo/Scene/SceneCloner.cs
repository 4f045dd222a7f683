using System.Collections;
using System.Numerics;
using System.Reflection;

using Vireo.Core;

namespace Vireo.Scene;

/// <summary>
/// Copies a hierarchy: objects, transforms and components, with references that point inside
/// the original hierarchy redirected to their copies. Behaviours of the copy get their creation
/// callbacks once the whole copy exists.
/// </summary>
/// <remarks>
/// A component's own data is copied, not shared: arrays, <see cref="List{T}"/> and records
/// marked <see cref="DataRecordAttribute"/> get copies of their own (references inside them are
/// redirected as well). Other objects a component holds (services, dictionaries, delegates) stay
/// shared between the original and the copy.
/// </remarks>
internal static class SceneCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];
    private static readonly Func<object, object> ShallowCopy =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    public static SceneObject Clone(SceneObject original) => Clone(original, null, out _);

    /// <summary>Clones the object of <paramref name="original"/> and gives the copy of that component.</summary>
    public static Component CloneComponent(Component original, (Vector3 Position, Quaternion Rotation)? pose)
    {
        Clone(original.SceneObject, pose, out var map);
        return (Component)map[original];
    }

    /// <summary>
    /// Clones a hierarchy; its root is placed at <paramref name="pose"/> in the world, or where
    /// the original's root stands, before any behaviour of the copy hears of it.
    /// </summary>
    public static SceneObject Clone(SceneObject original, (Vector3 Position, Quaternion Rotation)? pose, out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var behaviours = new List<Behaviour>();
        var copy = CopyTree(original, map, behaviours);
        copy.Name = original.Name + "(Clone)";
        copy.Transform.Position = pose?.Position ?? original.Transform.Position;
        copy.Transform.Rotation = pose?.Rotation ?? original.Transform.Rotation;
        var copiedData = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (source, target) in map)
        {
            if (source is Component and not Transform)
            {
                Remap(target, typeof(Component), map, copiedData);
            }
        }

        foreach (var b in behaviours)
        {
            World.Register(b);
        }

        foreach (var b in behaviours)
        {
            if (b.SceneObject.ActiveInHierarchy)
            {
                b.Activate();
            }
        }

        return copy;
    }

    /// <summary>
    /// Copies the hierarchy in the order a recursive walk would (each object before its
    /// children, children in order), with a stack of its own: the depth of a tree must not be
    /// bounded by the thread's stack.
    /// </summary>
    private static SceneObject CopyTree(SceneObject root, Dictionary<EngineObject, EngineObject> map, List<Behaviour> behaviours)
    {
        SceneObject? copy = null;
        var pending = new Stack<(SceneObject Source, Transform? Parent)>();
        pending.Push((root, null));
        while (pending.Count > 0)
        {
            var (source, parent) = pending.Pop();
            var go = CopyObject(source, parent, map, behaviours);
            copy ??= go;
            var children = source.Transform.ChildList;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                pending.Push((children[i].SceneObject, go.Transform));
            }
        }

        return copy!;
    }

    private static SceneObject CopyObject(SceneObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<Behaviour> behaviours)
    {
        var go = SceneObject.CreateShell(source.Name, source.Transform is RectTransform, source.ActiveSelf);
        go.Layer = source.Layer;
        go.Tag = source.Tag;
        if (parent != null)
        {
            World.RemoveRoot(go);
            parent.AddChildRaw(go.Transform);
        }

        go.Transform.CopyLocalFrom(source.Transform);
        go.RefreshHierarchyActiveFromParent();
        map[source] = go;
        map[source.Transform] = go.Transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var cc = (Component)c.MemberwiseCopy();
            go.AddClonedComponent(cc);
            map[c] = cc;
            if (cc is Behaviour b)
            {
                b.ResetForClone(((Behaviour)c).Enabled);
                behaviours.Add(b);
            }
        }

        return go;
    }

    /// <summary>Redirects or copies what the fields of <paramref name="target"/> below <paramref name="stopAt"/> hold.</summary>
    private static void Remap(object target, Type? stopAt, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copiedData)
    {
        foreach (var field in FieldsOf(target.GetType(), stopAt))
        {
            var value = field.GetValue(target);
            var copied = CopyValue(value, map, copiedData);
            if (!ReferenceEquals(value, copied))
            {
                field.SetValue(target, copied);
            }
        }
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copiedData)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject e:
                return map.TryGetValue(e, out var mapped) ? mapped : e;
            case string:
                return value;
            case IFreshOnClone fresh:
                // Listeners added at run time belong to the original; the copy starts with none.
                return fresh.CreateEmpty();
            case Delegate d when d.Target is EngineObject owner && map.TryGetValue(owner, out var copy) && d.GetInvocationList().Length == 1:
                // A handler the original made of its own method is the copy's own method in the copy.
                return Delegate.CreateDelegate(d.GetType(), copy, d.Method);
        }

        if (copiedData.TryGetValue(value, out var done))
        {
            return done;
        }

        var type = value.GetType();
        if (value is Array array)
        {
            var fresh = (Array)array.Clone();
            copiedData[value] = fresh;
            if (array.Rank == 1 && !type.GetElementType()!.IsValueType)
            {
                for (int i = 0; i < fresh.Length; i++)
                {
                    fresh.SetValue(CopyValue(fresh.GetValue(i), map, copiedData), i);
                }
            }

            return fresh;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var fresh = (IList)Activator.CreateInstance(type, source.Count)!;
            copiedData[value] = fresh;
            bool plain = type.GetGenericArguments()[0].IsValueType;
            foreach (var item in source)
            {
                fresh.Add(plain ? item : CopyValue(item, map, copiedData));
            }

            return fresh;
        }

        if (!type.IsValueType && type.IsDefined(typeof(DataRecordAttribute), inherit: true))
        {
            var fresh = ShallowCopy(value);
            copiedData[value] = fresh;
            Remap(fresh, null, map, copiedData);
            return fresh;
        }

        return value;
    }

    private static FieldInfo[] FieldsOf(Type type, Type? stopAt)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!field.FieldType.IsValueType)
                    {
                        fields.Add(field);
                    }
                }
            }

            var found = fields.ToArray();
            FieldCache[type] = found;
            return found;
        }
    }
}
