/*
 * Checks UIEmojiText, which lays out each tag such as [smile] as "%%" and then draws a picture
 * from the sheet over those two glyphs. MapTags finds the positions, ParseTable reads the table of
 * cells, and the drawing is judged by the commands recorded in the backend's last frame. The
 * parsed table is static and shared by the widgets, so the constructor resets it before each case.
 * Label builds a widget without a table; a test that wants pictures sets EmojTextAsset and then
 * steps a frame.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

using KelpEngine.Tests.Support;

using TestPeers;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Raylib;
using Vireo.Resources;
using Vireo.Scene;
using Vireo.UI;

using EmojiInfo = UIEmojiText.EmojiInfo;

namespace KelpEngine.Tests.Ui;

/// <summary>Tags become two placeholders in the layout and, when the table knows them, one picture of the sheet in their place.</summary>
public sealed class EmojiTextTests : EngineTest
{
    /// <summary>
    /// The first line is a header and is not read as data. The second column is the key, and the
    /// last three give the cell's x, y and size as fractions of the sheet.
    /// </summary>
    private const string Table = "id\ttag\tname\tx\ty\tsize\n1\t[smile]\tsmile\t0\t0.75\t0.25\n2\t[star]\tstar\t0.25\t0.75\t0.25\n";

    /// <summary>
    /// The same two cells as in Table, for the test that calls MapTags directly and needs no asset.
    /// </summary>
    private static readonly Dictionary<string, EmojiInfo> Known = new()
    {
        ["[smile]"] = new EmojiInfo(0, 0.75f, 0.25f),
        ["[star]"] = new EmojiInfo(0.25f, 0.75f, 0.25f),
    };

    private readonly Texture _sheet = new("EmojiSheet", 256, 256);

    public EmojiTextTests()
    {
        RaylibMedia.Install();
        FontLibrary.Configure(null);
        UIEmojiText.ResetEmojiIndex();
    }

    /// <summary>
    /// Positions index the layout text in UTF-16 units, so the character before [smile] that takes
    /// a surrogate pair puts the picture at 2. An unknown but well-formed tag takes two
    /// placeholders and no picture: in "[x1][smile]b[star]" the pictures lie at 2 and 5. An
    /// unclosed tag or one with a hyphen stays plain text.
    /// </summary>
    public static TheoryData<string, string, int[]> Mappings => new()
    {
        { "a[smile]b", "a%%b", [1] },
        { "a[smile][star]", "a%%%%", [1, 3] },
        { "你好[smile]欢迎[star]", "你好%%欢迎%%", [2, 6] },
        { "no tags here", "no tags here", [] },
        { "[nope][smile]", "%%%%", [2] },
        { "[x1][smile]b[star]", "%%%%b%%", [2, 5] },
        { "\U0001F600[smile]", "\U0001F600%%", [2] },
        { "a\n[star]", "a\n%%", [2] },
        { "[smile", "[smile", [] },
        { "[sm-ile]", "[sm-ile]", [] },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void EachKnownTagLiesOnItsOwnPlaceholdersInTheLayoutText(string text, string layout, int[] positions)
    {
        var label = Label(text);
        var pictures = new List<(int Position, EmojiInfo Info)>();
        UIEmojiText.MapTags(text, Known, pictures);

        Assert.Equal(layout, label.LayoutText);
        Assert.Equal(positions, pictures.Select(p => p.Position));
        Assert.All(pictures, p => Assert.Equal("%%", layout.Substring(p.Position, 2)));
    }

    /// <summary>
    /// The last argument is the text whose glyphs should remain. A known tag loses its placeholders
    /// to the picture, while the unknown [nope] keeps its "%%".
    /// </summary>
    [Theory]
    [InlineData("a[smile]b", 1, "ab")]
    [InlineData("a\n[smile]b", 1, "ab")]
    [InlineData("\U0001F600[smile]b", 1, "b")]
    [InlineData("[nope]x[star]", 1, "%%x")]
    [InlineData("plain", 0, "plain")]
    public void APictureReplacesThePlaceholderGlyphsAndTheOtherGlyphsStay(string text, int pictures, string glyphText)
    {
        var label = Label(text);
        label.EmojTextAsset = new TextResource("EmojiTable", Encoding.UTF8.GetBytes(Table));
        Step();

        var quads = Commands().Where(c => c.Kind == DrawKind.Quad && ReferenceEquals(c.Texture, _sheet)).ToList();
        Assert.Equal(pictures, quads.Count);
        // Whitespace and characters for which no font face is found draw no glyph, so they are
        // left out of the expected count.
        Assert.Equal(glyphText.Count(c => !char.IsWhiteSpace(c) && FontLibrary.FaceFor(c) >= 0), Commands().Count(c => c.Kind == DrawKind.Glyph));
    }

    [Fact]
    public void ThePictureIsASquareOnThePlaceholdersCentredOnTheirHeightCutFromItsCell()
    {
        var label = Label("a[smile]b");
        label.EmojTextAsset = new TextResource("EmojiTable", Encoding.UTF8.GetBytes(Table));
        var glyphs = new List<TextGlyph>();
        Step();
        // Lays the text out again as the widget does, to learn where the first placeholder, at
        // index 1, was put.
        label.Layout(label.LayoutText, label.ScreenRect, 1f, glyphs);
        var percent = glyphs.Single(g => g.TextIndex == 1).Destination;

        var quad = Commands().Single(c => c.Kind == DrawKind.Quad && ReferenceEquals(c.Texture, _sheet));

        // The side is 1.4 placeholder widths. For a glyph 20 wide and 30 high it is 28; the
        // picture then starts 8.4 to the right of the glyph and 1 below its top, which centres it
        // on the height.
        float e = 2 * percent.Width * 0.7f;
        Assert.Equal(new Rect(percent.X + (e * 0.3f), percent.Y - ((e - percent.Height) / 2), e, e), quad.Destination);

        // The cell (0, 0.75, 0.25) is the sheet's top-left 64 pixels, inset by one pixel (a sixty-fourth of 64) on each side.
        Assert.Equal(new Rect(1, 1, 62, 62), quad.Source);
        Assert.Equal(Color.White, quad.Color);
    }

    [Fact]
    public void WithRichTextOffOrASnappingCanvasOffAPixelTheTagsShowAsPlaceholders()
    {
        var label = Label("a[smile]b");
        label.EmojTextAsset = new TextResource("EmojiTable", Encoding.UTF8.GetBytes(Table));
        label.SupportRichText = false;
        Step();
        Assert.DoesNotContain(Commands(), c => ReferenceEquals(c.Texture, _sheet));
        // The four glyphs are "a", the two placeholders and "b".
        Assert.Equal(4, Commands().Count(c => c.Kind == DrawKind.Glyph));

        label.SupportRichText = true;
        // An odd size with centred text puts the text off whole pixels, and a snapping canvas then
        // draws no picture. The even size further down brings it back with nothing else changed.
        label.GetComponentInParent<Canvas>()!.PixelPerfect = true;
        ((RectTransform)label.Transform).SizeDelta = new Vector2(401, 101);
        label.Alignment = TextAnchor.MiddleCenter;
        Step();
        Assert.DoesNotContain(Commands(), c => ReferenceEquals(c.Texture, _sheet));

        ((RectTransform)label.Transform).SizeDelta = new Vector2(400, 100);
        Step();
        Assert.Single(Commands(), c => ReferenceEquals(c.Texture, _sheet));
    }

    [Fact]
    public void ThePreferredSizesAreThoseOfThePlaceholderText()
    {
        var emoji = Label("ab[smile]cd[star]");
        // A plain Text with the placeholders typed in must measure the same. The check for a
        // positive width keeps two zero widths from passing as equal.
        var twin = UiTree.Rect(emoji.GetComponentInParent<Canvas>()!, "Twin", Vector2.Zero, new Vector2(400, 100)).AddComponent<Text>();
        twin.FontSize = emoji.FontSize;
        twin.Content = "ab%%cd%%";

        Assert.True(emoji.PreferredWidth > 0);
        Assert.Equal(twin.PreferredWidth, emoji.PreferredWidth);
        Assert.Equal(twin.PreferredHeight, emoji.PreferredHeight);
    }

    [Fact]
    public void AWidgetWithoutATableLeavesTheSharedTableForTheNextWidgetWithOne()
    {
        Label("a[smile]");
        Step();
        Assert.Null(UIEmojiText.EmojiIndex);

        // Placed higher on the same canvas, since Label reuses the form it finds.
        var second = Label("b[star]", new Vector2(0, 300));
        second.EmojTextAsset = new TextResource("EmojiTable", Encoding.UTF8.GetBytes(Table));
        Step();

        // The first drew before the table was read; from the next frame on both show their pictures.
        Assert.Equal(2, UIEmojiText.EmojiIndex!.Count);
        Assert.Equal(1, Commands().Count(c => ReferenceEquals(c.Texture, _sheet)));
        Step();
        Assert.Equal(2, Commands().Count(c => ReferenceEquals(c.Texture, _sheet)));
    }

    [Fact]
    public void BadLinesAreSkippedWithOneWarningEachAndNumbersReadTheSameInEveryCulture()
    {
        var warnings = new List<string>();
        var old = CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so a parser that followed the current culture would
        // misread "0.5" and accept "0,5".
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var table = UIEmojiText.ParseTable(
                "header\n1\t[a]\ta\t0.5\t0.25\t0.125\n\n2\t[b]\tb\t0,5\t0\t0.1\n3\t[c]\tc\t0\n4\t[a]\ta\t0\t0\t0.1\r\n5\t[d]\td\t0.75\t0\t0.25\r\n6\t[e]\te\tNaN\t0\t0.1",
                warnings.Add);

            Assert.Equal(["[a]", "[d]"], table.Keys);
            Assert.Equal(new EmojiInfo(0.5f, 0.25f, 0.125f), table["[a]"]);
            Assert.Equal(new EmojiInfo(0.75f, 0, 0.25f), table["[d]"]);
        }
        finally
        {
            // Restored even when a check fails, so the culture does not leak into other tests.
            CultureInfo.CurrentCulture = old;
        }

        Assert.Equal(4, warnings.Count);
        Assert.Contains("line 4", warnings[0]);
        Assert.Contains("line 5", warnings[1]);
        Assert.Contains("repeats the key [a]", warnings[2]);
        Assert.Contains("line 8", warnings[3]);
    }

    [Fact]
    public void TheLobbysTableReadsAsPythonsCsvModuleReadsIt()
    {
        string path = Path.Combine(SampleContent.Lobby(), "lobby_ui.ab", "UI", "Emoji", "EmojiTable.txt");
        // Skips the header and empty rows and prints each key with its x, y and size. The test
        // needs python3 to be runnable.
        const string script = """
            import csv, json, sys
            with open(sys.argv[1], newline='', encoding='utf-8') as f:
                rows = list(csv.reader(f, delimiter='\t'))[1:]
            print(json.dumps({r[1]: [float(r[3]), float(r[4]), float(r[5])] for r in rows if r}))
            """;
        var python = JsonSerializer.Deserialize<Dictionary<string, float[]>>(Peers.Run("python3", ["-c", script, path]))!;

        var host = UIEmojiText.ParseTable(File.ReadAllText(path));

        // Two empty tables would compare equal, so the file must yield some entries first.
        Assert.True(python.Count >= 2);
        Assert.Equal(python.Keys.Order(), host.Keys.Order());
        Assert.All(python, p => Assert.Equal(new EmojiInfo(p.Value[0], p.Value[1], p.Value[2]), host[p.Key]));
    }

    /// <summary>
    /// Reuses the canvas named "Form" if there is one, so several labels in a test are drawn in the
    /// same frame.
    /// </summary>
    private UIEmojiText Label(string text, Vector2? corner = null)
    {
        var canvas = SceneObject.Find("Form")?.GetComponent<Canvas>() ?? NewCanvas();
        var label = UiTree.Rect(canvas, "Emoji", corner ?? new Vector2(0, 200), new Vector2(400, 100)).AddComponent<UIEmojiText>();
        label.Content = text;
        label.FontSize = 32;
        label.EmojiSheet = _sheet;
        return label;
    }

    private static Canvas NewCanvas() => SceneObject.CreateUI("Form").AddComponent<Canvas>();

    /// <summary>
    /// Copies the last recorded frame into a list that can be queried. Step first, and call it
    /// again after each further Step.
    /// </summary>
    private List<DrawCommand> Commands()
    {
        var list = new List<DrawCommand>();
        for (int i = 0; i < Backend.LastFrame.Count; i++)
        {
            list.Add(Backend.LastFrame[i]);
        }

        return list;
    }
}
