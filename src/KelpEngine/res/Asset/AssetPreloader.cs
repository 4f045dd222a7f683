using System.Collections;

using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Bundles;
using Vireo.Scene;

using VireoBundle = Vireo.Bundles.Bundle;

namespace KelpEngine.Asset;

/// <summary>
/// The two preload phases at the end of the update: the resident bundles, then the bundles
/// flagged for preloading (each opened once, one after the other, and released again) together
/// with the shaders of the shader bundle, loaded one at a time, the last-listed first. Both
/// advance one item a frame, every other frame while the asset loader is busy.
/// </summary>
public sealed class AssetPreloader : Behaviour
{
    public const string ShaderBundlePath = "shader.ab";

    private AssetLoader? _loader;
    private Action<bool>? _allCompletedCallback;
    private KelpObjList<string>? _bundleFiles;
    private bool _bundleLoading;
    private VireoBundle? _shaderBundle;
    private KelpArrayList<string>? _shaderFilename;
    private BundleAssetRequest? _shaderRequest;

    /// <summary>The shaders loaded by the latest after-update preload, in load order.</summary>
    internal List<EngineObject> LoadedShaders { get; } = [];

    public void Initialize(AssetLoader loader) => _loader = loader;

    public void Uninitialize()
    {
        StopAllRoutines();
        _allCompletedCallback = null;
        _shaderRequest = null;
    }

    /// <summary>Runs the mediator's resident-bundle routine; <paramref name="completeCallBack"/> follows it.</summary>
    public void StartResidentBundle(Action? completeCallBack)
    {
        var mediator = BundleMediator.GetInstance();
        if (mediator == null)
        {
            completeCallBack?.Invoke();
            return;
        }

        StartRoutine(mediator.LoadResidentBundles(() => completeCallBack?.Invoke(), null));
    }

    /// <summary>Starts the after-update preload; <paramref name="allCompletedCallback"/> gets true once both phases are done.</summary>
    public void StartAfterUpdate(Action<bool>? allCompletedCallback)
    {
        _allCompletedCallback = allCompletedCallback;
        var config = ResService.IsValidate() ? ResService.GetInstance().PackConfig : null;
        var mediator = BundleMediator.GetInstance();
        if (config == null || mediator == null)
        {
            KelpLog.LogE("Preloader.StartAfterUpdate : resource initialize failed");
            allCompletedCallback?.Invoke(false);
            return;
        }

        _bundleFiles = mediator.GetPreloadBundles();
        _bundleLoading = false;
        _shaderBundle = BundleService.IsValidate() ? BundleService.GetInstance().GetBundle(ShaderBundlePath) : null;
        if (_shaderBundle == null)
        {
            KelpLog.LogE("Preloader.StartAfterUpdate : failed to get shader bundle");
        }

        _shaderFilename = new KelpArrayList<string>(8, 0);
        if (config.GetPackInfo(ShaderBundlePath) is BundlePackInfo shaders)
        {
            foreach (var resource in shaders.Resources)
            {
                _shaderFilename.Add(resource.Path);
            }
        }

        _shaderRequest = null;
        LoadedShaders.Clear();
        StartRoutine(Preload());
    }

    private IEnumerator Preload()
    {
        bool bundlesDone = false;
        bool shadersDone = false;
        while (true)
        {
            if (_loader != null && _loader.IsBusy)
            {
                yield return null;
            }

            if (!bundlesDone)
            {
                bundlesDone = BundleStep();
            }

            if (!shadersDone)
            {
                shadersDone = ShaderStep();
            }

            if (bundlesDone && shadersDone)
            {
                KelpLog.LogD("###Preloading complete.###");
                _allCompletedCallback?.Invoke(true);
                yield break;
            }

            yield return null;
        }
    }

    private bool BundleStep()
    {
        if (_bundleFiles == null)
        {
            return false;
        }

        if (_bundleFiles.Count == 0)
        {
            return true;
        }

        if (_bundleLoading)
        {
            return false;
        }

        _bundleLoading = true;
        BundleMediator.GetInstance()?.LoadBundle(_bundleFiles[0], OnLoadBundleCompleted);
        return false;
    }

    private void OnLoadBundleCompleted(string filename, bool result)
    {
        if (_bundleFiles != null && _bundleFiles.Count > 0)
        {
            _bundleFiles.RemoveAt(0);
        }

        _bundleLoading = false;
        if (result)
        {
            BundleMediator.GetInstance()?.UnloadBundle(filename, true);
        }
    }

    private bool ShaderStep()
    {
        if (_shaderFilename == null)
        {
            return false;
        }

        if (_shaderFilename.Count == 0 || _shaderBundle == null)
        {
            return true;
        }

        if (_shaderRequest != null)
        {
            if (!_shaderRequest.IsDone)
            {
                return false;
            }

            if (_shaderRequest.Asset != null)
            {
                LoadedShaders.Add(_shaderRequest.Asset);
            }

            _shaderRequest = null;
            _shaderFilename.RemoveAt(_shaderFilename.Count - 1);
        }

        if (_shaderFilename.Count > 0)
        {
            try
            {
                _shaderRequest = _shaderBundle.LoadAssetAsync(_shaderFilename[_shaderFilename.Count - 1], typeof(EngineObject));
            }
            catch (MissingReferenceException e)
            {
                // The shader bundle was closed meanwhile: nothing more can come from it.
                KelpLog.LogE("Preloader.ShaderStep : {0}", e.Message);
                _shaderFilename.Clear();
            }
        }

        return false;
    }
}
