using Vireo.Animations;
using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// Base of what a canvas draws on a rectangle: images, raw images, text. Clips drive its
/// <see cref="Color"/>.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The material the graphic draws through; null draws it plainly. Images and raw images use it.</summary>
    public Material? Material { get; set; }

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

    /// <summary>Gives the rectangle a size of its own (not stretched by its anchors) of the given pixels.</summary>
    protected void ApplyNativeSize(float width, float height)
    {
        if (RectTransform is { } rect)
        {
            rect.AnchorMax = rect.AnchorMin;
            rect.SizeDelta = new System.Numerics.Vector2(width, height);
        }
    }

    /// <summary>
    /// Adds the graphic to the list over <paramref name="rect"/> (window pixels from the top
    /// left), <paramref name="pixelScale"/> screen pixels to a unit of the graphic's own space,
    /// with the groups' alpha multiplied in.
    /// </summary>
    protected internal abstract void Draw(DrawList list, Rect rect, float pixelScale, float alpha);

    /// <summary>A quad of the graphic, through its material when it has a live one.</summary>
    internal void AddQuad(DrawList list, Texture? texture, Rect source, Rect destination, Color color)
    {
        var material = IsAlive(Material) ? Material : null;
        if (material == null)
        {
            list.AddQuad(texture, source, destination, color);
            return;
        }

        list.AddQuad(texture, source, destination, color, material, RectTransform?.Rect ?? default);
    }

    protected internal Color Tinted(float alpha) => alpha >= 1f ? Color : Color.WithAlpha(Color.A * alpha);
}
