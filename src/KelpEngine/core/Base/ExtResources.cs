using Vireo.Resources;
using Vireo.Scene;

namespace KelpEngine.Base;

/// <summary>The resources installed with the program, addressed by path without extension.</summary>
public static class ExtResources
{
    /// <summary>The built-in resource at <paramref name="path"/>, or null when there is none.</summary>
    public static EngineObject? Load(string path) => BuiltInResources.Load(path);

    /// <summary>Starts an asynchronous load; the request holds the resource once done.</summary>
    public static ResourceRequest LoadAsync(string path) => BuiltInResources.LoadAsync(path);

    /// <summary>Starts the engine's unloading of resources nothing refers to.</summary>
    public static AsyncOperation UnloadUnusedAssets() => BuiltInResources.UnloadUnusedAssets();
}
