/*
 * Converts between JSON text and plain object trees, with one private worker object per call
 * holding all the state, so calls share nothing. Reading is recursive descent over a forward-only
 * reader: NextToken classifies what comes next, ParseByToken picks the method for it, and
 * ParseObject and ParseArray call back into them for nested values. The token step consumes some
 * tokens and only peeks at others, so each parse method relies on exactly where it left the
 * reader. A raised failure flag makes the final result null whatever was built so far. Writing
 * walks the tree by runtime type and appends to a single string builder.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace KelpEngine.Base;

/// <summary>
/// JSON text to a tree of plain values and back. Objects read as <c>Dictionary&lt;string, object?&gt;</c>,
/// arrays as <c>List&lt;object?&gt;</c>, numbers with a full stop as <see cref="float"/>, other numbers
/// as <see cref="int"/>. Written without white space. Both directions are culture-invariant.
/// </summary>
public static class Json
{
    /// <summary>Objects and arrays nested deeper than this make the whole text unreadable (null).</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// The first value of the text, or null for a missing text, a structural error, a bad
    /// <c>\u</c> escape or nesting beyond <see cref="MaxDepth"/>. Text after the first value is ignored.
    /// </summary>
    public static object? Deserialize(string? json)
    {
        // Empty or blank text also gives null, through the NONE token, and so does the literal
        // null; a caller cannot tell these apart by the result.
        if (json == null)
        {
            return null;
        }

        using var parser = new Parser(json);
        return parser.Parse();
    }

    /// <summary>
    /// Types outside the JSON model are not refused: they end up as quoted text, see
    /// SerializeOther.
    /// </summary>
    public static string Serialize(object? obj)
    {
        var serializer = new Serializer();
        serializer.SerializeValue(obj);
        return serializer.builder.ToString();
    }

    private sealed class Parser : IDisposable
    {
        /// <summary>
        /// Offers one character of lookahead and no way back, which is why tokens are told apart by
        /// their first character or by a whole word.
        /// </summary>
        private readonly StringReader json;
        /// <summary>
        /// Scratch buffer of ParseString. Sharing it is sound because each string is copied out
        /// before another one is read, so a member's name survives the parsing of its value.
        /// </summary>
        private readonly StringBuilder _text = new();
        /// <summary>
        /// Scratch buffer of ReadWord; only the first _wordLength characters belong to the current
        /// word, the rest is left over from longer ones.
        /// </summary>
        private char[] _word = new char[32];
        private int _wordLength;
        /// <summary>
        /// Number of objects and arrays open at this moment, not the number met so far.
        /// </summary>
        private int _depth;

        // Set by a failure that must sink the whole text, not just the value being read.
        private bool _failed;

        public Parser(string jsonString)
        {
            json = new StringReader(jsonString);
        }

        public enum TOKEN
        {
            /// <summary>
            /// Stands for the end of the text and also for a word that is none of the known
            /// literals.
            /// </summary>
            NONE,
            CURLY_OPEN,
            CURLY_CLOSE,
            SQUARED_OPEN,
            SQUARED_CLOSE,
            COLON,
            COMMA,
            STRING,
            NUMBER,
            TRUE,
            FALSE,
            NULL,
        }

        private bool AtEnd => json.Peek() == -1;

        /// <summary>
        /// Meaningful only while AtEnd is false: at the end Peek gives -1, which the cast would
        /// turn into the character U+FFFF.
        /// </summary>
        private char PeekChar => (char)json.Peek();

        private char NextChar => (char)json.Read();

        public object? Parse()
        {
            // The flag is checked after the read because a null value alone is ambiguous: it may
            // be a legitimate JSON null.
            object? value = ParseValue();
            return _failed ? null : value;
        }

        public void Dispose() => json.Dispose();

        /// <summary>
        /// Characters that end a bare word. They let "12]" or "true,"  split without white space,
        /// leaving the bracket or comma unread for the next token.
        /// </summary>
        private static bool IsWordBreak(char c) =>
            c is '{' or '}' or '[' or ']' or ',' or ':' or '"' || char.IsWhiteSpace(c);

        /// <summary>
        /// Takes an int so that the reader's -1 at the end of the text falls to the last arm and
        /// counts as a bad digit.
        /// </summary>
        private static int HexValue(int c) => c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };

        private object? ParseValue() => ParseByToken(NextToken());

        /// <summary>
        /// Expects the token that NextToken has just returned, with the reader untouched since. The
        /// literals have already been consumed by then, so they need only a constant; the other
        /// kinds still have their first character unread.
        /// </summary>
        private object? ParseByToken(TOKEN token) => token switch
        {
            TOKEN.STRING => ParseString(),
            TOKEN.NUMBER => ParseNumber(),
            TOKEN.CURLY_OPEN => ParseNested(isObject: true),
            TOKEN.SQUARED_OPEN => ParseNested(isObject: false),
            TOKEN.TRUE => true,
            TOKEN.FALSE => false,
            _ => null,
        };

        // Objects and arrays count their depth here so that hostile nesting ends the read
        // instead of the stack.
        private object? ParseNested(bool isObject)
        {
            // With a limit of 256, the 256th nested level is still read and the 257th fails. This
            // early return skips the decrement below, which does not matter since the whole read
            // is lost.
            if (++_depth > MaxDepth)
            {
                _failed = true;
                return null;
            }

            try
            {
                return isObject ? ParseObject() : ParseArray();
            }
            finally
            {
                // Gives the level back on leaving, so siblings do not add up: "[[],[]]" never gets
                // beyond depth 2.
                _depth--;
            }
        }

        private Dictionary<string, object?>? ParseObject()
        {
            var table = new Dictionary<string, object?>();
            // Steps over the opening brace, which NextToken only peeked at.
            json.Read();
            while (true)
            {
                switch (NextToken())
                {
                    case TOKEN.NONE:
                        return null;
                    // Commas are skipped wherever a member could start, so repeated or trailing
                    // ones are accepted.
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.CURLY_CLOSE:
                        return table;
                    default:
                        string? name = ParseString();
                        if (name == null || NextToken() != TOKEN.COLON)
                        {
                            return null;
                        }

                        json.Read();
                        object? value = ParseValue();
                        // Tells a failed read from a member whose value is really null; without it
                        // the loop would go on reading after the failure.
                        if (_failed)
                        {
                            return null;
                        }

                        // Assigned through the indexer, so a repeated name does not throw and the
                        // last one wins: {"a":1,"a":2} gives a = 2.
                        table[name] = value;
                        break;
                }
            }
        }

        private List<object?>? ParseArray()
        {
            var array = new List<object?>();
            json.Read();
            while (true)
            {
                TOKEN token = NextToken();
                switch (token)
                {
                    case TOKEN.NONE:
                        return null;
                    // Adds no element, so "[1,,2]" reads as two items.
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.SQUARED_CLOSE:
                        return array;
                    case TOKEN.COLON:
                        // A colon is never consumed as a value; taking it for one would loop for ever.
                        return null;
                    default:
                        // Passes on the token already fetched. Asking for a new one through
                        // ParseValue would lose a literal, as NextToken has consumed its word.
                        object? value = ParseByToken(token);
                        if (_failed)
                        {
                            return null;
                        }

                        array.Add(value);
                        break;
                }
            }
        }

        private string? ParseString()
        {
            _text.Clear();
            // Drops the opening quote, left unread by NextToken.
            json.Read();
            while (true)
            {
                int read = json.Read();
                if (read == -1 || read == '"')
                {
                    return _text.ToString();
                }

                if (read != '\\')
                {
                    _text.Append((char)read);
                    continue;
                }

                int escaped = json.Read();
                switch (escaped)
                {
                    case -1:
                        return _text.ToString();
                    case '"':
                    case '\\':
                    case '/':
                        _text.Append((char)escaped);
                        break;
                    case 'b':
                        _text.Append('\b');
                        break;
                    case 'f':
                        _text.Append('\f');
                        break;
                    case 'n':
                        _text.Append('\n');
                        break;
                    case 'r':
                        _text.Append('\r');
                        break;
                    case 't':
                        _text.Append('\t');
                        break;
                    case 'u':
                        int unit = 0;
                        for (int i = 0; i < 4; i++)
                        {
                            int digit = HexValue(json.Read());
                            if (digit < 0)
                            {
                                // Also covers an escape cut off by the end of the text.
                                _failed = true;
                                return null;
                            }

                            unit = (unit << 4) | digit;
                        }

                        _text.Append((char)unit);
                        break;
                }
            }
        }

        /// <summary>
        /// The full stop alone decides the type: "1.5" is a float and "15" an int. A word that the
        /// chosen parse rejects, such as the out-of-range integer 3000000000, becomes 0 without
        /// failing the read.
        /// </summary>
        private object ParseNumber()
        {
            ReadWord();
            var word = new ReadOnlySpan<char>(_word, 0, _wordLength);
            if (word.Contains('.'))
            {
                return float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;
            }

            return int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
        }

        /// <summary>
        /// Consumes characters up to a word break or the end of the text, leaving the break unread.
        /// The result stays in _word and _wordLength until the next call overwrites it.
        /// </summary>
        private void ReadWord()
        {
            _wordLength = 0;
            while (!AtEnd && !IsWordBreak(PeekChar))
            {
                if (_wordLength == _word.Length)
                {
                    // Doubling keeps the characters read so far, and the larger buffer serves
                    // later words too.
                    Array.Resize(ref _word, _word.Length * 2);
                }

                _word[_wordLength++] = NextChar;
            }
        }

        private void EatWhitespace()
        {
            while (!AtEnd && char.IsWhiteSpace(PeekChar))
            {
                json.Read();
            }
        }

        /// <summary>
        /// Skips white space and classifies what follows. Closing brackets and commas are consumed
        /// here, being complete in themselves; opening brackets, colons, quotes and the first
        /// character of a number stay unread for the method that handles them.
        /// </summary>
        private TOKEN NextToken()
        {
            EatWhitespace();
            if (AtEnd)
            {
                return TOKEN.NONE;
            }

            switch (PeekChar)
            {
                case '{':
                    return TOKEN.CURLY_OPEN;
                case '}':
                    json.Read();
                    return TOKEN.CURLY_CLOSE;
                case '[':
                    return TOKEN.SQUARED_OPEN;
                case ']':
                    json.Read();
                    return TOKEN.SQUARED_CLOSE;
                case ',':
                    json.Read();
                    return TOKEN.COMMA;
                case ':':
                    return TOKEN.COLON;
                case '"':
                    return TOKEN.STRING;
                case >= '0' and <= '9':
                case '-':
                    return TOKEN.NUMBER;
            }

            // Only literals are left. Reading the word consumes it even when it is unknown, and
            // the comparison is case-sensitive, so "True" yields NONE.
            ReadWord();
            var word = new ReadOnlySpan<char>(_word, 0, _wordLength);
            if (word.SequenceEqual("true"))
            {
                return TOKEN.TRUE;
            }

            if (word.SequenceEqual("false"))
            {
                return TOKEN.FALSE;
            }

            return word.SequenceEqual("null") ? TOKEN.NULL : TOKEN.NONE;
        }
    }

    private sealed class Serializer
    {
        public readonly StringBuilder builder = new();

        /// <summary>
        /// Dispatches on the runtime type and recurses through the two container methods. A value
        /// that is both a list and a dictionary is written as an array, because that case is tested
        /// first.
        /// </summary>
        public void SerializeValue(object? value)
        {
            switch (value)
            {
                case null:
                    builder.Append("null");
                    break;
                case string text:
                    SerializeString(text);
                    break;
                case bool flag:
                    builder.Append(flag ? "true" : "false");
                    break;
                case IList list:
                    SerializeArray(list);
                    break;
                case IDictionary map:
                    SerializeObject(map);
                    break;
                case char c:
                    SerializeString(c.ToString());
                    break;
                default:
                    SerializeOther(value);
                    break;
            }
        }

        private void SerializeObject(IDictionary map)
        {
            builder.Append('{');
            bool first = true;
            if (map is Dictionary<string, object?> typed)
            {
                // The common case, without boxing an entry per member.
                foreach (var pair in typed)
                {
                    if (!first)
                    {
                        builder.Append(',');
                    }

                    SerializeString(pair.Key);
                    builder.Append(':');
                    SerializeValue(pair.Value);
                    first = false;
                }
            }
            else
            {
                foreach (DictionaryEntry entry in map)
                {
                    if (!first)
                    {
                        builder.Append(',');
                    }

                    // JSON names are strings, so other keys are converted: an int key 5 becomes
                    // "5" and reads back as a string.
                    SerializeString(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    builder.Append(':');
                    SerializeValue(entry.Value);
                    first = false;
                }
            }

            builder.Append('}');
        }

        private void SerializeArray(IList list)
        {
            builder.Append('[');
            if (list is List<object?> typed)
            {
                for (int i = 0; i < typed.Count; i++)
                {
                    if (i > 0)
                    {
                        builder.Append(',');
                    }

                    SerializeValue(typed[i]);
                }
            }
            else
            {
                // Arrays and lists of other element types, int[] for instance, come this way; the
                // non-generic enumerator boxes their value-type items.
                bool first = true;
                foreach (object? item in list)
                {
                    if (!first)
                    {
                        builder.Append(',');
                    }

                    SerializeValue(item);
                    first = false;
                }
            }

            builder.Append(']');
        }

        private void SerializeString(string text)
        {
            builder.Append('"');
            // Start of the stretch not yet copied. Plain characters are only passed over and then
            // appended as one slice when an escape or the end is met: for a"b the quote at index 1
            // flushes "a", moves run to 2, and "b" follows after the loop.
            int run = 0;
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c >= 32 && c <= 126 && c != '"' && c != '\\')
                {
                    continue;
                }

                builder.Append(text, run, i - run);
                run = i + 1;
                switch (c)
                {
                    case '"':
                        builder.Append("\\\"");
                        break;
                    case '\\':
                        builder.Append("\\\\");
                        break;
                    case '\b':
                        builder.Append("\\b");
                        break;
                    case '\f':
                        builder.Append("\\f");
                        break;
                    case '\n':
                        builder.Append("\\n");
                        break;
                    case '\r':
                        builder.Append("\\r");
                        break;
                    case '\t':
                        builder.Append("\\t");
                        break;
                    default:
                        builder.Append("\\u");
                        AppendHex4(c);
                        break;
                }
            }

            builder.Append(text, run, text.Length - run);
            builder.Append('"');
        }

        /// <summary>
        /// Takes the four bits of each hex digit from the top down and always writes four digits,
        /// zeros included: 'é' (0x00E9) gives 00e9.
        /// </summary>
        private void AppendHex4(char c)
        {
            const string digits = "0123456789abcdef";
            builder.Append(digits[(c >> 12) & 0xF]);
            builder.Append(digits[(c >> 8) & 0xF]);
            builder.Append(digits[(c >> 4) & 0xF]);
            builder.Append(digits[c & 0xF]);
        }

        private void SerializeOther(object value)
        {
            switch (value)
            {
                case float f:
                    // JSON has no NaN or infinities; null is what a reader can take.
                    if (float.IsFinite(f))
                    {
                        // "R" gives text that parses back to the same float. A whole value carries
                        // no full stop, so 2f is written as 2 and Deserialize returns it as an
                        // int.
                        AppendFormatted(f, "R");
                    }
                    else
                    {
                        builder.Append("null");
                    }

                    break;
                case double d:
                    AppendDouble(d);
                    break;
                case decimal m:
                    // Goes through double, so digits beyond a double's precision are not kept.
                    AppendDouble((double)m);
                    break;
                case int or uint or long or ulong or short or ushort or sbyte or byte:
                    // The value is already boxed, so the cast to the interface lets one call serve
                    // all the integer types.
                    AppendFormatted((ISpanFormattable)value, null);
                    break;
                default:
                    // Other types, such as enum values and dates, become quoted text in the
                    // invariant culture and read back as strings.
                    SerializeString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
                    break;
            }
        }

        private void AppendDouble(double d)
        {
            if (double.IsFinite(d))
            {
                AppendFormatted(d, "R");
            }
            else
            {
                builder.Append("null");
            }
        }

        private void AppendFormatted<T>(T value, string? format)
            where T : ISpanFormattable
        {
            // Formats on the stack to spare a temporary string per number. Forty characters hold
            // the longest long, 20 with its sign; should a value not fit, TryFormat returns false
            // and the ToString branch takes over.
            Span<char> digits = stackalloc char[40];
            if (value.TryFormat(digits, out int written, format, CultureInfo.InvariantCulture))
            {
                builder.Append(digits[..written]);
            }
            else
            {
                builder.Append(value.ToString(format, CultureInfo.InvariantCulture));
            }
        }
    }
}
