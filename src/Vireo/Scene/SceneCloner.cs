using System.Reflection;

namespace Vireo;

/// <summary>
/// Copies a hierarchy: objects, transforms and components, with references that point inside
/// the original hierarchy redirected to their copies. Behaviours of the copy get their creation
/// callbacks once the whole copy exists.
/// </summary>
internal static class SceneCloner
{
    public static SceneObject Clone(SceneObject original)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var behaviours = new List<Behaviour>();
        var copy = CopyTree(original, null, map, behaviours);
        copy.Name = original.Name + "(Clone)";
        copy.Transform.Position = original.Transform.Position;
        copy.Transform.Rotation = original.Transform.Rotation;
        foreach (var source in map.Keys)
        {
            if (source is Component and not Transform)
            {
                Remap(map[source], map);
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

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<Behaviour> behaviours)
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

        foreach (var child in source.Transform.ChildList)
        {
            CopyTree(child.SceneObject, go.Transform, map, behaviours);
        }

        return go;
    }

    private static void Remap(EngineObject copy, Dictionary<EngineObject, EngineObject> map)
    {
        for (var type = copy.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(EngineObject).IsAssignableFrom(field.FieldType))
                {
                    if (field.GetValue(copy) is EngineObject target && map.TryGetValue(target, out var mapped))
                    {
                        field.SetValue(copy, mapped);
                    }
                }
                else if (field.FieldType.IsArray && typeof(EngineObject).IsAssignableFrom(field.FieldType.GetElementType()))
                {
                    if (field.GetValue(copy) is Array array)
                    {
                        var fresh = (Array)array.Clone();
                        for (int i = 0; i < fresh.Length; i++)
                        {
                            if (fresh.GetValue(i) is EngineObject item && map.TryGetValue(item, out var m))
                            {
                                fresh.SetValue(m, i);
                            }
                        }

                        field.SetValue(copy, fresh);
                    }
                }
            }
        }
    }
}
