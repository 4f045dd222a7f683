/*
 * Checks the glyph list that Text.Layout fills and the preferred sizes Text reports. Label builds
 * a text of size 20 on a canvas of its own, and tests either call Layout directly or run a frame
 * and compare it with the recorded draw commands. The constructor installs the Raylib media and
 * resets the shared font list first, since measuring and layout depend on both.
 */
using System.Numerics;

using Vireo.Raylib;
using Vireo.Scene;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>The layout tags each glyph with its character's index; preferred sizes follow the laid-out text.</summary>
public sealed class TextGlyphTests : EngineTest
{
    public TextGlyphTests()
    {
        RaylibMedia.Install();
        FontLibrary.Configure(null);
    }

    /// <summary>
    /// Indices count UTF-16 units, so the emoji takes 1 and 2 and the b after it has 3. A line
    /// break gets no glyph but still uses up its index, while a space does get one.
    /// </summary>
    [Theory]
    [InlineData("ab", new[] { 0, 1 })]
    [InlineData("a\nb", new[] { 0, 2 })]
    [InlineData("a\U0001F600b", new[] { 0, 1, 3 })]
    [InlineData("消 息", new[] { 0, 1, 2 })]
    public void EachGlyphCarriesTheIndexOfItsCharacter(string content, int[] indices)
    {
        var text = Label(content, 500);
        var glyphs = new List<TextGlyph>();
        text.Layout(content, new Vireo.Core.Rect(0, 0, 500, 400), 1f, glyphs);

        // A code point no font has is left out; the others keep their own index.
        var drawn = glyphs.Select(g => g.TextIndex).ToArray();
        Assert.All(drawn, i => Assert.Contains(i, indices));
        // The expected indices are filtered by what the loaded fonts cover, so the emoji case
        // holds with or without a font that has it.
        Assert.Equal(indices.Where(i => char.ConvertToUtf32(content, i) is int cp && FontLibrary.FaceFor(cp) >= 0), drawn);
        Assert.All(glyphs, g => Assert.Equal(char.ConvertToUtf32(content, g.TextIndex), g.CodePoint));
    }

    [Fact]
    public void TheMeshDrawsWhatTheLayoutPlacedWhereItPlacedIt()
    {
        var text = Label("Ab", 500);
        Step();

        var glyphs = new List<TextGlyph>();
        // Uses the text's own screen rectangle and scale 1, as the frame does here, so that
        // destinations can be compared exactly and in order.
        text.Layout("Ab", text.ScreenRect, 1f, glyphs);
        var drawn = Ui.Commands(Backend).Where(c => c.Kind == Vireo.Drawing.DrawKind.Glyph).Select(c => c.Destination).ToList();
        Assert.Equal(glyphs.Select(g => g.Destination), drawn);
    }

    [Fact]
    public void PreferredWidthIsTheWidestLineAndHeightCountsTheWrappedLines()
    {
        var text = Label("abc abc", 500);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        float one = text.GetPreferredWidth("abc");
        // The height of a single line, used below as the unit for the two-line cases.
        float line = text.GetPreferredHeight("abc", 500);

        Assert.True(one > 0);
        Assert.Equal(text.GetPreferredWidth("abc abc"), text.PreferredWidth);
        Assert.Equal(one, text.GetPreferredWidth("abc\nab"), 3);
        Assert.Equal(line, text.PreferredHeight, 3);
        // One unit more than "abc" holds one word but not both, so the text wraps at the space
        // into two lines.
        Assert.Equal(2 * line, text.GetPreferredHeight("abc abc", one + 1), 3);
        Assert.Equal(2 * line, text.GetPreferredHeight("abc\nabc", 500), 3);
    }

    [Fact]
    public void SizesAreInCanvasUnitsWhateverTheCanvasScale()
    {
        // 2560 / 1280 and 1440 / 720 both give the scale 2. Disposing the result puts the old
        // screen size back for later tests.
        using var screen = Ui.ScreenSize(2560, 1440);
        var canvas = Ui.Canvas("Scaled");
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var text = Ui.Rect(canvas, "Label", Vector2.Zero, new Vector2(500, 100)).AddComponent<Text>();
        text.FontSize = 20;
        // Measured before the frame runs, to be compared with the width once a unit covers two
        // pixels.
        float unscaled = text.GetPreferredWidth("abcdef");
        Step();

        Assert.Equal(2f, text.PixelsPerUnit);

        // Glyphs rasterised at twice the size are at most a pixel or so wider per glyph after rounding.
        Assert.InRange(text.GetPreferredWidth("abcdef"), unscaled - 3, unscaled + 3);
    }

    /// <summary>
    /// Leaves both overflow modes at their defaults; a test about wrapping sets its own.
    /// </summary>
    private static Text Label(string content, float width)
    {
        var canvas = Ui.Canvas("Form");
        var text = Ui.Rect(canvas, "Label", new Vector2(0, 200), new Vector2(width, 400)).AddComponent<Text>();
        text.Content = content;
        text.FontSize = 20;
        return text;
    }
}
