using System.Numerics;

using Vireo.Physics;
using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// Beside a camera: finds the scene objects whose 3D colliders the camera's ray through a screen
/// point reaches between its near and far planes, on the layers of both the camera's culling
/// mask and <see cref="EventMask"/>. The event system puts them after the canvases' graphics,
/// together with the 2D raycasters' objects, the nearest first; distances are measured along the
/// ray from the near plane, as the 2D raycaster measures them, so the two kinds sort together.
/// </summary>
public sealed class PhysicsRaycaster : Behaviour
{
    private static readonly List<PhysicsRaycaster> Live = [];

    private RaycastHit[] _hits = new RaycastHit[8];

    internal static List<PhysicsRaycaster> LiveRaycasters => Live;

    /// <summary>The layers whose colliders take pointer events.</summary>
    public int EventMask { get; set; } = -1;

    /// <summary>Adds the scene objects under <paramref name="screenPoint"/> (pixels from the lower-left corner) to <paramref name="results"/>, nearest first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Camera.TryPointerRay(this, screenPoint, out var camera, out var ray))
        {
            return;
        }


        // The far plane lies further along a ray that leaves the middle of the view at a slant.
        float facing = Vector3.Dot(ray.Direction, camera.Transform.Forward);
        float reach = (camera.FarClipPlane - camera.NearClipPlane) / facing;
        if (!(facing > 1e-6f) || !(reach > 0))
        {
            return;
        }

        int count = PhysicsScene.Colliders.Count;
        if (_hits.Length < count)
        {
            _hits = new RaycastHit[Math.Max(count, _hits.Length * 2)];
        }

        int n = Physics3D.RaycastNonAlloc(ray.Origin, ray.Direction, _hits, reach, camera.CullingMask & EventMask);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].Collider!;
            results.Add(new RaycastResult(c.SceneObject, null, this, int.MinValue, screenPoint, _hits[i].Distance));
        }
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
