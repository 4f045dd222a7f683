using System.Diagnostics;

using Vireo.Media;

using Debug = Vireo.Core.Debug;

namespace Vireo.UI;

/// <summary>
/// The fonts text is drawn with, in order: the program's own font file (when it names one),
/// then fontconfig's first Latin font and its first CJK font. Each code point comes from the
/// first font that has it. Only ".ttf" and ".otf" files take part; collections do not.
/// </summary>
public static class FontLibrary
{
    private static readonly Dictionary<int, int> FaceOfCodePoint = [];
    private static string? _preferredFile;
    private static List<FontFile>? _faces;

    /// <summary>The fonts in the order they are asked for code points; found on first use.</summary>
    public static IReadOnlyList<FontFile> Faces => _faces ??= Discover();

    /// <summary>
    /// Sets the font file asked first (null or empty: none) and forgets the fonts found so far;
    /// they are looked up again on next use.
    /// </summary>
    public static void Configure(string? fontFile)
    {
        _preferredFile = string.IsNullOrEmpty(fontFile) ? null : fontFile;
        _faces = null;
        FaceOfCodePoint.Clear();
        GlyphCache.Reset();
    }

    /// <summary>Why the font file cannot be used (missing, unreadable, no font), or null when it can.</summary>
    public static string? Problem(string fontFile)
    {
        try
        {
            FontFile.Load(fontFile);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return e.Message;
        }
    }

    /// <summary>The index in <see cref="Faces"/> of the first font that has the code point; -1 (and one warning per code point) when none has.</summary>
    public static int FaceFor(int codePoint)
    {
        if (FaceOfCodePoint.TryGetValue(codePoint, out int face))
        {
            return face;
        }

        var faces = Faces;
        face = -1;
        for (int i = 0; i < faces.Count; i++)
        {
            if (faces[i].HasGlyph(codePoint))
            {
                face = i;
                break;
            }
        }

        if (face < 0)
        {
            Debug.LogWarning($"Text : no font has the code point U+{codePoint:X4}; it is skipped");
        }

        FaceOfCodePoint[codePoint] = face;
        return face;
    }

    private static List<FontFile> Discover()
    {
        var faces = new List<FontFile>();
        if (_preferredFile != null)
        {
            Add(faces, _preferredFile);
        }

        // 'A' for Latin, 消 for CJK.
        foreach (var charset in (string[])["41", "6d88"])
        {
            if (faces.Exists(f => f.HasGlyph(Convert.ToInt32(charset, 16))))
            {
                continue;
            }

            var file = BestOf(FontConfigFiles(charset));
            if (file != null)
            {
                Add(faces, file);
            }
        }

        if (faces.Count == 0)
        {
            Debug.LogError("FontLibrary : no usable font was found; text draws nothing");
        }

        return faces;
    }

    private static void Add(List<FontFile> faces, string file)
    {
        try
        {
            faces.Add(FontFile.Load(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"FontLibrary : cannot use the font {file}: {e.Message}");
        }
    }

    // Regular upright faces first, then sans faces, then by path, so the choice is stable.
    private static string? BestOf(List<string> files)
    {
        string? best = null;
        int bestRank = int.MaxValue;
        foreach (var file in files)
        {
            var ext = Path.GetExtension(file);
            if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var name = Path.GetFileNameWithoutExtension(file);
            int rank = 0;
            foreach (var style in (string[])["Bold", "Italic", "Oblique", "Condensed", "Light", "Narrow", "Mono", "Black", "Thin"])
            {
                if (name.Contains(style, StringComparison.OrdinalIgnoreCase))
                {
                    rank += 2;
                }
            }

            if (!name.Contains("Sans", StringComparison.OrdinalIgnoreCase))
            {
                rank++;
            }

            if (rank < bestRank || (rank == bestRank && string.CompareOrdinal(file, best) < 0))
            {
                best = file;
                bestRank = rank;
            }
        }

        return best;
    }

    private static List<string> FontConfigFiles(string charset)
    {
        var files = new List<string>();
        try
        {
            var info = new ProcessStartInfo("fc-list", ["--format=%{file}\n", ":charset=" + charset])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info)!;
            string text = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
            }

            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                files.Add(line);
            }
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.LogWarning("FontLibrary : fontconfig's fc-list cannot run: " + e.Message);
        }

        return files;
    }
}
