using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;

namespace Vireo.UI;

/// <summary>
/// What a text adds to the frame while it draws: its glyphs from the glyph atlas and, for
/// elements built on text, quads of other textures in the same flow, all in the text's tint.
/// </summary>
public sealed class TextMesh
{
    private DrawList? _list;
    private Texture? _atlas;

    /// <summary>The text's rectangle, in window pixels from the top left.</summary>
    public Rect Rect { get; private set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float PixelScale { get; private set; } = 1f;

    /// <summary>True when the text's canvas snaps what it draws to whole pixels.</summary>
    public bool PixelPerfect { get; private set; }

    /// <summary>The tint of the text, with the groups' alpha in.</summary>
    public Color Color { get; private set; }

    /// <summary>How many entries this build added.</summary>
    public int Count { get; private set; }

    /// <summary>Adds <paramref name="glyph"/> from the atlas at its own place; a glyph without ink adds nothing.</summary>
    public void AddGlyph(in TextGlyph glyph) => AddGlyph(glyph, glyph.Destination);

    /// <summary>Adds <paramref name="glyph"/>'s atlas pixels over <paramref name="destination"/>.</summary>
    public void AddGlyph(in TextGlyph glyph, Rect destination)
    {
        if (_list == null || _atlas == null || glyph.Source.Width <= 0 || glyph.Source.Height <= 0)
        {
            return;
        }

        _list.AddGlyph(_atlas, glyph.Source, destination, Color);
        Count++;
    }

    /// <summary>Adds a quad of <paramref name="source"/> (texture pixels from the top left) of <paramref name="texture"/> over <paramref name="destination"/>.</summary>
    public void AddQuad(Texture? texture, Rect source, Rect destination) => AddQuad(texture, source, destination, Color);

    /// <summary>Adds a quad as <see cref="AddQuad(Texture?, Rect, Rect)"/> does, in <paramref name="color"/> instead of the text's tint.</summary>
    public void AddQuad(Texture? texture, Rect source, Rect destination, Color color)
    {
        if (_list == null)
        {
            return;
        }

        _list.AddQuad(texture, source, destination, color);
        Count++;
    }

    internal void Begin(DrawList list, Texture atlas, Color color, Rect rect, float pixelScale, bool pixelPerfect)
    {
        _list = list;
        _atlas = atlas;
        Color = color;
        Rect = rect;
        PixelScale = pixelScale;
        PixelPerfect = pixelPerfect;
        Count = 0;
    }

    internal void End()
    {
        _list = null;
        _atlas = null;
    }
}
