using Vireo.Scene;

namespace Vireo.SceneManagement;

/// <summary>One loaded scene: its root objects are the roots that joined it.</summary>
public sealed class VireoScene
{
    internal VireoScene(int handle, string name, string path)
    {
        Handle = handle;
        Name = name;
        Path = path;
    }

    public int Handle { get; }

    public string Name { get; }

    /// <summary>Where it was read from: "bundle:entry" or a file; empty for the start scene.</summary>
    public string Path { get; }

    /// <summary>False once the scene was unloaded or replaced.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene's root objects, in the order of the roots of the world.</summary>
    public List<SceneObject> GetRootGameObjects()
    {
        var roots = new List<SceneObject>();
        if (!IsLoaded)
        {
            return roots;
        }

        foreach (var root in World.Roots)
        {
            if (root.SceneHandle == Handle && !root.SurvivesSceneLoad && !root.IsDestroyed)
            {
                roots.Add(root);
            }
        }

        return roots;
    }

    public override string ToString() => Name;
}
