using KelpEngine.Base;
using Vireo.Scene;

namespace KelpEngine.Native;

/// <summary>
/// The scene objects the device bridges live on: one per bridge, named exactly as its class
/// (the plugin addresses its messages by that name), a child of the persistent "TiroSingleton".
/// </summary>
internal static class BridgeObject
{
    /// <summary>Makes the object once and gives the bridge on it, the one already there or a new one.</summary>
    public static T Create<T>(ref SceneObject? go, string name)
        where T : Component, new()
    {
        if (!EngineObject.IsAlive(go))
        {
            go = new SceneObject(name);
            go.Transform.SetParent(SingletonManager.TiroSingletonGo.Transform, worldPositionStays: false);
        }

        return ExtGameObject.ExtAddComponent<T>(go, true)!;
    }

    public static void Destroy(ref SceneObject? go)
    {
        if (EngineObject.IsAlive(go))
        {
            EngineObject.Destroy(go);
        }

        go = null;
    }
}
