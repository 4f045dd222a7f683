using System.Collections;
using System.Numerics;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Routines;
using Vireo.Scene;

namespace Kelp.Game;

/// <summary>
/// Scales a sprite so that it fills an orthographic camera's view, at start (three times over
/// the first frames with <see cref="AdaptOnceTime"/>). Each adaptation scales the object's scale
/// from before the first one, so repeating it never compounds, and the z scale is kept.
/// </summary>
public sealed class FullScreenSprite : Behaviour
{
    public Camera? Cam;
    public SpriteRenderer? _spriteRenderer;
    public bool AdaptOnceTime;
    private Vector3? _baseScale;

    public void Adapt()
    {
        Cam ??= Camera.Main;
        var camera = Cam;
        var sprite = _spriteRenderer?.Sprite;
        if (camera == null)
        {
            return;
        }

        if (sprite == null || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0)
        {
            Debug.LogWarning("FullScreenSprite : " + SceneObject.Name + " has no sprite with a size to fit");
            return;
        }

        if (Screen.Width <= 0 || Screen.Height <= 0)
        {
            Debug.LogWarning($"FullScreenSprite : the screen is {Screen.Width}x{Screen.Height}; {SceneObject.Name} is left as it is");
            return;
        }

        float aspect = camera.Aspect;
        var view = new Vector2(2 * camera.OrthographicSize * aspect, 2 * camera.OrthographicSize);
        var size = new Vector2(sprite.Rect.Width, sprite.Rect.Height) / sprite.PixelsPerUnit;
        float k = view.Y > view.X || aspect <= 1.6666666f ? view.Y / size.Y : view.X / size.X;
        var baseScale = _baseScale ??= Transform.LocalScale;
        Transform.Position = Vector3.Zero;
        Transform.LocalScale = new Vector3(baseScale.X * k, baseScale.Y * k, baseScale.Z);
    }

    protected override void Start()
    {
        if (AdaptOnceTime)
        {
            StartRoutine(AdaptOverFirstFrames());
        }
        else
        {
            Adapt();
        }
    }

    private IEnumerator AdaptOverFirstFrames()
    {
        yield return null;
        Adapt();
        yield return null;
        Adapt();
        yield return new WaitForSeconds(0.2f);
        Adapt();
    }
}
