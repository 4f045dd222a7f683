using System.Numerics;

using KelpEngine.Base;

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>Hierarchy searches, coordinate conversions and layers for the forms and the scripts.</summary>
public static class UIUtility
{
    public const int c_hideLayer = 31;
    public const int c_uiLayer = 5;
    public const int c_defaultLayer = 0;
    public const int c_UIBottomBg = 18;

    /// <summary>The <typeparamref name="T"/> of <paramref name="go"/>, else the first below it, depth first in child order; inactive objects included.</summary>
    public static T? GetComponentInChildren<T>(SceneObject? go)
        where T : class => EngineObject.IsAlive(go) ? go.GetComponentInChildren<T>(includeInactive: true) : null;

    /// <summary>
    /// Stores the first <typeparamref name="T"/> of <paramref name="go"/> and of each object below
    /// it, depth first in child order, inactive objects included, at <paramref name="count"/>,
    /// counting on; once the array is full nothing more is stored or counted.
    /// </summary>
    public static void GetComponentsInChildren<T>(SceneObject? go, T[] components, ref int count)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(components);
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        var own = go.GetComponent<T>();
        if (own != null && count < components.Length)
        {
            components[count++] = own;
        }

        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GetComponentsInChildren(t.GetChild(i).SceneObject, components, ref count);
        }
    }

    /// <summary>Screen pixels to the world through <paramref name="camera"/>; without one the point is kept.</summary>
    public static Vector3 ScreenToWorldPoint(Camera? camera, Vector2 screenPoint, float z)
    {
        if (!EngineObject.IsAlive(camera))
        {
            return new Vector3(screenPoint, z);
        }

        return camera.ViewportToWorldPoint(new Vector3(screenPoint.X / Screen.Width, screenPoint.Y / Screen.Height, z));
    }

    /// <summary>A world point to screen pixels through <paramref name="camera"/>; without one its x and y.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (!EngineObject.IsAlive(camera))
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }

        var screen = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>A world point seen by <paramref name="camera"/>, in the local space of the canvas's rectangle as its own camera sees it; z is 0.</summary>
    public static Vector3 WorldToUIPoint(Canvas? canvas, Camera? camera, Vector3 worldPos)
    {
        var screen = WorldToScreenPoint(camera, worldPos);
        if (!EngineObject.IsAlive(canvas) || canvas.Transform is not RectTransform rect)
        {
            return new Vector3(screen, 0);
        }

        rect.ScreenPointToLocalPoint(screen, canvas.WorldCamera, out var local);
        return new Vector3(local, 0);
    }

    /// <summary>The layer of the object and of everything below it.</summary>
    public static void SetGameObjectLayer(SceneObject? target, int layer) => ExtGameObject.ExtSetLayerRecursively(target, layer);

    public static float ValueInRange(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
