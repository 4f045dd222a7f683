using Vireo.Core;
using Vireo.Scene;

namespace Kelp.Game;

/// <summary>
/// Fits a camera to the screen's aspect whenever it is enabled and on <see cref="Reposition"/>:
/// an orthographic camera's size, or a perspective camera's field of view. Each fit starts from
/// the design values, so enabling again never compounds.
/// </summary>
public sealed class CameraAdapter : Behaviour
{
    /// <summary>The narrowest field of view a fit gives; past an aspect of about 3.56 the design formula would give 0 or less.</summary>
    public const float MinFieldOfView = 1f;

    public CameraAdapterType AdapterType = CameraAdapterType.Full;
    public float OrthographicSize = 3.75f;
    public float ManualWidth = 1335;
    public float ManualHeight = 750;
    public Camera? Cam;
    private float _oriFieldOfView = 1;

    public void Reposition()
    {
        var camera = Cam;
        if (camera == null)
        {
            return;
        }

        float w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0 || ManualWidth <= 0 || ManualHeight <= 0)
        {
            Debug.LogWarning($"CameraAdapter : the screen is {w}x{h} and the design {ManualWidth}x{ManualHeight}; the camera is left as it is");
            return;
        }

        if (camera.Orthographic)
        {
            camera.OrthographicSize = OrthographicSize * (h / w) / (ManualHeight / ManualWidth);
            return;
        }

        if (AdapterType != CameraAdapterType.Full)
        {
            camera.FieldOfView = _oriFieldOfView;
            return;
        }

        if (w / h > ManualWidth / ManualHeight)
        {
            float fov = _oriFieldOfView * (1 - (((ManualHeight * w / ManualWidth) - h) / h));
            if (!(fov >= MinFieldOfView))
            {
                Debug.LogWarning($"CameraAdapter : a {w}x{h} screen would give a field of view of {fov}; it is held at {MinFieldOfView}");
                fov = MinFieldOfView;
            }

            camera.FieldOfView = fov;
        }
    }

    protected override void OnCreate()
    {
        Cam ??= GetComponent<Camera>();
        if (Cam != null)
        {
            _oriFieldOfView = Cam.FieldOfView;
        }
    }

    protected override void OnEnable() => Reposition();
}
