using KelpEngine.PLink;

using Vireo.Scene;

namespace Kelp.Game;

/// <summary>Reaching the element table of an instance from its transform.</summary>
public static class ExtTransform
{
    /// <summary>The element table on the transform's own object; parents are not searched.</summary>
    public static PrefabLink? ExtGetRootPrefabLink(Transform? tf) =>
        EngineObject.IsAlive(tf) ? tf.SceneObject.GetComponent<PrefabLink>() : null;
}
