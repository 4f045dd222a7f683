namespace KelpEngine.Base;

/// <summary>Life state of a registered service.</summary>
public enum SingletonState
{
    /// <summary>Not registered: new, refused, removed or torn down.</summary>
    None = 0,

    /// <summary>Inside <c>Initialize</c> during registration.</summary>
    Initializing = 1,

    /// <summary>Registered and running.</summary>
    Running = 2,

    /// <summary>Inside <c>Uninitialize</c> during removal or teardown.</summary>
    Uninitializing = 3,
}

/// <summary>Base of every plain service; its life is driven by <see cref="SingletonManager"/>.</summary>
public abstract class Singleton : IRegisteredService
{
    /// <summary>Written only by <see cref="SingletonManager"/>.</summary>
    public SingletonState SingletonState { get; internal set; }

    SingletonState IRegisteredService.State
    {
        get => SingletonState;
        set => SingletonState = value;
    }

    /// <summary>Runs during registration; false refuses it.</summary>
    public abstract bool Initialize();

    public abstract void Uninitialize();

    public abstract void InternalUninitialize();
}

/// <summary>A plain service with one lazily created instance per process.</summary>
public abstract class Singleton<T> : Singleton
    where T : Singleton<T>, new()
{
    private static T? _instance;

    /// <summary>
    /// The instance, created and registered on first request. Inside the instance's own
    /// <c>Initialize</c> this returns the instance being initialised. Null only when
    /// <c>Initialize</c> refused the registration.
    /// </summary>
    public static T GetInstance() =>
        _instance ?? SingletonSlot.Fill(ref _instance, new T(), static created => SingletonManager.Add(created), null)!;

    /// <summary>True when the instance exists; never creates it.</summary>
    public static bool IsValidate() => _instance != null;

    public static void DestroyInstance()
    {
        if (_instance != null)
        {
            SingletonManager.Remove(_instance);
        }
    }

    public override void InternalUninitialize()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
