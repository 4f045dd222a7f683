using System.Numerics;

using Vireo.Core;
using Vireo.Media;

namespace Vireo.Drawing;

/// <summary>What one entry of a draw list does.</summary>
public enum DrawKind : byte
{
    /// <summary>A rectangle of a texture (or of plain colour) stretched over a screen rectangle.</summary>
    Quad,

    /// <summary>A texture rectangle drawn in nine parts: corners keep their size, edges and middle stretch.</summary>
    NineSlice,

    /// <summary>One glyph of a glyph atlas.</summary>
    Glyph,

    /// <summary>From here on only what falls inside <see cref="DrawCommand.Destination"/> is drawn.</summary>
    ClipBegin,

    /// <summary>From here on nothing is clipped.</summary>
    ClipEnd,
}

/// <summary>
/// One entry of a draw list. Screen rectangles are in window pixels from the top-left corner,
/// y downwards; source rectangles in texture pixels from the texture's top-left corner.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;

    /// <summary>The texture drawn from; null draws plain colour.</summary>
    public Texture? Texture;

    public Rect Destination;

    public Rect Source;

    /// <summary>Nine-slice border in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border;

    /// <summary>Screen pixels per texture pixel of the nine-slice corners.</summary>
    public float BorderScale;

    /// <summary>Tint multiplied into the texture (the colour itself for plain quads).</summary>
    public Color Color;

    /// <summary>The material a quad is drawn with; null draws it plainly.</summary>
    public Material? Material;

    /// <summary>The drawn graphic's rectangle in its own space, for the material's shader.</summary>
    public Rect LocalRect;
}
