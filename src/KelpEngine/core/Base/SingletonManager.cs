using Vireo;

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

    public static bool Add(Singleton? instance)
    {
        if (instance == null || Singletons.Contains(instance))
        {
            return false;
        }

        instance.SingletonState = SingletonState.Initializing;
        if (!instance.Initialize())
        {
            instance.SingletonState = SingletonState.None;
            return false;
        }

        instance.SingletonState = SingletonState.Running;
        Singletons.Add(instance);
        return true;
    }

    public static bool Add(TiroSingleton? instance)
    {
        if (!EngineObject.IsAlive(instance) || TiroSingletons.Contains(instance))
        {
            return false;
        }

        instance.SingletonState = SingletonState.Initializing;
        if (!instance.Initialize())
        {
            instance.SingletonState = SingletonState.None;
            return false;
        }

        instance.SingletonState = SingletonState.Running;
        TiroSingletons.Add(instance);
        return true;
    }

    public static void Remove(Singleton? instance)
    {
        if (instance == null)
        {
            return;
        }

        Singletons.Remove(instance);
        TearDown(instance);
    }

    public static void Remove(TiroSingleton? instance)
    {
        if (instance == null)
        {
            return;
        }

        TiroSingletons.Remove(instance);
        TearDown(instance);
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
            while (Singletons.Count > 0 && steps++ < MaxTeardownSteps)
            {
                int last = Singletons.Count - 1;
                var instance = Singletons[last];
                Singletons.RemoveAt(last);
                TearDown(instance);
            }

            while (TiroSingletons.Count > 0 && steps++ < MaxTeardownSteps)
            {
                int last = TiroSingletons.Count - 1;
                var instance = TiroSingletons[last];
                TiroSingletons.RemoveAt(last);
                TearDown(instance);
            }
        }

        if (steps >= MaxTeardownSteps)
        {
            Vireo.Debug.LogError("SingletonManager.Clear : services kept registering during teardown; giving up");
            Singletons.Clear();
            TiroSingletons.Clear();
        }

        if (EngineObject.IsAlive(_tiroSingletonGo))
        {
            EngineObject.DestroyImmediate(_tiroSingletonGo);
        }
    }

    private static void TearDown(Singleton instance)
    {
        // Already on its way down: a service that destroys itself from its own Uninitialize.
        if (instance.SingletonState == SingletonState.Uninitializing)
        {
            return;
        }

        instance.SingletonState = SingletonState.Uninitializing;
        try
        {
            instance.Uninitialize();
        }
        catch (Exception e)
        {
            // The rest of the teardown must still run.
            Vireo.Debug.LogException(e);
        }

        instance.InternalUninitialize();
        instance.SingletonState = SingletonState.None;
    }

    private static void TearDown(TiroSingleton instance)
    {
        if (instance.SingletonState == SingletonState.Uninitializing)
        {
            return;
        }

        instance.SingletonState = SingletonState.Uninitializing;
        try
        {
            instance.Uninitialize();
        }
        catch (Exception e)
        {
            // The rest of the teardown must still run.
            Vireo.Debug.LogException(e);
        }

        instance.InternalUninitialize();
        instance.SingletonState = SingletonState.None;
    }
}
