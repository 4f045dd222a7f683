using Vireo.Scene;
using Vireo.Templates;

namespace KelpEngine.Base;

/// <summary>Null-safe helpers on scene objects; a missing object is null or destroyed.</summary>
public static class ExtGameObject
{
    /// <summary>Local y that hides a UI object by moving it out of view.</summary>
    private const float UIHideOffset = 10000f;

    /// <summary>An object whose local y is above this counts as hidden.</summary>
    private const float UIHiddenAbove = 5000f;

    public static void ExtSetActive(SceneObject? go, bool value)
    {
        if (EngineObject.IsAlive(go) && go.ActiveSelf != value)
        {
            go.SetActive(value);
        }
    }

    public static void ExtSetLayer(SceneObject? go, int layer)
    {
        if (EngineObject.IsAlive(go))
        {
            go.Layer = layer;
        }
    }

    /// <summary>The object first, then each child in child order, depth first.</summary>
    public static void ExtSetLayerRecursively(SceneObject? go, int layer)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        go.Layer = layer;
        var tf = go.Transform;
        for (int i = 0; i < tf.ChildCount; i++)
        {
            ExtSetLayerRecursively(tf.GetChild(i).SceneObject, layer);
        }
    }

    /// <summary>A new empty child at the parent's origin, on the parent's layer.</summary>
    public static SceneObject? ExtAddChild(SceneObject? parent) =>
        EngineObject.IsAlive(parent) ? AddChild(parent, new SceneObject()) : null;

    public static SceneObject? ExtAddChild(SceneObject? parent, string name) =>
        EngineObject.IsAlive(parent) ? AddChild(parent, name == null ? new SceneObject() : new SceneObject(name)) : null;

    /// <summary>A clone of <paramref name="template"/> as a child, keeping the template's local placement, on the parent's layer.</summary>
    public static SceneObject? ExtAddChild(SceneObject? parent, SceneObject? template)
    {
        if (!EngineObject.IsAlive(parent) || !EngineObject.IsAlive(template))
        {
            return null;
        }

        return AddChild(parent, EngineObject.Instantiate(template));
    }

    /// <summary>
    /// Shows or hides a UI object by moving it 10000 down or up, keeping it active so its
    /// components run on; nothing when it already shows as asked.
    /// </summary>
    public static void ExtSetUIActive(SceneObject? go, bool active)
    {
        if (!EngineObject.IsAlive(go) || active == ExtGetUIActive(go))
        {
            return;
        }

        var tf = go.Transform;
        var p = tf.LocalPosition;
        p.Y += active ? -UIHideOffset : UIHideOffset;
        tf.LocalPosition = p;
        go.SetActive(true);
    }

    public static bool ExtGetUIActive(SceneObject? go) =>
        EngineObject.IsAlive(go) && go.Transform.LocalPosition.Y <= UIHiddenAbove;

    /// <summary>With <paramref name="addIfNotExist"/>, the T already there if any; otherwise a new T.</summary>
    public static T? ExtAddComponent<T>(SceneObject? go, bool addIfNotExist)
        where T : Component, new()
    {
        if (!EngineObject.IsAlive(go))
        {
            return null;
        }

        if (addIfNotExist)
        {
            var existing = go.GetComponent<T>();
            if (existing != null)
            {
                return existing;
            }
        }

        return go.AddComponent<T>();
    }

    public static T? ExtGetComponent<T>(SceneObject? go)
        where T : class => EngineObject.IsAlive(go) ? go.GetComponent<T>() : null;

    public static T? ExtGetComponentInChildren<T>(SceneObject? go)
        where T : class => EngineObject.IsAlive(go) ? go.GetComponentInChildren<T>() : null;

    public static T? ExtGetComponentInParent<T>(SceneObject? go)
        where T : class => EngineObject.IsAlive(go) ? go.GetComponentInParent<T>() : null;

    public static T[]? ExtGetComponents<T>(SceneObject? go)
        where T : class => EngineObject.IsAlive(go) ? go.GetComponents<T>() : null;

    public static T[]? ExtGetComponentsInChildren<T>(SceneObject? go, bool includeInactive)
        where T : class => EngineObject.IsAlive(go) ? go.GetComponentsInChildren<T>(includeInactive) : null;

    public static T[]? ExtGetComponentsInParent<T>(SceneObject? go, bool includeInactive)
        where T : class => EngineObject.IsAlive(go) ? go.GetComponentsInParent<T>(includeInactive) : null;

    private static SceneObject AddChild(SceneObject parent, SceneObject child)
    {
        child.Transform.SetParent(parent.Transform, false);
        child.Layer = parent.Layer;
        return child;
    }
}
