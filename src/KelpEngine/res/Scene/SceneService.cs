/*
 * Wraps the engine's SceneManager so that scripts can load and unload scenes by name and get the
 * outcome through one handler shape: progress, done flag and, for the Lua load, the scene's first
 * root. The asynchronous loads end in StartLoad, which turns a refused or failed load into an
 * error line and a call with done false. A handler may run before the starting method returns,
 * when the operation is refused or the wanted scene is already active; otherwise it runs on
 * completion. Handlers may be null throughout.
 */
using KelpEngine.Base;

using Vireo.SceneManagement;

using Transform = Vireo.Scene.Transform;

namespace KelpEngine.Scene;

/// <summary>
/// The layer through which the Lua logic loads and unloads scenes by name and hears when a load
/// or unload has finished. Every asynchronous operation calls its handler once; a scene that is
/// missing, cannot be read or cannot be unloaded is an error line and a call with done false.
/// </summary>
public sealed class SceneService : TiroSingleton<SceneService>
{
    public delegate void OnVireoSceneLoadDelegate(float progress, bool isDone, Transform? rootTf);

    /// <summary>
    /// Held in one field so that Initialize and Uninitialize add and remove the same delegate.
    /// </summary>
    private static readonly Action<VireoScene, LoadSceneMode> OwnListener = OnVireoSceneLoaded;

    public override bool Initialize()
    {
        SceneManager.SceneLoaded += OwnListener;
        return true;
    }

    public override void Uninitialize() => SceneManager.SceneLoaded -= OwnListener;

    public void RegisterSceneLoaded(Action<VireoScene, LoadSceneMode>? handler)
    {
        if (handler != null)
        {
            SceneManager.SceneLoaded += handler;
        }
    }

    public void UnRegisterSceneLoaded(Action<VireoScene, LoadSceneMode>? handler)
    {
        if (handler != null)
        {
            SceneManager.SceneLoaded -= handler;
        }
    }

    public VireoScene? GetVireoSceneByName(string? name) => SceneManager.GetSceneByName(name);

    public void LoadVireoScene(string? name, LoadSceneMode mode) => SceneManager.LoadScene(name, mode);

    public void LoadVireoSceneAsync(string? name, LoadSceneMode mode, OnVireoSceneLoadDelegate? handler) =>
        StartLoad(name, mode, handler, withRoot: false, "LoadVireoSceneAsync");

    public void LoadVireoSceneAsyncLua(string? name, int mode, OnVireoSceneLoadDelegate? handler)
    {
        // When the wanted scene is already the active one, nothing is reloaded: the handler hears
        // progress 1 and done at once, with the root that a fresh load would have passed.
        if (string.Equals(SceneManager.GetActiveScene().Name, name, StringComparison.Ordinal))
        {
            handler?.Invoke(1, true, FirstRoot(name));
            return;
        }

        StartLoad(name, (LoadSceneMode)mode, handler, withRoot: true, "LoadVireoSceneAsyncLua");
    }

    public void UnLoadVireoSceneAsyncLua(string? name, int mode, OnVireoSceneLoadDelegate? handler)
    {
        var operation = SceneManager.UnloadSceneAsync(name);
        // A null operation means the unload never started, so no completion will follow and the
        // handler has to be told here.
        if (operation == null)
        {
            KelpLog.LogE("SceneService.UnLoadVireoSceneAsyncLua : cannot unload the scene \"" + name + "\": it is not loaded, or it is the only one loaded");
            handler?.Invoke(0, false, null);
            return;
        }

        if (handler != null)
        {
            operation.Completed += op => handler(op.Progress, op.IsDone, null);
        }
    }

    public void LoadVireoSceneAsync(string? name, LoadSceneMode mode, string? lastScene, bool cleanLast, OnVireoSceneLoadDelegate? handler)
    {
        // The new load waits for the old scene's unload only when one really started. With
        // cleanLast false, or when the old scene cannot be unloaded, unload is null and the load
        // begins at once, without an error line for the old scene.
        var unload = cleanLast ? SceneManager.UnloadSceneAsync(lastScene) : null;
        if (unload == null)
        {
            StartLoad(name, mode, handler, withRoot: false, "LoadVireoSceneAsync");
            return;
        }

        unload.Completed += op =>
        {
            if (op.IsDone)
            {
                StartLoad(name, mode, handler, withRoot: false, "LoadVireoSceneAsync");
            }
        };
    }

    private static void OnVireoSceneLoaded(VireoScene scene, LoadSceneMode mode) => KelpLog.LogD("OnVireoSceneLoaded:" + scene.Path);

    /// <summary>
    /// Gives null both when no scene of that name is found and when the scene has no root objects,
    /// so a handler can get done true with a null root.
    /// </summary>
    private static Transform? FirstRoot(string? name)
    {
        var scene = SceneManager.GetSceneByName(name);
        if (scene == null)
        {
            return null;
        }

        var roots = scene.GetRootGameObjects();
        return roots.Count > 0 ? roots[0].Transform : null;
    }

    private static void StartLoad(string? name, LoadSceneMode mode, OnVireoSceneLoadDelegate? handler, bool withRoot, string operationName)
    {
        var operation = SceneManager.LoadSceneAsync(name, mode);
        if (operation == null)
        {
            KelpLog.LogE("SceneService." + operationName + " : there is no scene \"" + name + "\"");
            handler?.Invoke(0, false, null);
            return;
        }

        operation.Completed += op =>
        {
            // The cast is needed to read Succeeded: completion alone does not mean that the scene
            // was loaded.
            var scene = (SceneOperation)op;
            if (!scene.Succeeded)
            {
                KelpLog.LogE("SceneService." + operationName + " : the scene \"" + name + "\" could not be loaded");
                handler?.Invoke(op.Progress, false, null);
                return;
            }

            // The root is looked up only now, since the scene's objects are there to be found once
            // the load has succeeded.
            handler?.Invoke(op.Progress, op.IsDone, withRoot ? FirstRoot(name) : null);
        };
    }
}
