using Vireo.Scene;

namespace KelpEngine.Base;

/// <summary>Base of services that are engine components, living on the shared object "TiroSingleton".</summary>
public abstract class TiroSingleton : Behaviour, IRegisteredService
{
    /// <summary>Written only by <see cref="SingletonManager"/>.</summary>
    public SingletonState SingletonState { get; internal set; }

    SingletonState IRegisteredService.State
    {
        get => SingletonState;
        set => SingletonState = value;
    }

    public abstract bool Initialize();

    public abstract void Uninitialize();

    public abstract void InternalUninitialize();
}

/// <summary>A component service with one lazily created instance per process.</summary>
public abstract class TiroSingleton<T> : TiroSingleton
    where T : TiroSingleton<T>, new()
{
    private static T? _instance;

    /// <summary>What <see cref="GetInstance"/> returns.</summary>
    public static T Instance => GetInstance();

    /// <summary>
    /// The instance, attached to the shared host object and registered on first request. Null
    /// only when <c>Initialize</c> refused the registration.
    /// </summary>
    public static T GetInstance()
    {
        if (EngineObject.IsAlive(_instance))
        {
            return _instance;
        }

        // The component's creation callback runs inside AddComponent, before registration.
        return SingletonSlot.Fill(
            ref _instance,
            SingletonManager.TiroSingletonGo.AddComponent<T>(),
            static created => SingletonManager.Add(created),
            static refused => EngineObject.DestroyImmediate(refused))!;
    }

    /// <summary>True when the instance exists and has not been destroyed; never creates it.</summary>
    public static bool IsValidate() => EngineObject.IsAlive(_instance);

    public static void DestroyInstance()
    {
        if (EngineObject.IsAlive(_instance))
        {
            SingletonManager.Remove(_instance);
        }
    }

    public override void InternalUninitialize()
    {
        // Destroyed at once rather than at the end of the frame, so that a service asked for
        // again in the same frame is a new component and not the one on its way out.
        EngineObject.DestroyImmediate(this);
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
