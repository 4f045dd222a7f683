using Vireo.Core;
using Vireo.Scene;

namespace Kelp.Game;

/// <summary>Letterboxes or pillarboxes the camera on its object to the design aspect, once, at start.</summary>
public sealed class Camera2DAdapter : Behaviour
{
    public float _devWidth = 13.34f;
    public float _devHeight = 7.5f;
    private Camera? _camera;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        if (_camera == null)
        {
            return;
        }

        if (Screen.Width <= 0 || Screen.Height <= 0)
        {
            // A minimised window has no size to fit to; the viewport stays as it is.
            Debug.LogWarning($"Camera2DAdapter : the screen is {Screen.Width}x{Screen.Height}; the viewport is left as it is");
            return;
        }

        _camera.Rect = Viewport(Screen.Width, Screen.Height, _devWidth, _devHeight);
    }

    /// <summary>The viewport, in fractions of the screen, for a screen of <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    public static Rect Viewport(float w, float h, float devWidth, float devHeight)
    {
        float r = h / w;
        if (r >= 0.6f)
        {
            float height = 0.6f * w / h;
            return new Rect(0, (1 - height) * 0.5f, 1, height);
        }

        float d = devHeight / devWidth;
        if (r < d)
        {
            float width = h / d / w;
            return new Rect((1 - width) * 0.5f, 0, width, 1);
        }

        return new Rect(0, 0, 1, 1);
    }
}
