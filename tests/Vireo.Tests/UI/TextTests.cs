/*
 * Checks which font supplies each code point, how text breaks into lines, and how glyphs are
 * cached, limited in size and drawn. Most tests build a text with Label, run frames with Step and
 * then read the glyph commands of the last frame through Glyphs, along with the messages in
 * Console. FontLibrary is shared state, so the constructor resets it before each test.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Raylib;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>Text takes each code point from the first font that has it and lays out in lines.</summary>
public sealed class TextTests : EngineTest
{
    /// <summary>
    /// The tests expect this file on the machine, as the second face of the default list.
    /// </summary>
    public const string CjkFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    public TextTests()
    {
        RaylibMedia.Install();
        // Null means no font of the program's own. It also undoes the choice that an earlier test
        // may have left in the shared library.
        FontLibrary.Configure(null);
    }

    [Fact]
    public void EachCodePointComesFromTheFirstFontThatHasIt()
    {
        Assert.Equal(2, FontLibrary.Faces.Count);
        Assert.Equal(0, FontLibrary.FaceFor('A'));
        Assert.Equal(1, FontLibrary.FaceFor('消'));
        Assert.Equal(CjkFont, FontLibrary.Faces[1].Path);

        // The program's own font comes first; what it lacks still comes from the others.
        FontLibrary.Configure(CjkFont);
        // The two faces have changed places: 消 moves from 1 to 0 and A from 0 to 1. This relies on
        // the CJK font having no Latin A.
        Assert.Equal(0, FontLibrary.FaceFor('消'));
        Assert.Equal(1, FontLibrary.FaceFor('A'));
    }

    [Fact]
    public void CodePointsNoFontHasAreSkippedWithOneWarningEach()
    {
        // U+10FFFD stands here twice and is laid out over three frames, yet must be reported once.
        // Only x and y remain as glyphs.
        var text = Label("x\U0010FFFDy\U0010FFFD\uFFFF", 300);

        Step(3);

        Assert.Equal(2, Glyphs().Count);
        var warnings = Console.Where(e => e.Severity == LogSeverity.Warning).Select(e => e.Message).ToList();
        Assert.Equal(["Text : no font has the code point U+10FFFD; it is skipped", "Text : no font has the code point U+FFFF; it is skipped"], warnings);
        Assert.Empty(Errors);
        Assert.NotNull(text);
    }

    /// <summary>
    /// "ab ab" at width 40 breaks at its space. The twelve letters without a space are wider than
    /// the line, so the word itself is cut, into four lines.
    /// </summary>
    [Theory]
    [InlineData("消 息", 1000, 1)]
    [InlineData("ab ab", 1000, 1)]
    [InlineData("ab ab", 40, 2)]
    [InlineData("ab\nab", 1000, 2)]
    [InlineData("abababababab", 40, 4)]
    public void TextBreaksAtNewLinesAndBeforeWordsThatCrossTheEdge(string content, float width, int lines)
    {
        var text = Label(content, width);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;

        Step();

        var glyphs = Glyphs();
        // Spaces and line breaks take part in the layout but produce no draw command, so they are
        // left out of the count.
        Assert.Equal(content.Count(c => c != ' ' && c != '\n'), glyphs.Count);
        Assert.Equal(lines, LineCount(glyphs));
        Assert.All(glyphs, g => Assert.True(g.Destination.X >= 0 && g.Destination.XMax <= Math.Max(width, 40) + 1, "a glyph crosses the right edge"));
    }

    [Fact]
    public void GlyphsAreCachedOnceAndDrawnFromOneAtlas()
    {
        // Four characters, two of them distinct: four commands, but only two source areas, all in
        // one texture.
        Label("消息消息", 500);
        Step(2);

        var glyphs = Glyphs();
        Assert.Equal(4, glyphs.Count);
        Assert.Single(glyphs.Select(g => g.Texture).Distinct());
        Assert.Equal(2, glyphs.Select(g => g.Source).Distinct().Count());
    }

    [Fact]
    public void AGlyphLargerThanTheRasteriserTakesIsDrawnAtItsLargestSizeWithOneWarning()
    {
        // The width of 5000 leaves room for both glyphs on one line at this size. Two frames are
        // run to show that the warning is not repeated.
        var text = Label("消a", 5000);
        text.FontSize = 1500;
        text.VerticalOverflow = VerticalWrapMode.Overflow;

        Step(2);

        // 消 at a 1500-pixel em would be wider than the atlas; at the largest size both fit.
        var glyphs = Glyphs();
        Assert.Equal(2, glyphs.Count);
        Assert.All(glyphs, g => Assert.InRange(g.Source.Height, 1, GlyphCache.MaxPixelHeight));
        Assert.Single(Console, e => e.Severity == LogSeverity.Warning && e.Message == $"Text : Label asks for glyphs of 1500 pixels; it is drawn at {GlyphCache.MaxPixelHeight}");
        Assert.Empty(Errors);
    }

    /// <summary>Sizes and scales a downloaded form could give: none reaches the rasteriser above its largest size.</summary>
    [Theory]
    [InlineData("font size 1000000", 1_000_000, ScaleMode.ConstantPixelSize, 1f, 800f, "asks for glyphs of", false)]
    [InlineData("font size 30000", 30_000, ScaleMode.ConstantPixelSize, 1f, 800f, "asks for glyphs of", false)]
    [InlineData("scale factor 1e30", 14, ScaleMode.ConstantPixelSize, 1e30f, 800f, "asks for glyphs of", false)]
    [InlineData("reference resolution 1e-30", 14, ScaleMode.ScaleWithScreenSize, 1f, 1e-30f, "asks for glyphs of", false)]
    [InlineData("reference resolution 1e-45", 14, ScaleMode.ScaleWithScreenSize, 1f, 1e-45f, "the canvas keeps the scale 1", true)]
    [InlineData("scale factor not a number", 14, ScaleMode.ConstantPixelSize, float.NaN, 800f, "has the scale factor NaN", true)]
    [InlineData("scale factor infinite", 14, ScaleMode.ConstantPixelSize, float.PositiveInfinity, 800f, "it must be a number above 0", true)]
    [InlineData("scale factor 0", 14, ScaleMode.ConstantPixelSize, 0f, 800f, "has the scale factor 0", true)]
    [InlineData("scale factor -2", 14, ScaleMode.ConstantPixelSize, -2f, 800f, "has the scale factor -2", true)]
    public void HugeSizesAndScalesNeverReachTheRasteriserAndBadScalesAreRefused(string label, int fontSize, ScaleMode mode, float factor, float reference, string line, bool refused)
    {
        // Accepted cases have a finite scale, however large: 1280 / 1e-30 is about 1e33, which a
        // float holds, so only the glyph size is limited. With 1e-45 the quotient passes the float
        // range and the scale is refused, like NaN, infinity, 0 and -2.
        var text = Label("消息 ab", 300);
        text.FontSize = fontSize;
        var scaler = text.GetComponentInParent<Canvas>()!.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = mode;
        scaler.ScaleFactor = factor;
        scaler.ReferenceResolution = new Vector2(reference, reference);

        Step(3);

        var glyphs = Glyphs();
        Assert.All(glyphs, g => Assert.InRange(g.Source.Height, 1, GlyphCache.MaxPixelHeight));
        var said = Console.Where(e => e.Severity is LogSeverity.Warning or LogSeverity.Error).Select(e => e.Message).ToList();
        // Exactly one message may come from all three frames. On failure the case's label and all
        // messages are shown.
        Assert.True(said.Count == 1 && said[0].Contains(line, StringComparison.Ordinal), label + ": " + string.Join(" | ", said));
        // A refused scale leaves the canvas at 1, so the text is drawn as usual: four glyphs, the
        // space not counted.
        if (refused)
        {
            Assert.Equal(1f, text.GetComponentInParent<Canvas>()!.ScaleFactor);
            Assert.Equal(4, glyphs.Count);
        }
    }

    /// <summary>
    /// Sorts the glyph tops and starts a new line at each gap above 10. Tops of 5, 9 and 28 have
    /// gaps of 4 and 19, so they make two lines. An empty list also gives 1, which is why the
    /// caller checks the glyph count first.
    /// </summary>
    private static int LineCount(List<DrawCommand> glyphs)
    {
        // A line is about 23 pixels below the one above at this size; glyph tops within a line differ by less.
        var tops = glyphs.Select(g => g.Destination.Y).OrderBy(y => y).ToList();
        int lines = 1;
        for (int i = 1; i < tops.Count; i++)
        {
            if (tops[i] - tops[i - 1] > 10)
            {
                lines++;
            }
        }

        return lines;
    }

    /// <summary>
    /// The font size of 20 is what the gap in LineCount is tuned to; change them together.
    /// </summary>
    private static Text Label(string content, float width)
    {
        var canvas = Ui.Canvas("Form");
        var text = Ui.Rect(canvas, "Label", new Vector2(0, 200), new Vector2(width, 400)).AddComponent<Text>();
        text.Content = content;
        text.FontSize = 20;
        return text;
    }

    /// <summary>
    /// Reads the last recorded frame only, so a Step has to come first.
    /// </summary>
    private List<DrawCommand> Glyphs() => [.. Ui.Commands(Backend).Where(c => c.Kind == DrawKind.Glyph)];
}
