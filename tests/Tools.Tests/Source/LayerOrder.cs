using System.Text;
using System.Text.RegularExpressions;

namespace Tools.Tests.Source;

/// <summary>
/// Reads a project's sources folder by folder and finds every reference that runs up the layer
/// order its README writes down: a numbered list of folders, the lower ones first. It reads
/// source text, not compiled symbols, so it sees what a reader of the file sees: <c>using</c>
/// lines, names qualified by a namespace, and the bare names of types that an enclosing
/// namespace makes visible without any <c>using</c> at all.
/// </summary>
internal static partial class LayerOrder
{
    /// <summary>One reference that runs up the order.</summary>
    internal sealed record Violation(string File, int Line, string FromFolder, string ToFolder, string Name)
    {
        public override string ToString() => File + ":" + Line + ": " + FromFolder + " uses " + ToFolder + " (" + Name + ")";
    }

    /// <summary>The folders the README lists, lowest first.</summary>
    public static IReadOnlyList<string> ReadOrder(string readme)
    {
        var folders = new List<string>();
        foreach (string line in File.ReadLines(readme))
        {
            Match match = OrderLine().Match(line);
            if (match.Success)
            {
                folders.Add(match.Groups[1].Value);
            }
        }

        return folders;
    }

    /// <summary>Every upward reference under <paramref name="projectDir"/>, in file and line order.</summary>
    public static IReadOnlyList<Violation> Check(string projectDir, IReadOnlyList<string> order)
    {
        var files = new List<SourceFile>();
        foreach (string path in Directory.EnumerateFiles(projectDir, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(projectDir, path).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
            {
                continue;
            }

            int slash = relative.IndexOf('/', StringComparison.Ordinal);
            string folder = slash < 0 ? "" : relative[..slash];
            int rank = IndexOf(order, folder);
            if (rank < 0)
            {
                throw new InvalidDataException(relative + " lies in a folder the README's order does not list");
            }

            files.Add(new SourceFile(relative, folder, rank, Code(File.ReadAllText(path))));
        }

        // Where each namespace and each type is declared: a namespace spread over several folders
        // belongs to the lowest of them, since a using of it alone does not yet reach any higher type.
        var namespaceRank = new Dictionary<string, int>(StringComparer.Ordinal);
        var typeRank = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (SourceFile file in files)
        {
            namespaceRank[file.Namespace] = Math.Min(namespaceRank.GetValueOrDefault(file.Namespace, int.MaxValue), file.Rank);
            foreach (Match match in TypeDeclaration().Matches(file.Code))
            {
                string name = match.Groups[1].Success ? match.Groups[1].Value : match.Groups[2].Value;
                string key = file.Namespace + "." + name;
                typeRank[key] = Math.Min(typeRank.GetValueOrDefault(key, int.MaxValue), file.Rank);
            }
        }

        var found = new List<Violation>();
        foreach (SourceFile file in files)
        {
            void Report(int index, int rank, string name)
            {
                if (rank > file.Rank)
                {
                    found.Add(new Violation(file.Relative, LineOf(file.Code, index), file.Folder, order[rank], name));
                }
            }

            foreach (Match match in UsingLine().Matches(file.Code))
            {
                string target = Regex.Replace(match.Groups[1].Value, @"\s+", "");
                int rank = RankOfQualified(target, namespaceRank, typeRank);
                if (rank >= 0)
                {
                    Report(match.Groups[1].Index, rank, target);
                }
            }

            foreach (Match match in QualifiedName().Matches(file.Code))
            {
                string name = Regex.Replace(match.Value, @"\s+", "");
                int rank = RankOfQualified(name, namespaceRank, typeRank);
                if (rank >= 0)
                {
                    Report(match.Index, rank, name);
                }
            }

            // A bare name reaches the types of the file's own namespace and of every namespace
            // that encloses it ("KelpEngine" around "KelpEngine.Native") without any using.
            var enclosing = new List<string>();
            for (string ns = file.Namespace; ns.Length > 0; ns = ns.Contains('.', StringComparison.Ordinal) ? ns[..ns.LastIndexOf('.')] : "")
            {
                enclosing.Add(ns);
            }

            foreach (Match match in BareName().Matches(file.Code))
            {
                foreach (string ns in enclosing)
                {
                    if (typeRank.TryGetValue(ns + "." + match.Value, out int rank))
                    {
                        Report(match.Index, rank, ns + "." + match.Value);
                        break;
                    }
                }
            }
        }

        // A using line is also a qualified name; one reference is one finding.
        return [.. found.Distinct()];
    }

    /// <summary>
    /// The rank of the longest known namespace that starts a dotted name, or of the type right
    /// after it when that type is known; -1 when the name starts with no namespace of the project.
    /// </summary>
    private static int RankOfQualified(string name, Dictionary<string, int> namespaceRank, Dictionary<string, int> typeRank)
    {
        if (name.StartsWith("global::", StringComparison.Ordinal))
        {
            name = name["global::".Length..];
        }

        string[] parts = name.Split('.');
        for (int length = parts.Length; length > 0; length--)
        {
            string ns = string.Join('.', parts, 0, length);
            if (namespaceRank.TryGetValue(ns, out int rank))
            {
                if (length < parts.Length && typeRank.TryGetValue(ns + "." + parts[length], out int type))
                {
                    return type;
                }

                return rank;
            }
        }

        return -1;
    }

    private static int IndexOf(IReadOnlyList<string> order, string folder)
    {
        for (int i = 0; i < order.Count; i++)
        {
            if (string.Equals(order[i], folder, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private static int LineOf(string code, int index)
    {
        int line = 1;
        for (int i = 0; i < index; i++)
        {
            if (code[i] == '\n')
            {
                line++;
            }
        }

        return line;
    }

    /// <summary>
    /// The source with comments, strings and characters blanked (newlines kept, so lines still
    /// count): a type's name in a log text or a Lua name is no reference.
    /// </summary>
    internal static string Code(string source)
    {
        var code = new StringBuilder(source.Length);
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            char next = i + 1 < source.Length ? source[i + 1] : '\0';
            int end;
            if (c == '/' && next == '/')
            {
                end = source.IndexOf('\n', i);
                end = end < 0 ? source.Length : end;
            }
            else if (c == '/' && next == '*')
            {
                end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? source.Length : end + 2;
            }
            else if (c == '"' && next == '"' && i + 2 < source.Length && source[i + 2] == '"')
            {
                int quotes = 3;
                while (i + quotes < source.Length && source[i + quotes] == '"')
                {
                    quotes++;
                }

                end = source.IndexOf(new string('"', quotes), i + quotes, StringComparison.Ordinal);
                end = end < 0 ? source.Length : end + quotes;
            }
            else if (c == '"' || c == '\'')
            {
                bool verbatim = c == '"' && IsVerbatimPrefix(source, i);
                end = i + 1;
                while (end < source.Length && source[end] != c)
                {
                    if (verbatim && source[end] == '"' && end + 1 < source.Length && source[end + 1] == '"')
                    {
                        end += 2;
                        continue;
                    }

                    end += !verbatim && source[end] == '\\' ? 2 : 1;
                }

                end = Math.Min(end + 1, source.Length);
            }
            else
            {
                code.Append(c);
                i++;
                continue;
            }

            for (int k = i; k < end; k++)
            {
                code.Append(source[k] == '\n' ? '\n' : ' ');
            }

            i = end;
        }

        return code.ToString();
    }

    private static bool IsVerbatimPrefix(string source, int quote)
    {
        for (int k = quote - 1; k >= 0 && k >= quote - 2; k--)
        {
            if (source[k] == '@')
            {
                return true;
            }

            if (source[k] != '$')
            {
                return false;
            }
        }

        return false;
    }

    private sealed class SourceFile
    {
        public SourceFile(string relative, string folder, int rank, string code)
        {
            Relative = relative;
            Folder = folder;
            Rank = rank;
            Code = code;
            Match match = NamespaceLine().Match(code);
            Namespace = match.Success ? match.Groups[1].Value : "";
        }

        public string Relative { get; }

        public string Folder { get; }

        public int Rank { get; }

        public string Code { get; }

        public string Namespace { get; }
    }

    [GeneratedRegex(@"^\s*\d+\.\s+`([^`]+)`")]
    private static partial Regex OrderLine();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?)\s+(?!where\b|new\b)([A-Za-z_]\w*)|\bdelegate\s+[\w<>\[\]?,.\s]+?\s([A-Za-z_]\w*)\s*[<(]")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.:\s]+?)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    // A dotted name not itself a member access ("x.KelpEngine" is not a namespace).
    [GeneratedRegex(@"(?<!\.\s*)(?<!\w)(?:global::)?[A-Za-z_]\w*(?:\s*\.\s*[A-Za-z_]\w*)+")]
    private static partial Regex QualifiedName();

    // A name that no dot qualifies: what the enclosing namespaces resolve.
    [GeneratedRegex(@"(?<!\.\s*)(?<!\w)[A-Z]\w*\b")]
    private static partial Regex BareName();
}
