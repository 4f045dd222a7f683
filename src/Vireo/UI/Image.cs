using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;

namespace Vireo.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine parts: the sprite's border keeps its size, the rest stretches.</summary>
    Sliced = 1,

    /// <summary>A part of the sprite, from <see cref="Image.FillOrigin"/>, as large as <see cref="Image.FillAmount"/>.</summary>
    Filled = 3,
}

/// <summary>The direction a filled image grows in.</summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>Draws a sprite (or plain colour without one) on its rectangle.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0: the fill starts at the left (or bottom) edge, 1: at the right (or top) edge.</summary>
    public int FillOrigin { get; set; }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A simple image keeps the sprite's aspect, centred in its rectangle.</summary>
    public bool PreserveAspect { get; set; }

    protected internal override void Draw(DrawList list, Rect rect, float pixelScale, float alpha)
    {
        var color = Tinted(alpha);
        var sprite = IsAlive(Sprite) && IsAlive(Sprite.Texture) ? Sprite : null;
        var texture = sprite?.Texture;
        var source = sprite?.Rect ?? new Rect(0, 0, 1, 1);
        switch (Type)
        {
            case ImageType.Sliced when sprite != null && sprite.HasBorder:
                list.AddNineSlice(texture!, source, rect, sprite.Border, pixelScale, color);
                return;
            case ImageType.Filled:
                Fill(ref source, ref rect);
                if (rect.Width <= 0 || rect.Height <= 0)
                {
                    return;
                }

                break;
            case ImageType.Simple when PreserveAspect && sprite != null:
                rect = FitAspect(rect, source.Width / source.Height);
                break;
        }

        list.AddQuad(texture, source, rect, color);
    }

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + ((rect.Width - w) / 2), rect.Y, w, rect.Height);
        }

        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + ((rect.Height - h) / 2), rect.Width, h);
    }

    // Both rectangles have their origin at the top left, so "bottom" is the far end in y.
    private void Fill(ref Rect source, ref Rect rect)
    {
        float k = _fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            float sw = source.Width * k, dw = rect.Width * k;
            source = FillOrigin == 1 ? source with { X = source.XMax - sw, Width = sw } : source with { Width = sw };
            rect = FillOrigin == 1 ? rect with { X = rect.XMax - dw, Width = dw } : rect with { Width = dw };
        }
        else
        {
            float sh = source.Height * k, dh = rect.Height * k;
            source = FillOrigin == 1 ? source with { Height = sh } : source with { Y = source.YMax - sh, Height = sh };
            rect = FillOrigin == 1 ? rect with { Height = dh } : rect with { Y = rect.YMax - dh, Height = dh };
        }
    }
}
