using System.Numerics;

using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine.Base;

/// <summary>Null-safe helpers on engine objects; a missing object is null or destroyed.</summary>
public static class ExtObject
{
    public static bool IsNull(EngineObject? o) => !EngineObject.IsAlive(o);

    /// <summary>Destroys at the end of the frame while the frame loop runs, at once otherwise.</summary>
    public static void ExtDestroy(EngineObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return;
        }

        if (Application.IsPlaying)
        {
            EngineObject.Destroy(obj);
        }
        else
        {
            EngineObject.DestroyImmediate(obj);
        }
    }

    public static void ExtDestroy(EngineObject? obj, float delayTime)
    {
        if (EngineObject.IsAlive(obj))
        {
            EngineObject.Destroy(obj, delayTime);
        }
    }

    public static void ExtDestroyImmediate(EngineObject? obj)
    {
        if (EngineObject.IsAlive(obj))
        {
            EngineObject.DestroyImmediate(obj);
        }
    }

    public static EngineObject? ExtInstantiate(EngineObject? source) =>
        EngineObject.IsAlive(source) ? EngineObject.Instantiate(source) : null;

    /// <summary>A clone placed at the given world position and rotation.</summary>
    public static EngineObject? ExtInstantiate(EngineObject? source, Vector3 position, Quaternion rotation) =>
        EngineObject.IsAlive(source) ? EngineObject.Instantiate(source, position, rotation) : null;

    /// <summary>Marks the object to survive scene loads; only while the frame loop runs.</summary>
    public static void ExtDontDestroyOnLoad(EngineObject? obj)
    {
        if (Application.IsPlaying && EngineObject.IsAlive(obj))
        {
            EngineObject.DontDestroyOnLoad(obj);
        }
    }
}
