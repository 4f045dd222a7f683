using System.Globalization;
using System.Text.RegularExpressions;

using Vireo.Core;
using Vireo.Media;
using Vireo.Resources;
using Vireo.UI;

#pragma warning disable CA1050 // The scripts and the forms' resources know this element by its bare class name.

/// <summary>
/// Text with inline pictures: a tag such as "[smile]" is laid out as two placeholder characters
/// ("%%") and, when the shared emoji table knows it, drawn as one square cell of the emoji
/// sheet in their place. The table is read once, by the first element that draws with one, and
/// shared by every element for the rest of the run.
/// </summary>
public sealed partial class UIEmojiText : Text
{
    public const string Placeholder = "%%";

    private static Dictionary<string, EmojiInfo>? _emojiIndex;

    private readonly List<(int Position, EmojiInfo Info)> _pictures = [];
    private string? _layoutSource;
    private string? _mappedContent;
    private Dictionary<string, EmojiInfo>? _mappedTable;
    private string _layoutText = string.Empty;

    /// <summary>A picture's side against the width of its two placeholder glyphs.</summary>
    public float _iconScaleOfDoubleSymbole = 0.7f;

    /// <summary>The emoji table (editor setting); every element is expected to carry the same one.</summary>
    public TextResource? EmojTextAsset;

    /// <summary>The picture sheet the table's cells lie on (editor setting).</summary>
    public Texture? EmojiSheet;

    /// <summary>The shared table, or null before an element with a table has drawn.</summary>
    public static IReadOnlyDictionary<string, EmojiInfo>? EmojiIndex => _emojiIndex;

    /// <summary>The text as it is laid out: every tag replaced by the two placeholder characters.</summary>
    public string LayoutText
    {
        get
        {
            var content = Content ?? string.Empty;
            if (!ReferenceEquals(content, _layoutSource))
            {
                _layoutSource = content;
                _layoutText = TagPattern().Replace(content, Placeholder);
            }

            return _layoutText;
        }
    }

    /// <summary>Forgets the shared table, so the next element to draw reads its own again.</summary>
    public static void ResetEmojiIndex() => _emojiIndex = null;

    /// <summary>
    /// Where the pictures of the known tags of <paramref name="text"/> lie in its laid-out text:
    /// each tag's first placeholder index, with its cell. Every tag, known or not, is two
    /// characters long in the laid-out text, so each counts towards the places of those after it.
    /// </summary>
    public static void MapTags(string text, IReadOnlyDictionary<string, EmojiInfo> table, List<(int Position, EmojiInfo Info)> pictures)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(pictures);
        pictures.Clear();
        int shrink = 0;
        foreach (Match match in TagPattern().Matches(text))
        {
            if (table.TryGetValue(match.Value, out var info))
            {
                pictures.Add((match.Index - shrink, info));
            }

            shrink += match.Length - Placeholder.Length;
        }
    }

    /// <summary>
    /// Reads an emoji table: lines split at line feeds, the first a header; fields split at tabs,
    /// field 1 the key and fields 3 to 5 the cell's x, y and size with a full stop as decimal
    /// point. A line that cannot be read (too few fields, a number that does not parse, a key
    /// already read) is skipped with one warning naming it; empty lines are skipped silently.
    /// </summary>
    public static Dictionary<string, EmojiInfo> ParseTable(string text, Action<string>? warn = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var table = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }

            var fields = line.Split('\t');
            if (fields.Length < 6)
            {
                warn?.Invoke($"UIEmojiText.ParseTable : line {i + 1} has {fields.Length} fields, 6 are needed; it is skipped");
                continue;
            }

            if (!Number(fields[3], out float x) || !Number(fields[4], out float y) || !Number(fields[5], out float size))
            {
                warn?.Invoke($"UIEmojiText.ParseTable : line {i + 1} has a number that does not read; it is skipped");
                continue;
            }

            if (!table.TryAdd(fields[1], new EmojiInfo(x, y, size)))
            {
                warn?.Invoke($"UIEmojiText.ParseTable : line {i + 1} repeats the key {fields[1]}; it is skipped");
            }
        }

        return table;
    }

    public override float PreferredWidth => GetPreferredWidth(LayoutText);

    public override float PreferredHeight => GetPreferredHeight(LayoutText, RectTransform?.Rect.Width ?? 0f);

    protected override string TextForLayout() => LayoutText;

    protected override void OnPopulateMesh(TextMesh mesh, IReadOnlyList<TextGlyph> glyphs)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(glyphs);
        var table = EnsureTable();
        var content = Content ?? string.Empty;
        var mappedFrom = table != null && SupportRichText ? table : null;
        if (!ReferenceEquals(content, _mappedContent) || !ReferenceEquals(mappedFrom, _mappedTable))
        {
            // The tags are matched again only when the text or the table changes, not every frame.
            _mappedContent = content;
            _mappedTable = mappedFrom;
            _pictures.Clear();
            if (mappedFrom != null)
            {
                MapTags(content, mappedFrom, _pictures);
            }
        }

        var offset = RoundingOffset(mesh);
        if (offset != System.Numerics.Vector2.Zero || _pictures.Count == 0)
        {
            // Snapped to whole pixels the placeholders' places no longer match the pictures', so only the text is drawn.
            for (int i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                mesh.AddGlyph(g, g.Destination with { X = g.Destination.X + offset.X, Y = g.Destination.Y + offset.Y });
            }

            return;
        }

        int skip = -1;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.TextIndex == skip)
            {
                continue;
            }

            if (PictureAt(g.TextIndex, out var info))
            {
                DrawPicture(mesh, g, info);
                skip = g.TextIndex + 1;
                continue;
            }

            mesh.AddGlyph(g);
        }
    }

    /// <summary>The picture's square over the first placeholder glyph, in window pixels from the top left.</summary>
    public static Rect PictureRect(Rect glyph, float scale)
    {
        float w = glyph.Width;
        float h = glyph.Height;
        float e = 2 * w * scale;
        float d = (e - h) * 0.5f;
        float o = e * (1 - scale);
        return new Rect(glyph.X + o, glyph.Y - d, e, e);
    }

    /// <summary>The part of a sheet of <paramref name="width"/> x <paramref name="height"/> pixels a cell shows, inset by a sixty-fourth of the cell, in pixels from the top left.</summary>
    public static Rect CellSource(EmojiInfo info, int width, int height)
    {
        float p = info.size / 32f * 0.5f;
        float u0 = info.x + p, u1 = info.x + info.size - p;
        float v0 = info.y + p, v1 = info.y + info.size - p;
        return new Rect(u0 * width, (1 - v1) * height, (u1 - u0) * width, (v1 - v0) * height);
    }

    private void DrawPicture(TextMesh mesh, in TextGlyph glyph, EmojiInfo info)
    {
        var sheet = IsAlive(EmojiSheet) ? EmojiSheet : null;
        if (sheet == null)
        {
            return;
        }

        // The picture keeps its own colours; only the text's alpha reaches it.
        var color = Color.White.WithAlpha(mesh.Color.A);
        mesh.AddQuad(sheet, CellSource(info, sheet.Width, sheet.Height), PictureRect(glyph.Destination, _iconScaleOfDoubleSymbole), color);
    }

    private bool PictureAt(int index, out EmojiInfo info)
    {
        for (int i = 0; i < _pictures.Count; i++)
        {
            if (_pictures[i].Position == index)
            {
                info = _pictures[i].Info;
                return true;
            }
        }

        info = default;
        return false;
    }

    // The point of the rectangle the alignment hangs the text from, and how far snapping it to
    // whole pixels moves it (nothing unless the canvas is pixel perfect).
    private System.Numerics.Vector2 RoundingOffset(TextMesh mesh)
    {
        if (!mesh.PixelPerfect)
        {
            return System.Numerics.Vector2.Zero;
        }

        int column = (int)Alignment % 3;
        int row = (int)Alignment / 3;
        var r = mesh.Rect;
        var point = new System.Numerics.Vector2(r.X + (r.Width * column * 0.5f), r.Y + (r.Height * row * 0.5f));
        var snapped = new System.Numerics.Vector2(MathF.Round(point.X), MathF.Round(point.Y));
        return snapped - point;
    }

    // A widget without a table leaves the shared one unbuilt, so the next widget that has one
    // builds it for everybody.
    private Dictionary<string, EmojiInfo>? EnsureTable()
    {
        if (_emojiIndex != null)
        {
            return _emojiIndex;
        }

        if (!IsAlive(EmojTextAsset))
        {
            return null;
        }

        _emojiIndex = ParseTable(EmojTextAsset.Text, Debug.LogWarning);
        return _emojiIndex;
    }

    [GeneratedRegex("\\[[a-z0-9A-Z]+\\]", RegexOptions.CultureInvariant)]
    private static partial Regex TagPattern();

    /// <summary>A tag's cell on the emoji sheet: lower-left corner and side, in the sheet's texture coordinates (0 to 1).</summary>
    public readonly record struct EmojiInfo(float x, float y, float size);

    private static bool Number(string field, out float value) =>
        float.TryParse(field.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
