using System.Numerics;

using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// A component beside a graphic that decides, point by point, whether the graphic takes a
/// raycast that falls inside its rectangle. The graphic raycaster asks every enabled filter on
/// the graphic's object; any of them saying false lets the point through to what lies below.
/// </summary>
public interface ICanvasRaycastFilter
{
    /// <summary>True when the graphic takes the raycast at <paramref name="screenPosition"/> (pixels from the lower-left corner).</summary>
    bool IsRaycastLocationValid(Vector2 screenPosition, Camera? eventCamera);
}
