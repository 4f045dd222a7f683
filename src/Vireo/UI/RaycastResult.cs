/*
 * Carries one pointer hit by value; a default instance holds no scene object and reads as invalid.
 */
using System.Numerics;

using Vireo.Scene;

namespace Vireo.UI;

/// <summary>One graphic under the pointer.</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic Graphic, GraphicRaycaster Raycaster, int DrawOrder, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject != null;
}
