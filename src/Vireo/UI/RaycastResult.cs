using System.Numerics;

using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// One thing under the pointer: a graphic of a canvas (with its draw order), or a scene object's
/// 2D or 3D collider found by a camera's <see cref="Physics2DRaycaster"/> or
/// <see cref="PhysicsRaycaster"/> (no graphic; its distance
/// along the pointer's ray from the camera's near plane).
/// </summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic? Graphic, Behaviour Raycaster, int DrawOrder, Vector2 ScreenPosition, float Distance = 0)
{
    public bool IsValid => SceneObject != null;

    /// <summary>Canvas graphics come before scene objects, the topmost first; scene objects by distance, the nearest first.</summary>
    internal static int TopFirst(RaycastResult a, RaycastResult b)
    {
        bool aScene = a.Graphic is null, bScene = b.Graphic is null;
        if (aScene != bScene)
        {
            return aScene ? 1 : -1;
        }

        return aScene ? a.Distance.CompareTo(b.Distance) : b.DrawOrder.CompareTo(a.DrawOrder);
    }
}
