/*
 * Lays out a string and emits one atlas quad per inked glyph, from scratch on each Draw. Draw
 * scales the font size to pixels, has BreakLines split the content into line ranges and widths,
 * then walks those ranges with a pen to place glyphs. BreakLines leaves its result in static
 * arrays that the next layout overwrites, so Draw must use them up before another text is laid
 * out. Measuring and drawing both go through Glyph and CodePointAt, which keeps the widths used
 * for alignment in step with what is drawn.
 */
using Vireo.Core;
using Vireo.Drawing;

namespace Vireo.UI;

/// <summary>Where text lies in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

/// <summary>What text does at the bottom edge of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit whole are left out.</summary>
    Truncate = 0,
    Overflow = 1,
}

/// <summary>
/// Draws a text in the fonts of <see cref="FontLibrary"/>. <see cref="FontSize"/> is the em in
/// canvas units; lines break at '\n' and, when wrapping, before the word that would cross the
/// right edge (or before the character, for a word longer than the line).
/// </summary>
public class Text : Graphic
{
    // Scratch of the layout, shared by every text: the first character of each line and its width.
    private static int[] _lineStarts = new int[16];
    /// <summary>
    /// Exclusive ends: the newline or the space a line broke at lies outside the range. Entries
    /// past the count BreakLines returned are left over from earlier layouts.
    /// </summary>
    private static int[] _lineEnds = new int[16];
    private static float[] _lineWidths = new float[16];

    public string Content { get; set; } = string.Empty;

    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; }

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing { get; set; } = 1f;

    public HorizontalWrapMode HorizontalOverflow { get; set; }

    public VerticalWrapMode VerticalOverflow { get; set; }

    protected internal override void Draw(DrawList list, Rect rect, float pixelScale, float alpha)
    {
        var content = Content;
        float em = FontSize * pixelScale;
        var faces = FontLibrary.Faces;
        if (string.IsNullOrEmpty(content) || em < 1f || faces.Count == 0)
        {
            return;
        }

        // The first face sets ascent and line height for the whole block, so lines stay evenly
        // spaced even where FaceFor picks another face.
        var primary = faces[0];
        float ascent = em * primary.Ascent / primary.UnitsPerEm;
        float lineHeight = em * (primary.Ascent - primary.Descent + primary.LineGap) / primary.UnitsPerEm * LineSpacing;
        int lines = BreakLines(content, em, HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity);
        if (VerticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0)
        {
            // The 0.01 absorbs rounding: a height of 59.995 with lines of 20 still gives 3 lines,
            // not 2. Zero lines is possible and draws nothing.
            lines = Math.Min(lines, Math.Max(0, (int)MathF.Floor((rect.Height + 0.01f) / lineHeight)));
        }

        // Relies on the numbering of TextAnchor, three columns per row: MiddleRight is 5, so
        // column 2 and row 1.
        int column = (int)Alignment % 3;
        int row = (int)Alignment / 3;
        float blockHeight = lines * lineHeight;
        float top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) / 2),
            _ => rect.YMax - blockHeight,
        };
        var color = Tinted(alpha);
        var atlas = GlyphCache.Atlas;
        for (int line = 0; line < lines; line++)
        {
            float width = _lineWidths[line];
            float pen = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - width) / 2),
                _ => rect.XMax - width,
            };
            float baseline = MathF.Round(top + (line * lineHeight) + ascent);
            pen = MathF.Round(pen);
            for (int i = _lineStarts[line]; i < _lineEnds[line]; i++)
            {
                int cp = CodePointAt(content, ref i);
                // A glyph that can't be had is skipped without moving the pen, just as BreakLines
                // and Measure leave it out of the width.
                if (!Glyph(cp, em, out var glyph, out int faceAscent))
                {
                    continue;
                }

                if (glyph.Source.Width > 0)
                {
                    // Subtracting this face's own ascent, not the first face's, puts glyphs of
                    // different faces on one baseline.
                    var destination = new Rect(pen + glyph.OffsetX, baseline - faceAscent + glyph.OffsetY, glyph.Source.Width, glyph.Source.Height);
                    list.AddGlyph(atlas, glyph.Source, destination, color);
                }

                pen += glyph.Advance;
            }
        }
    }

    // The line height the face is rasterised at for an em, and the face's ascent at that size
    // as the rasteriser rounds it.
    private static bool Glyph(int codePoint, float em, out GlyphEntry glyph, out int faceAscent)
    {
        glyph = default;
        faceAscent = 0;
        int face = FontLibrary.FaceFor(codePoint);
        if (face < 0)
        {
            return false;
        }

        var file = FontLibrary.Faces[face];
        int pixelHeight = Math.Max(1, (int)MathF.Round(file.LineHeightForEm(em)));
        // The cast drops the fraction: ascent 800, descent -200 and a pixel height of 24 give
        // 19.2, so 19.
        faceAscent = (int)(file.Ascent * ((float)pixelHeight / (file.Ascent - file.Descent)));
        return GlyphCache.TryGet(face, codePoint, pixelHeight, out glyph);
    }

    /// <summary>
    /// Leaves i on the last unit it read, so the caller's own i++ steps past a surrogate pair. An
    /// unpaired surrogate comes back as its bare value.
    /// </summary>
    private static int CodePointAt(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(s[i], s[i + 1]);
            i++;
            return cp;
        }

        return s[i];
    }

    private static int BreakLines(string s, float em, float maxWidth)
    {
        int lines = 0;
        int start = 0;
        float width = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Kept because CodePointAt may move i to the second half of a pair, and a line must
            // not start there.
            int at = i;
            int cp = CodePointAt(s, ref i);
            if (cp == '\n')
            {
                AddLine(ref lines, start, at, width);
                start = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }

            if (!Glyph(cp, em, out var glyph, out _))
            {
                continue;
            }

            // A space never causes a break itself, and the width noted excludes it, so trailing
            // space at a break doesn't shift aligned text.
            if (cp == ' ')
            {
                lastSpace = at;
                widthAtSpace = width;
            }
            else if (width + glyph.Advance > maxWidth && at > start)
            {
                if (lastSpace > start)
                {
                    AddLine(ref lines, start, lastSpace, widthAtSpace);
                    start = lastSpace + 1;
                    width = Measure(s, start, at, em);
                }
                else
                {
                    AddLine(ref lines, start, at, width);
                    start = at;
                    width = 0;
                }

                lastSpace = -1;
            }

            width += glyph.Advance;
        }

        // Runs even when nothing follows the last newline, so "a\n" counts as two lines.
        AddLine(ref lines, start, s.Length, width);
        return lines;
    }

    private static float Measure(string s, int from, int to, float em)
    {
        float width = 0;
        for (int i = from; i < to; i++)
        {
            if (Glyph(CodePointAt(s, ref i), em, out var glyph, out _))
            {
                width += glyph.Advance;
            }
        }

        return width;
    }

    private static void AddLine(ref int lines, int start, int end, float width)
    {
        // The length of one array stands for all three, so they must be resized together.
        if (lines == _lineStarts.Length)
        {
            Array.Resize(ref _lineStarts, lines * 2);
            Array.Resize(ref _lineEnds, lines * 2);
            Array.Resize(ref _lineWidths, lines * 2);
        }

        _lineStarts[lines] = start;
        _lineEnds[lines] = end;
        _lineWidths[lines] = width;
        lines++;
    }
}
