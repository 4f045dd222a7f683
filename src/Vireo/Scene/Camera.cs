using System.Numerics;

using Vireo.Core;

namespace Vireo.Scene;

/// <summary>
/// A view into the scene. The camera looks along its blue (z) axis with its red (x) axis to
/// the right and its green (y) axis up; its scale takes no part. Screen points are in pixels
/// from the lower-left corner of the screen, with z the distance in front of the camera in
/// world units; viewport points are fractions of the camera's own part of the screen.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Tag of the camera that <see cref="Main"/> finds.</summary>
    public const string MainCameraTag = "MainCamera";

    // Enabled cameras on active objects, in the order they were enabled.
    private static readonly List<Camera> Live = [];

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Bit n set: the camera draws what lies on layer n (canvases of that layer, for one).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>What the camera clears in its part of the screen before it draws the scene.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Depth;

    /// <summary>The colour a <see cref="CameraClearFlags.SolidColor"/> camera clears to.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Cameras draw from low to high depth.</summary>
    public float Depth { get; set; }

    /// <summary>The part of the screen the camera draws to, in fractions of the screen.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The part of the screen the camera draws to, in pixels.</summary>
    public Rect PixelRect => new(Rect.X * Screen.Width, Rect.Y * Screen.Height, Rect.Width * Screen.Width, Rect.Height * Screen.Height);

    public float Aspect
    {
        get
        {
            var pixels = PixelRect;
            return pixels.Height > 0 ? pixels.Width / pixels.Height : 1f;
        }
    }

    /// <summary>The first enabled camera tagged <see cref="MainCameraTag"/> on an active object; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in Live)
            {
                if (IsAlive(camera) && camera.SceneObject.Tag == MainCameraTag)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => Live;

    public Vector3 WorldToViewportPoint(Vector3 world) => CameraToViewport(WorldToCamera(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => CameraToWorld(ViewportToCamera(viewport));

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var pixels = PixelRect;
        return new Vector3(pixels.X + (viewport.X * pixels.Width), pixels.Y + (viewport.Y * pixels.Height), viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var pixels = PixelRect;
        float x = pixels.Width != 0 ? (screen.X - pixels.X) / pixels.Width : 0;
        float y = pixels.Height != 0 ? (screen.Y - pixels.Y) / pixels.Height : 0;
        return new Vector3(x, y, screen.Z);
    }

    /// <summary>The ray from the near plane through a screen point, away from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        if (Orthographic)
        {
            return new Ray(near, Transform.Forward);
        }

        return new Ray(near, near - Transform.Position);
    }

    /// <summary>
    /// The ray a pointer raycaster beside a camera casts through <paramref name="screenPoint"/>:
    /// none while the raycaster or its camera is off or missing, or the point lies outside the
    /// camera's part of the screen.
    /// </summary>
    internal static bool TryPointerRay(Behaviour raycaster, Vector2 screenPoint, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Camera? camera, out Ray ray)
    {
        camera = raycaster.GetComponent<Camera>();
        if (camera == null || !camera.IsActiveAndEnabled || !raycaster.IsActiveAndEnabled || !camera.PixelRect.Contains(screenPoint))
        {
            camera = null;
            ray = default;
            return false;
        }

        ray = camera.ScreenPointToRay(screenPoint);
        return true;
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    private Vector3 WorldToCamera(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    private Vector3 CameraToWorld(Vector3 local) =>
        Transform.Position + Vector3.Transform(local, Transform.Rotation);

    // Half the view's extent at distance z in front of the camera.
    private Vector2 HalfExtent(float z)
    {
        float halfHeight = Orthographic ? OrthographicSize : z * MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vector2(halfHeight * Aspect, halfHeight);
    }

    private Vector3 CameraToViewport(Vector3 local)
    {
        var half = HalfExtent(local.Z);
        return new Vector3(0.5f + (local.X / (2 * half.X)), 0.5f + (local.Y / (2 * half.Y)), local.Z);
    }

    private Vector3 ViewportToCamera(Vector3 viewport)
    {
        var half = HalfExtent(viewport.Z);
        return new Vector3((viewport.X - 0.5f) * 2 * half.X, (viewport.Y - 0.5f) * 2 * half.Y, viewport.Z);
    }
}
