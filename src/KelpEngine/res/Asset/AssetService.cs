using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Scene;

namespace KelpEngine.Asset;

/// <summary>
/// The one entry through which the host and the Lua logic get assets and give them back. Loads
/// go through the asset manager; given-back instances wait in the asset cache and are destroyed
/// by their life: at once, by the UI-state trim, by the full trim, or at shutdown. Main thread only.
/// </summary>
public sealed class AssetService : Singleton<AssetService>
{
    public const int CacheUIStateCount = 2;

    /// <summary>When false, the UI-state trim stops before the garbage hook and the unused-resource sweep.</summary>
    public static bool AlwaysGc = true;

    /// <summary>Asked with true to collect the Lua side's garbage.</summary>
    public Action<bool>? LuaGCHook;

    private Transform? _root;
    private AssetManager? _assetManager;
    private AssetLoader? _loader;
    private AssetPreloader? _preloader;
    private BundleMediator? _bundleMediator;
    private KelpArrayList<string>? _tempList;
    private KelpArrayList<string>? _tempList2;

    /// <summary>The UI state service's current state name; null while there is no UI state service.</summary>
    internal static Func<string>? CurrentUIStateName { get; set; }

    public override bool Initialize()
    {
        var go = new SceneObject("AssetService");
        EngineObject.DontDestroyOnLoad(go);
        _root = go.Transform;
        _assetManager = new AssetManager();
        _assetManager.Create(_root);
        _bundleMediator = go.AddComponent<BundleMediator>();
        _bundleMediator.Initialize();
        _loader = go.AddComponent<AssetLoader>();
        _loader.Initialize(_assetManager);
        _preloader = go.AddComponent<AssetPreloader>();
        _preloader.Initialize(_loader);
        _tempList = new KelpArrayList<string>(8, 0);
        _tempList2 = new KelpArrayList<string>(8, 0);
        return true;
    }

    public override void Uninitialize()
    {
        Destroy();
        _assetManager?.Destroy();
        _assetManager = null;
        if (_root != null)
        {
            ExtObject.ExtDestroy(_root.SceneObject);
        }

        _tempList?.Clear();
        _tempList2?.Clear();
        _root = null;
        LuaGCHook = null;
    }

    /// <summary>Stops and removes the preloader, the loader and the bundle mediator, those that are present.</summary>
    public void Destroy()
    {
        if (_preloader != null)
        {
            _preloader.Uninitialize();
            EngineObject.DestroyImmediate(_preloader);
            _preloader = null;
        }

        if (_loader != null)
        {
            _loader.Uninitialize();
            EngineObject.DestroyImmediate(_loader);
            _loader = null;
        }

        if (_bundleMediator != null)
        {
            _bundleMediator.Uninitialize();
            EngineObject.DestroyImmediate(_bundleMediator);
            _bundleMediator = null;
        }
    }

    public UIAsset? LoadUIAsset(string filename, int lifeType) => LoadAsset(AssetType.UI, filename, lifeType, false) as UIAsset;

    public ModelAsset? LoadModelAsset(string filename, int lifeType) => LoadAsset(AssetType.Model, filename, lifeType, false) as ModelAsset;

    public BaseAsset? LoadInstantiateAsset(string filename, int lifeType) => LoadAsset(AssetType.Instantiate, filename, lifeType, false);

    public BaseAsset? LoadPrimitiveAsset(string filename, int lifeType) => LoadAsset(AssetType.Primitive, filename, lifeType, false);

    /// <param name="fileExt">Not used.</param>
    public AudioAsset? LoadAudioAsset(string filename, int lifeType, string? fileExt) => LoadAsset(AssetType.Audio, filename, lifeType, false) as AudioAsset;

    public SpriteAsset? LoadSpriteAsset(string filename, int lifeType) => LoadAsset(AssetType.Sprite, filename, lifeType, false) as SpriteAsset;

    public SpriteAtlasAsset? LoadSpriteAtlasAsset(string filename, int lifeType) => LoadAsset(AssetType.SAtlas, filename, lifeType, false) as SpriteAtlasAsset;

    public OspreyAsset? LoadOspreyAsset(string filename, int lifeType) => LoadAsset(AssetType.Osprey, filename, lifeType, false) as OspreyAsset;

    /// <summary>The form controller <typeparamref name="T"/> with its form clone; a cached controller of the class is taken first.</summary>
    public T? LoadFormAsset<T>(int life)
        where T : UIFormAsset, new()
    {
        var controller = new T();
        var data = new AssetData
        {
            Priority = 0,
            Callback = null,
            Type = AssetType.UIForm,
            Name = typeof(T).Name,
            Filename = controller.GetPath(),
            Factory = AssetClassFactory.GetUIFormAssetClassFactory(controller),
            Life = life,
            StateName = string.Empty,
            Count = 1,
        };
        var ba = _assetManager?.Load(ref data, false);
        if (ba == null)
        {
            KelpLog.LogE("AssetService.LoadAsset : failed to load asset - {0}", data.Name);
            return null;
        }

        AdjustAssetLife(ba, life);
        return ba as T;
    }

    /// <summary>Gives an instance back; null is ignored.</summary>
    public void Unload(BaseAsset? ba)
    {
        if (ba == null)
        {
            return;
        }

        if (_assetManager != null)
        {
            _assetManager.Unload(ba, SingletonState == SingletonState.Uninitializing);
            return;
        }

        if (AssetProcessor.ProcessDestroy(ba))
        {
            ResService.UnloadResource(ba.Resource, false);
            ba.Resource = null;
            ba.BaseData.Factory?.DestroyObject(ba);
        }
    }

    /// <summary>Queues an asynchronous load; the result comes through <paramref name="callback"/> and the instances wait in the cache.</summary>
    public void LoadAsyn(int type, int loadPriority, string filename, int life, IAssetLoadCallback? callback, int cnt)
    {
        if (cnt < 1 || string.IsNullOrEmpty(filename))
        {
            KelpLog.LogE("AssetService.AddLoad : invalid parameter");
            return;
        }

        if (_loader == null)
        {
            return;
        }

        var data = new AssetData
        {
            Priority = loadPriority,
            Callback = callback,
            Type = type,
            Name = filename,
            Filename = filename,
            Factory = AssetClassFactory.GetFactory(type),
            Life = life,
            StateName = GetLifeStateName(life),
            Count = cnt,
        };
        _loader.AddTask(ref data);
    }

    /// <summary>Drops a receiver's queued and running loads of <paramref name="assetName"/>, or all of them for an empty name.</summary>
    public void CancelAsyn(IAssetLoadCallback? callback, string? assetName) => _loader?.CancelTask(callback, assetName);

    /// <summary>
    /// The UI-state trim: keeps the UI-state assets of the (at most) two newest states of
    /// <paramref name="uiStateHistory"/> (newest last) that own cached instances, and destroys
    /// every other cached instance that the trim lets go.
    /// </summary>
    public void ClearUIStateCache(KelpArrayList<string>? uiStateHistory)
    {
        if (_loader == null || _assetManager == null || _tempList == null || _tempList2 == null)
        {
            return;
        }

        _tempList.Clear();
        _tempList2.Clear();
        bool walkFilled = false;
        if (uiStateHistory != null)
        {
            _assetManager.GetCacheUIState(ref _tempList);
            _loader.GetUIState(ref _tempList);
            for (int i = uiStateHistory.Count - 1; i >= 0; i--)
            {
                string name = uiStateHistory[i];
                if (string.IsNullOrEmpty(name) || !AssetAssistor.ContainsIgnoreCase(_tempList, name))
                {
                    continue;
                }

                _tempList2.Add(name);
                if (_tempList2.Count >= CacheUIStateCount)
                {
                    walkFilled = true;
                    break;
                }
            }
        }

        _assetManager.ClearCache(_tempList2);
        _loader.ClearTask(_tempList2);
        if (!AlwaysGc)
        {
            return;
        }

        if (walkFilled)
        {
            LuaGCHook?.Invoke(true);
        }

        UnloadUnusedResources();
    }

    /// <summary>The full trim: destroys every cached instance except the UI-state ones of the current state.</summary>
    public void UnloadAllUnusedAssets()
    {
        _assetManager?.ClearCacheMutUIState(GetCurrentUIStateName());
        LuaGCHook?.Invoke(true);
        UnloadUnusedResources();
    }

    /// <summary>Starts the resident-bundle preload.</summary>
    public void StartPreloadResidentBundle(Action? callback) => _preloader?.StartResidentBundle(callback);

    /// <summary>Starts the after-update preload.</summary>
    public void StartPreloadAfterResident(Action<bool>? callback) => _preloader?.StartAfterUpdate(callback);

    /// <summary>The asynchronous loader; null before initialisation and after <see cref="Destroy"/>.</summary>
    internal AssetLoader? Loader => _loader;

    internal AssetPreloader? Preloader => _preloader;

    internal BundleMediator? Mediator => _bundleMediator;

    public AssetManager? GetAssetManager() => _assetManager;

    /// <summary>The owning state that an asset of <paramref name="life"/> records.</summary>
    internal static string GetLifeStateName(int life) => life switch
    {
        LifeType.UIState => GetCurrentUIStateName(),
        LifeType.Manual => "Manual",
        _ => string.Empty,
    };

    private static string GetCurrentUIStateName() => CurrentUIStateName?.Invoke() ?? string.Empty;

    /// <summary>A life is only ever lowered, never raised.</summary>
    private static void AdjustAssetLife(BaseAsset ba, int life)
    {
        if (life < ba.BaseData.Life)
        {
            ba.BaseData.Life = life;
            ba.BaseData.StateName = GetLifeStateName(life);
        }
    }

    private static void UnloadUnusedResources()
    {
        if (ResService.IsValidate())
        {
            ResService.GetInstance().UnloadUnusedAssets(null);
        }
    }

    private BaseAsset? LoadAsset(int type, string filename, int life, bool clone)
    {
        var data = new AssetData
        {
            Priority = 0,
            Callback = null,
            Type = type,
            Name = filename,
            Filename = filename,
            Factory = AssetClassFactory.GetFactory(type),
            Life = life,
            StateName = GetLifeStateName(life),
            Count = 1,
        };
        var ba = _assetManager?.Load(ref data, clone);
        if (ba == null)
        {
            KelpLog.LogE("AssetService.LoadAsset : failed to load asset - {0}", filename);
            return null;
        }

        if (ba.BaseData.Type != type)
        {
            KelpLog.LogE("AssetService.LoadAsset : type mismatch - {0}, type - {1};{2}", filename, ba.BaseData.Type, type);
            Unload(ba);
            return null;
        }

        AdjustAssetLife(ba, life);
        return ba;
    }
}
