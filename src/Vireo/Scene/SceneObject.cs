/*
 * Holds a scene node's components and keeps its activation state in step with its ancestors.
 * Construction creates the transform and lists the node among the roots in World; parenting is
 * kept in Transform, which calls back here when a parent changes. The node's own flag and its
 * parent's state combine into ActiveInHierarchy, a cached value that RefreshHierarchyActive pushes
 * down the tree, activating or deactivating behaviours as it goes. Lookups read the component list
 * directly and walk the tree through the transforms. Destruction goes children first, then
 * components, then the node's place in its parent or the roots.
 */
namespace Vireo.Scene;

/// <summary>
/// A node of the scene: a name, a layer, a tag, an active flag, a transform and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// In order of addition, with the transform at index 0 because the constructor adds it. Lookups
    /// return the earliest match, and DestroyNow relies on this order to take the transform last.
    /// </summary>
    private readonly List<Component> _components = [];
    /// <summary>
    /// The object's own switch, kept even while an ancestor is off. ActiveInHierarchy is the
    /// combined result.
    /// </summary>
    private bool _activeSelf = true;

    /// <summary>A new active object at the scene root, with a plain transform.</summary>
    public SceneObject(string name = "New Object")
        : this(name, rect: false)
    {
    }

    private SceneObject(string name, bool rect)
        : base(name)
    {
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        ActiveInHierarchy = true;
        World.AddRoot(this);
    }

    public Transform Transform { get; private set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Set by <see cref="EngineObject.DontDestroyOnLoad"/> on root objects.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>The scene a root object belongs to; set whenever it becomes a root.</summary>
    internal int SceneHandle { get; set; }

    /// <summary>
    /// Backs Transform.GetSiblingIndex for an object without a parent, whose order is held by World
    /// and not by a child list.
    /// </summary>
    internal int RootIndex => World.RootIndexOf(this);

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>A new active object whose transform is a <see cref="RectTransform"/>, for UI.</summary>
    public static SceneObject CreateUI(string name = "New UI Object") => new(name, rect: true);

    /// <summary>The first active object named <paramref name="name"/> (roots in order, each before its children), or null.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            // Roots that are switched off are rejected inside FindActive, so their whole subtree
            // is skipped.
            if (FindActive(roots[i], name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Stores the flag even when the visible state can't change. With an inactive parent,
    /// SetActive(true) sets _activeSelf, but true &amp;&amp; false is still false, so no callback
    /// runs; the behaviours activate later, when the parent switches on and refreshes its children.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshHierarchyActive();
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Transforms are refused because the constructor has already made the object's one;
        // abstract types are refused because they can't be instantiated.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// T need only be a class type, so an interface works too and matches the first live component
    /// that implements it.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        CollectOwn(found);
        return [.. found];
    }

    /// <summary>
    /// Depth first: this object, then each child's whole subtree in order. The first match wins, so
    /// a deep match under the first child beats a direct match on the second.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null)
            {
                return own;
            }
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    /// <summary>
    /// The search starts at this object itself and moves up, so the nearest match is returned.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (includeInactive || t.SceneObject.ActiveInHierarchy)
            {
                var c = t.SceneObject.GetComponent<T>();
                if (c != null)
                {
                    return c;
                }
            }
        }

        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (includeInactive || t.SceneObject.ActiveInHierarchy)
            {
                t.SceneObject.CollectOwn(found);
            }
        }

        return [.. found];
    }

    internal void RefreshHierarchyActive()
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == ActiveInHierarchy)
        {
            return;
        }

        // Stored before any callback runs: children compute their state from this value, and
        // AddComponent reads it to decide whether a behaviour added by a callback is activated at
        // once.
        ActiveInHierarchy = now;

        // Parents switch on before their children and children switch off before their parents.
        if (now)
        {
            NotifyActivation(true);
        }

        // A copy, since callbacks may reparent or destroy children. A child that has moved away
        // meanwhile computes its state from its new parent, so visiting it does no harm.
        foreach (var child in Transform.ChildList.ToArray())
        {
            child.SceneObject.RefreshHierarchyActive();
        }

        if (!now)
        {
            NotifyActivation(false);
        }
    }

    /// <summary>Takes the hierarchy flag from the parent without running callbacks; for objects still being built.</summary>
    internal void RefreshHierarchyActiveFromParent()
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        ActiveInHierarchy = _activeSelf && parentActive;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed || IsBeingDestroyed)
        {
            return;
        }

        // Set before anything is torn down. It stops a callback from re-entering this method,
        // makes AddComponent and SetParent refuse this object, and tells DetachChild to leave the
        // child list alone during the loop below.
        IsBeingDestroyed = true;

        // Children leave the list together once all are gone (see Transform.DetachChild): one
        // by one from its front would cost the square of their number.
        var children = Transform.ChildList;
        if (children.Count > 0)
        {
            foreach (var child in children.ToArray())
            {
                child.SceneObject.DestroyNow();
            }

            children.Clear();
        }

        // A destroy callback may destroy a sibling, so the walk goes over a copy.
        var components = _components.ToArray();
        // Backwards, so later additions go before earlier ones and the transform at index 0 goes
        // last.
        for (int i = components.Length - 1; i >= 0; i--)
        {
            components[i].DestroyComponent();
        }

        if (Transform.Parent != null)
        {
            // Does nothing when the parent is itself being destroyed; that parent clears its list
            // in one step.
            Transform.Parent.DetachChild(Transform);
        }
        else
        {
            World.RemoveRoot(this);
        }

        ActiveInHierarchy = false;
        MarkDestroyed();
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal override EngineObject CloneObject() => SceneCloner.Clone(this);

    /// <summary>Used by the cloner to build a copy whose transform is of the same kind.</summary>
    internal static SceneObject CreateShell(string name, bool rect, bool activeSelf)
    {
        var go = new SceneObject(name, rect);
        go._activeSelf = activeSelf;
        // Both flags are written directly, so no callback runs. The shell starts as a root; for a
        // child, the cloner takes it off the roots, attaches it and recomputes this flag from the
        // parent.
        go.ActiveInHierarchy = activeSelf;
        return go;
    }

    /// <summary>
    /// Neither registers nor activates, unlike AddComponent: the cloner does both once the
    /// references in the whole copy have been redirected.
    /// </summary>
    internal void AddClonedComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed || IsBeingDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object {Name}");
        }

        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            // Registration comes before activation, the same order the cloner keeps.
            World.Register(behaviour);
            if (ActiveInHierarchy)
            {
                behaviour.Activate();
            }
        }

        return component;
    }

    private void NotifyActivation(bool active)
    {
        // A copy, because callbacks may add or remove components. A behaviour added during
        // activation is activated by AddComponent and is absent from this copy, so the loop
        // doesn't activate it twice.
        foreach (var c in _components.ToArray())
        {
            // A callback that flipped the object back has already told the rest.
            if (ActiveInHierarchy != active)
            {
                return;
            }

            if (c is Behaviour b && !b.IsDestroyed)
            {
                if (active)
                {
                    b.Activate();
                }
                else
                {
                    b.Deactivate();
                }
            }
        }
    }

    private void CollectOwn<T>(List<T> into)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive)
        where T : class
    {
        // Stopping here loses nothing, since the descendants of an inactive object are inactive
        // too.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        CollectOwn(into);
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.CollectInChildren(into, includeInactive);
        }
    }

    private static SceneObject? FindActive(SceneObject so, string name)
    {
        // The object's own flag is enough: the walk starts at a root and goes below active objects
        // only, so the ancestors have already been checked.
        if (so.IsDestroyed || !so.ActiveSelf)
        {
            return null;
        }

        if (so.Name == name)
        {
            return so;
        }

        var t = so.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FindActive(t.GetChild(i).SceneObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
