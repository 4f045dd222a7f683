using Vireo.Resources;

namespace Vireo.SceneManagement;

/// <summary>An asynchronous scene load or unload; <see cref="Succeeded"/> tells whether it did what was asked.</summary>
public sealed class SceneOperation : AsyncOperation
{
    /// <summary>The scene loaded or unloaded; null when a load failed.</summary>
    public VireoScene? Scene { get; private set; }

    public bool Succeeded { get; private set; }

    internal void Finish(VireoScene? scene, bool succeeded)
    {
        Scene = scene;
        Succeeded = succeeded;
        Complete();
    }
}
