using System.Numerics;

using Vireo.Physics;
using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// Beside a camera: finds the scene objects whose 2D colliders lie under a screen point, where
/// the camera's ray through the point crosses each collider's depth, on the layers of both the
/// camera's culling mask and <see cref="EventMask"/>. The event system puts them after the
/// canvases' graphics, the nearest first.
/// </summary>
public sealed class Physics2DRaycaster : Behaviour
{
    private static readonly List<Physics2DRaycaster> Live = [];

    internal static List<Physics2DRaycaster> LiveRaycasters => Live;

    /// <summary>The layers whose colliders take pointer events.</summary>
    public int EventMask { get; set; } = -1;

    /// <summary>Adds the scene objects under <paramref name="screenPoint"/> (pixels from the lower-left corner) to <paramref name="results"/>.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Camera.TryPointerRay(this, screenPoint, out var camera, out var ray))
        {
            return;
        }

        if (!(MathF.Abs(ray.Direction.Z) > 1e-6f))
        {
            return;
        }

        int mask = camera.CullingMask & EventMask;
        var live = Collider2D.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if ((mask & (1 << c.SceneObject.Layer)) == 0)
            {
                continue;
            }

            ref readonly var shape = ref c.WorldShape();
            float along = (shape.Depth - ray.Origin.Z) / ray.Direction.Z;
            if (along < 0)
            {
                continue;
            }

            var at = ray.GetPoint(along);
            if (shape.Cast(new Vector2(at.X, at.Y), Vector2.UnitX, 0, out float d, out _) && d == 0)
            {
                results.Add(new RaycastResult(c.SceneObject, null, this, int.MinValue, screenPoint, along));
            }
        }
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
