using System.Numerics;

using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// Screen points against UI rectangles. Canvases lie on the screen in pixels whatever camera
/// draws them (a canvas's world space is the screen's, y upwards from the lower-left corner), so
/// the camera a caller names is taken only for rectangles outside any canvas.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>Converts <paramref name="screenPoint"/> into <paramref name="rect"/>'s own space; false when it cannot be placed there.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ScreenPointToLocalPoint(screenPoint, InCanvas(rect) ? null : camera, out localPoint);
    }

    /// <summary>True when <paramref name="screenPoint"/> lies inside <paramref name="rect"/> or on its edge.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    private static bool InCanvas(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<Canvas>() != null)
            {
                return true;
            }
        }

        return false;
    }
}
