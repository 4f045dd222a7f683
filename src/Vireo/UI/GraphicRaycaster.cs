using System.Numerics;

using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point, as the last drawing pass placed
/// them: enabled raycast targets whose rectangle (and mask) holds the point and whose groups
/// let raycasts through, unless a raycast filter beside a graphic lets the point pass.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    private static readonly List<GraphicRaycaster> Live = [];

    internal static List<GraphicRaycaster> LiveRaycasters => Live;

    /// <summary>Adds what lies under <paramref name="screenPoint"/> (pixels from the lower-left corner) to <paramref name="results"/>.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsActiveAndEnabled || !IsActiveAndEnabled)
        {
            return;
        }

        // The list's rectangles have y downwards from the top of the screen.
        var point = new Vector2(screenPoint.X, Core.Screen.Height - screenPoint.Y);
        var graphics = CanvasDrawing.Drawn;
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!ReferenceEquals(g.FrameCanvas, canvas) || !g.RaycastTarget || !g.IsActiveAndEnabled || !g.FrameBlocksRaycasts)
            {
                continue;
            }

            if (!g.FrameRect.Contains(point) || (g.FrameClipped && !g.FrameClip.Contains(point)))
            {
                continue;
            }

            if (!FiltersLetIn(g, screenPoint, canvas.IsOverlay ? null : canvas.WorldCamera))
            {
                continue;
            }

            results.Add(new RaycastResult(g.SceneObject, g, this, g.FrameDrawOrder, screenPoint));
        }
    }

    private static bool FiltersLetIn(Graphic g, Vector2 screenPoint, Camera? camera)
    {
        var components = g.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ICanvasRaycastFilter filter && (components[i] is not Behaviour b || b.IsActiveAndEnabled)
                && !filter.IsRaycastLocationValid(screenPoint, camera))
            {
                return false;
            }
        }

        return true;
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
