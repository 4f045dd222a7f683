using Vireo.Bundles;
using Vireo.Core;
using Vireo.Resources;
using Vireo.Scene;
using Vireo.Templates;

namespace Vireo.SceneManagement;

/// <summary>
/// Loads scenes by name: ".scene" templates (many roots) that an open bundle's manifest names,
/// else "&lt;install&gt;/Data/Scenes/&lt;name&gt;.scene". A scene is read and built completely before
/// anything loaded is replaced, so a scene that fails to load leaves the loaded ones as they are.
/// Asynchronous forms read on a pool thread and build on the main thread at the end of a frame.
/// </summary>
public static class SceneManager
{
    public const string SceneExtension = ".scene";

    private static readonly List<VireoScene> Loaded = [];
    private static VireoScene _active = new(0, string.Empty, string.Empty);
    private static int _lastHandle;

    /// <summary>A scene finished loading; raised after its objects are live.</summary>
    public static event Action<VireoScene, LoadSceneMode>? SceneLoaded;

    /// <summary>The folder of installed scenes.</summary>
    public static string SceneDirectory => Path.Combine(Application.InstallDirectory, "Data", "Scenes");

    public static int SceneCount => Loaded.Count;

    public static VireoScene GetActiveScene() => _active;

    /// <summary>Makes a loaded scene the one that new root objects join.</summary>
    public static bool SetActiveScene(VireoScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !Loaded.Contains(scene))
        {
            return false;
        }

        _active = scene;
        World.SceneHandle = scene.Handle;
        return true;
    }

    public static VireoScene GetSceneAt(int index) => Loaded[index];

    /// <summary>The first loaded scene of that name (exact), or null.</summary>
    public static VireoScene? GetSceneByName(string? name)
    {
        foreach (var scene in Loaded)
        {
            if (string.Equals(scene.Name, name, StringComparison.Ordinal))
            {
                return scene;
            }
        }

        return null;
    }

    /// <summary>Whether a scene of that name can be loaded (an open bundle or the scene folder has it).</summary>
    public static bool Exists(string? name) => Find(name) != null;

    /// <summary>Loads a scene now; null when there is none of that name or it cannot be read (logged).</summary>
    public static VireoScene? LoadScene(string? name, LoadSceneMode mode)
    {
        var source = Find(name);
        if (source == null)
        {
            Debug.LogError($"SceneManager.LoadScene : there is no scene \"{name}\"");
            return null;
        }

        try
        {
            return Build(source, source.Read() ?? throw new InvalidDataException("its bundle was unloaded"), mode);
        }
        catch (Exception e) when (e is TemplateLoadException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"SceneManager.LoadScene : \"{name}\": {e.Message}");
            return null;
        }
    }

    /// <summary>Starts a load; null when there is no scene of that name (logged). A scene that cannot be read completes the operation with nothing loaded (logged).</summary>
    public static SceneOperation? LoadSceneAsync(string? name, LoadSceneMode mode)
    {
        var source = Find(name);
        if (source == null)
        {
            Debug.LogError($"SceneManager.LoadSceneAsync : there is no scene \"{name}\"");
            return null;
        }

        var operation = new SceneOperation();
        ThreadPool.QueueUserWorkItem(
            static state =>
            {
                byte[]? bytes = null;
                string? problem = null;
                try
                {
                    bytes = state.Source.Read() ?? throw new InvalidDataException("its bundle was unloaded");
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Anything escaping a pool thread ends the process; a scene that cannot be
                    // read is this load's failure only.
                    problem = e.Message;
                }

                MainThread.Post(static s => s.State.Operation.CompleteOnMainThread(s.State.Source, s.Bytes, s.Problem, s.State.Mode), (State: state, Bytes: bytes, Problem: problem));
            },
            (Source: source, Operation: operation, Mode: mode),
            preferLocal: false);
        return operation;
    }

    /// <summary>
    /// Starts unloading a loaded scene; its objects go at the end of the frame. Null when no
    /// loaded scene has that name, or it is the only one loaded.
    /// </summary>
    public static SceneOperation? UnloadSceneAsync(string? name)
    {
        var scene = GetSceneByName(name);
        if (scene == null || Loaded.Count < 2)
        {
            return null;
        }

        Loaded.Remove(scene);
        foreach (var root in scene.GetRootGameObjects())
        {
            EngineObject.Destroy(root);
        }

        scene.IsLoaded = false;
        if (ReferenceEquals(_active, scene))
        {
            SetActiveScene(Loaded[0]);
        }

        var operation = new SceneOperation();
        MainThread.Post(static s => s.Operation.Finish(s.Scene, true), (Operation: operation, Scene: scene));
        return operation;
    }

    /// <summary>Back to one empty start scene; run when an engine starts.</summary>
    internal static void Reset()
    {
        foreach (var scene in Loaded)
        {
            scene.IsLoaded = false;
        }

        Loaded.Clear();
        _active = new VireoScene(0, string.Empty, string.Empty);
        Loaded.Add(_active);
        World.SceneHandle = 0;
    }

    private static void CompleteOnMainThread(this SceneOperation operation, SceneSource source, byte[]? bytes, string? problem, LoadSceneMode mode)
    {
        VireoScene? scene = null;
        try
        {
            if (bytes == null)
            {
                throw new InvalidDataException(problem ?? "it could not be read");
            }

            scene = Build(source, bytes, mode);
        }
        catch (Exception e) when (e is TemplateLoadException or InvalidDataException or IOException)
        {
            Debug.LogError($"SceneManager.LoadSceneAsync : \"{source.Name}\": {e.Message}");
        }

        operation.Finish(scene, scene != null);
    }

    private static VireoScene Build(SceneSource source, byte[] bytes, LoadSceneMode mode)
    {
        if (source.Bundle != null && source.Bundle.IsDestroyed)
        {
            throw new InvalidDataException("its bundle was unloaded");
        }

        var template = TemplateReader.ReadScene(source.Path, bytes, source.Name, source.Resolve);
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in Loaded)
            {
                old.IsLoaded = false;
            }

            Loaded.Clear();
            World.UnloadScene();
        }

        var scene = new VireoScene(++_lastHandle, source.Name, source.Path);
        Loaded.Add(scene);
        int joining = World.SceneHandle;
        World.SceneHandle = scene.Handle;
        try
        {
            var live = EngineObject.Instantiate(template);
            live.Transform.MoveChildrenToRoots();

            EngineObject.DestroyImmediate(live);
        }
        finally
        {
            World.SceneHandle = joining;
            EngineObject.DestroyImmediate(template);
        }

        if (mode == LoadSceneMode.Single)
        {
            SetActiveScene(scene);
        }

        var handlers = SceneLoaded;
        if (handlers != null)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<VireoScene, LoadSceneMode>)handler)(scene, mode);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }

        return scene;
    }

    private static SceneSource? Find(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name.Contains('\0') || name is "." or "..")
        {
            return null;
        }

        foreach (var bundle in Bundle.AllLoaded)
        {
            string? entry = bundle.FindScene(name);
            if (entry != null)
            {
                return new SceneSource(name, bundle.Name + ":" + entry, bundle, entry);
            }
        }

        string file = Path.Combine(SceneDirectory, name + SceneExtension);
        return File.Exists(file) ? new SceneSource(name, file, null, file) : null;
    }

    private sealed record SceneSource(string Name, string Path, Bundle? Bundle, string Entry)
    {
        public byte[]? Read() => Bundle != null ? Bundle.ReadEntry(Entry, TemplateReader.MaxBytes) : File.ReadAllBytes(Entry);

        public EngineObject? Resolve(string path, Type type) =>
            Bundle != null ? Bundle.Resolve(path, type, Path) : BuiltInResources.LoadOrThrow(path, type);
    }
}
