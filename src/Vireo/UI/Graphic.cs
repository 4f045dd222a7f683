using Vireo.Animations;
using Vireo.Core;
using Vireo.Drawing;
using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// Base of what a canvas draws on a rectangle: images, raw images, text. Clips drive its
/// <see cref="Color"/>.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>False: raycasts pass through this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Where the graphic was last drawn, in window pixels from the top-left corner.</summary>
    public Rect ScreenRect => FrameRect;

    // What the last drawing pass found, read by the raycasters of the next pointer phase.
    internal Canvas? FrameCanvas { get; set; }

    internal Rect FrameRect { get; set; }

    internal Rect FrameClip { get; set; }

    internal bool FrameClipped { get; set; }

    internal bool FrameBlocksRaycasts { get; set; }

    internal int FrameDrawOrder { get; set; }

    internal int FrameNumber { get; set; } = -1;

    /// <summary>
    /// Adds the graphic to the list over <paramref name="rect"/> (window pixels from the top
    /// left), <paramref name="pixelScale"/> screen pixels to a unit of the graphic's own space,
    /// with the groups' alpha multiplied in.
    /// </summary>
    protected internal abstract void Draw(DrawList list, Rect rect, float pixelScale, float alpha);

    protected internal Color Tinted(float alpha) => alpha >= 1f ? Color : Color.WithAlpha(Color.A * alpha);
}
