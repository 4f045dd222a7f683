using System.Diagnostics.CodeAnalysis;
using System.Numerics;


namespace Vireo.Scene;

/// <summary>
/// Base of everything the engine owns: scene objects, components and loaded resources.
/// Destruction is a state, not a null reference: <see cref="IsAlive"/> is the one test for
/// "missing or destroyed", and the engine never overloads <c>==</c>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    public string Name { get; set; }

    public int InstanceId { get; private set; }

    /// <summary>True once the object has been destroyed; it stays in memory while referenced.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// True from the moment its destruction begins: destroy callbacks that destroy again, add
    /// components, start routines or parent objects under it are refused instead of re-entering.
    /// </summary>
    internal bool IsBeingDestroyed { get; set; }

    /// <summary>The engine's null test: false for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            World.QueueDestroy(obj, 0);
        }
    }

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of frame time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (IsAlive(obj))
        {
            World.QueueDestroy(obj, delaySeconds);
        }
    }

    /// <summary>Destroys the object now, running its destroy callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            obj.DestroyNow();
        }
    }

    /// <summary>Marks the root of the object's hierarchy to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (IsAlive(go))
        {
            go.Transform.Root.SceneObject.SurvivesSceneLoad = true;
        }
    }

    /// <summary>A copy of <paramref name="original"/>; for components and objects, the whole hierarchy.</summary>
    public static T Instantiate<T>(T original)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!IsAlive(original))
        {
            throw new ArgumentException("cannot clone a destroyed object", nameof(original));
        }

        return (T)original.CloneObject();
    }

    /// <summary>
    /// A copy of <paramref name="original"/> whose root stands at the given world position and
    /// rotation before any of its behaviours hears of it; objects that are not part of a scene
    /// are copied as by <see cref="Instantiate{T}(T)"/>.
    /// </summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!IsAlive(original))
        {
            throw new ArgumentException("cannot clone a destroyed object", nameof(original));
        }

        EngineObject copy = original switch
        {
            SceneObject go => SceneCloner.Clone(go, (position, rotation), out _),
            Component c => SceneCloner.CloneComponent(c, (position, rotation)),
            _ => original.CloneObject(),
        };
        return (T)copy;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Runs the destroy callbacks and detaches the object; called once.</summary>
    internal virtual void DestroyNow()
    {
        MarkDestroyed();
        OnDestroyed();
    }

    /// <summary>Resource wrappers release what they hold here; runs on the main thread.</summary>
    protected virtual void OnDestroyed()
    {
    }

    internal virtual EngineObject CloneObject() => MemberwiseCopy();

    /// <summary>A shallow copy with its own identity.</summary>
    internal EngineObject MemberwiseCopy()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.InstanceId = Interlocked.Increment(ref _nextInstanceId);
        copy.IsDestroyed = false;
        return copy;
    }
}
