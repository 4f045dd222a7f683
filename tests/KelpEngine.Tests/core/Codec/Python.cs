/*
 * Runs a Python script in a child process and turns C# values into text that Python can parse.
 * Callers build the input with Literal, which walks the value tree through AppendLiteral and
 * AppendText, and pass it to Run as stdin. A script that fails or takes too long fails the calling
 * test, with Python's own error text in the first case.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace KelpEngine.Tests.Core.Codec;

/// <summary>Runs python3 as an independent writer of fixtures, and spells values as Python literals for it.</summary>
internal static class Python
{
    /// <summary>
    /// A byte order mark would reach the script as an extra character before the literal.
    /// </summary>
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Runs <paramref name="script"/> with <paramref name="stdin"/> as its input and returns what it printed.</summary>
    public static string Run(string script, string stdin)
    {
        var start = new ProcessStartInfo("python3")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = Utf8NoBom,
            StandardOutputEncoding = Utf8NoBom,
            StandardErrorEncoding = Utf8NoBom,
        };
        // ArgumentList does the quoting, so a script with quotes and line breaks arrives as one
        // argument.
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        // Makes Python's own streams match the encodings set above, whatever the locale.
        start.Environment["PYTHONIOENCODING"] = "utf-8";

        using var process = Process.Start(start)!;
        // Both reads start before the input is written. Otherwise a child blocked on a full output
        // pipe would stop reading, and Write would wait for ever.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write(stdin);
        // sys.stdin.read() returns only at end of input, so the script can't go on before this.
        process.StandardInput.Close();
        Assert.True(process.WaitForExit(60_000), "python3 did not finish");
        Assert.True(process.ExitCode == 0, "python3 failed: " + error.Result);
        return output.Result;
    }

    /// <summary>A Python literal of a value tree (maps, lists, text, numbers, booleans, null) for ast.literal_eval.</summary>
    public static string Literal(object? value)
    {
        var builder = new StringBuilder();
        AppendLiteral(builder, value);
        return builder.ToString();
    }

    /// <summary>
    /// The order of cases matters: char, float and double are IFormattable too and must be caught
    /// before the general number case. A DateTime would land there as bare text, so callers split
    /// it first, as PythonPack does.
    /// </summary>
    private static void AppendLiteral(StringBuilder builder, object? value)
    {
        switch (value)
        {
            case null:
                builder.Append("None");
                break;
            case bool flag:
                builder.Append(flag ? "True" : "False");
                break;
            case string text:
                AppendText(builder, text);
                break;
            case char c:
                AppendText(builder, c.ToString());
                break;
            case float f:
                // Widening first writes the exact value held: 0.1f becomes 0.10000000149011612.
                builder.Append(((double)f).ToString("R", CultureInfo.InvariantCulture));
                break;
            case double d:
                builder.Append(d.ToString("R", CultureInfo.InvariantCulture));
                break;
            case IDictionary map:
                builder.Append('{');
                foreach (DictionaryEntry entry in map)
                {
                    // Keys always become strings, so the number 5 turns into "5".
                    AppendLiteral(builder, Convert.ToString(entry.Key, CultureInfo.InvariantCulture));
                    builder.Append(": ");
                    AppendLiteral(builder, entry.Value);
                    builder.Append(", ");
                }

                builder.Append('}');
                break;
            case IList list:
                builder.Append('[');
                foreach (object? item in list)
                {
                    AppendLiteral(builder, item);
                    builder.Append(", ");
                }

                builder.Append(']');
                break;
            case IFormattable number:
                builder.Append(number.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                throw new ArgumentException("no Python literal for " + value.GetType());
        }
    }

    private static void AppendText(StringBuilder builder, string text)
    {
        builder.Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Python strings hold code points: a pair must arrive as one, or it stays two halves.
                builder.Append("\\U").Append(char.ConvertToUtf32(c, text[++i]).ToString("x8", CultureInfo.InvariantCulture));
            }
            else if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or ' ')
            {
                builder.Append(c);
            }
            else
            {
                builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
        }

        builder.Append('"');
    }
}
