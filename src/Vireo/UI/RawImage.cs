using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;

namespace Vireo.UI;

/// <summary>Draws a texture (or plain colour without one) on its rectangle.</summary>
public class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture drawn, in fractions from its lower-left corner.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Draw(DrawList list, Rect rect, float pixelScale, float alpha)
    {
        var texture = IsAlive(Texture) ? Texture : null;
        var uv = UvRect;
        var source = texture == null
            ? new Rect(0, 0, 1, 1)
            : new Rect(uv.X * texture.Width, (1 - uv.YMax) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        list.AddQuad(texture, source, rect, Tinted(alpha));
    }
}
