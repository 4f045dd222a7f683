using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine.Base;

/// <summary>
/// The registry of live services, in registration order. At quit it tears down what is still
/// registered, newest first: plain services, then component services, then the shared host object.
/// </summary>
public static class SingletonManager
{
    /// <summary>Name of the shared scene object that carries the component services.</summary>
    public const string TiroSingletonName = "TiroSingleton";

    // A teardown that keeps creating services would never end; past this many rounds it stops.
    private const int MaxTeardownSteps = 10_000;

    private static SceneObject? _tiroSingletonGo;

    /// <summary>Registered plain services, oldest first.</summary>
    public static KelpArrayList<Singleton> Singletons { get; } = new(8, 0);

    /// <summary>Registered component services, oldest first.</summary>
    public static KelpArrayList<TiroSingleton> TiroSingletons { get; } = new(8, 0);

    /// <summary>The shared host object; made again when missing or destroyed.</summary>
    public static SceneObject TiroSingletonGo
    {
        get
        {
            if (!EngineObject.IsAlive(_tiroSingletonGo))
            {
                _tiroSingletonGo = new SceneObject(TiroSingletonName);
                ExtObject.ExtDontDestroyOnLoad(_tiroSingletonGo);
            }

            return _tiroSingletonGo;
        }
    }

    public static bool Add(Singleton? instance) => instance != null && Register(instance, Singletons);

    public static bool Add(TiroSingleton? instance) => EngineObject.IsAlive(instance) && Register(instance, TiroSingletons);

    public static void Remove(Singleton? instance)
    {
        if (instance != null)
        {
            Singletons.Remove(instance);
            TearDown(instance);
        }
    }

    public static void Remove(TiroSingleton? instance)
    {
        if (instance != null)
        {
            TiroSingletons.Remove(instance);
            TearDown(instance);
        }
    }

    /// <summary>
    /// Tears down everything registered, newest first. Each service leaves the list before its
    /// own teardown runs, so one that removes another, or asks for a service while going down,
    /// can neither tear a service down twice nor leave one alive and unlisted.
    /// </summary>
    public static void Clear()
    {
        int steps = 0;
        while ((Singletons.Count > 0 || TiroSingletons.Count > 0) && steps < MaxTeardownSteps)
        {
            while (steps < MaxTeardownSteps && TearDownNewest(Singletons))
            {
                steps++;
            }

            while (steps < MaxTeardownSteps && TearDownNewest(TiroSingletons))
            {
                steps++;
            }
        }

        if (steps >= MaxTeardownSteps)
        {
            Vireo.Core.Debug.LogError("SingletonManager.Clear : services kept registering during teardown; giving up");
            Singletons.Clear();
            TiroSingletons.Clear();
        }

        if (EngineObject.IsAlive(_tiroSingletonGo))
        {
            EngineObject.DestroyImmediate(_tiroSingletonGo);
        }
    }

    private static bool Register<T>(T instance, KelpArrayList<T> list)
        where T : class, IRegisteredService
    {
        if (list.Contains(instance))
        {
            return false;
        }

        instance.State = SingletonState.Initializing;
        if (!instance.Initialize())
        {
            instance.State = SingletonState.None;
            return false;
        }

        instance.State = SingletonState.Running;
        list.Add(instance);
        return true;
    }

    /// <summary>Takes the newest entry off the list before tearing it down; false when the list is empty.</summary>
    private static bool TearDownNewest<T>(KelpArrayList<T> list)
        where T : class, IRegisteredService
    {
        int last = list.Count - 1;
        if (last < 0)
        {
            return false;
        }

        var instance = list[last];
        list.RemoveAt(last);
        TearDown(instance);
        return true;
    }

    private static void TearDown(IRegisteredService instance)
    {
        // Already on its way down: a service that destroys itself from its own Uninitialize.
        if (instance.State == SingletonState.Uninitializing)
        {
            return;
        }

        instance.State = SingletonState.Uninitializing;
        try
        {
            instance.Uninitialize();
        }
        catch (Exception e)
        {
            // The rest of the teardown must still run.
            Vireo.Core.Debug.LogException(e);
        }

        instance.InternalUninitialize();
        instance.State = SingletonState.None;
    }
}
