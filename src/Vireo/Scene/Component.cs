/*
 * Ties a component to its owning scene object and sends lookups, destruction and cloning through
 * that owner. Until Attach has run, SceneObject throws, and so do the members that read it.
 * DestroyNow leads to DestroyComponent, which Behaviour overrides to run its callbacks first.
 */
namespace Vireo.Scene;

/// <summary>A part of a scene object. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    protected Component()
        : base(string.Empty)
    {
    }

    /// <summary>The object this component is part of.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    internal bool IsAttached => _sceneObject != null;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Name = owner.Name;
    }

    internal virtual void DestroyComponent()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Marked before the hook runs, so a nested destroy from OnDestroyed returns at the check
        // above.
        MarkDestroyed();
        OnDestroyed();
        // The owner field stays set, so SceneObject still answers after destruction.
        _sceneObject?.RemoveComponent(this);
    }

    internal override void DestroyNow()
    {
        if (this is Transform)
        {
            // A transform goes only with its object.
            SceneObject.DestroyNow();
            return;
        }

        DestroyComponent();
    }

    /// <summary>
    /// Clones the owner's whole hierarchy, then returns this component's counterpart in it.
    /// </summary>
    internal override EngineObject CloneObject() => SceneCloner.CloneComponent(this, null);
}
