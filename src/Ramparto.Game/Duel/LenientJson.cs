/*
 * Parsing is recursive descent over one string with a single cursor. Parse starts a Parser, whose
 * ReadValue looks at the next character and hands over to the object, array, string or bare-token
 * reader; the containers call ReadValue again for their contents. Each reader leaves the cursor
 * just past what it consumed, which is how the next step knows where to go on. Malformed text
 * raises FormatException at any depth, and Parse turns that into null, so callers get a whole tree
 * or nothing. The resulting JsonItem nodes hold the source string and their own range in it.
 */
using System.Globalization;
using System.Text;

namespace Ramparto.Duel;

/// <summary>
/// Reads the JSON dialect the player record travels in: standard JSON, plus unquoted tokens — true,
/// false, null and undefined in any letter case, any other token a number when it reads as a finite
/// decimal number and a string otherwise. Raw control characters inside strings are accepted, as older
/// writers sent them unescaped.
/// </summary>
internal static class LenientJson
{
    // Records nest three deep; the limit keeps hostile input from exhausting the stack.
    private const int MaxDepth = 32;

    /// <summary>The value the text holds, or null when no complete JSON value can be read from it.</summary>
    public static JsonItem? Parse(string text)
    {
        var parser = new Parser(text);
        try
        {
            parser.SkipWhitespace();
            var value = parser.ReadValue(0);
            parser.SkipWhitespace();
            // Text left over after the first value rejects the whole input: "{} x" gives null, not
            // an empty object.
            return parser.AtEnd ? value : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private sealed class Parser(string text)
    {
        /// <summary>
        /// Index of the next unread character, shared by all the readers; it only moves forward, so
        /// nothing is read twice.
        /// </summary>
        private int _pos;

        public bool AtEnd => _pos >= text.Length;

        public void SkipWhitespace()
        {
            while (_pos < text.Length && char.IsWhiteSpace(text[_pos])) _pos++;
        }

        /// <summary>
        /// Expects whitespace to be skipped already, since the start recorded here becomes the
        /// start of the item's SourceText. The depth is the number of containers around this value,
        /// 0 at the top.
        /// </summary>
        public JsonItem ReadValue(int depth)
        {
            if (AtEnd) throw new FormatException();
            var start = _pos;
            switch (text[_pos])
            {
                case '{':
                    return ReadObject(depth + 1, start);
                case '[':
                    return ReadArray(depth + 1, start);
                case '"':
                    var s = ReadString();
                    return new JsonItem(JsonItemKind.String, text, start, _pos) { String = s };
                default:
                    return ReadToken(start);
            }
        }

        private JsonItem ReadObject(int depth, int start)
        {
            // The outermost container arrives with depth 1, so 32 nested levels pass and the 33rd
            // throws.
            if (depth > MaxDepth) throw new FormatException();
            _pos++; // {
            var members = new List<KeyValuePair<string, JsonItem>>();
            SkipWhitespace();
            // The empty object has to be caught before the loop, which demands a key on each pass.
            // For the same reason "{a:1,}" fails: after the comma, ReadKey finds no token before
            // the brace.
            if (TryConsume('}')) return new JsonItem(JsonItemKind.Object, text, start, _pos) { Members = members };
            while (true)
            {
                SkipWhitespace();
                var key = ReadKey();
                SkipWhitespace();
                Expect(':');
                SkipWhitespace();
                // Duplicate keys are all kept, in source order; choosing between them is left to
                // whoever reads the list.
                members.Add(new(key, ReadValue(depth)));
                SkipWhitespace();
                if (TryConsume('}')) return new JsonItem(JsonItemKind.Object, text, start, _pos) { Members = members };
                Expect(',');
            }
        }

        private JsonItem ReadArray(int depth, int start)
        {
            if (depth > MaxDepth) throw new FormatException();
            _pos++; // [
            var items = new List<JsonItem>();
            SkipWhitespace();
            if (TryConsume(']')) return new JsonItem(JsonItemKind.Array, text, start, _pos) { Items = items };
            while (true)
            {
                SkipWhitespace();
                items.Add(ReadValue(depth));
                SkipWhitespace();
                if (TryConsume(']')) return new JsonItem(JsonItemKind.Array, text, start, _pos) { Items = items };
                Expect(',');
            }
        }

        private string ReadKey()
        {
            // A bare key is taken literally up to the next delimiter, so {1:2} has the key "1" and
            // {null:2} the key "null".
            if (!AtEnd && text[_pos] == '"') return ReadString();
            var start = _pos;
            SkipToken();
            return text[start.._pos];
        }

        private JsonItem ReadToken(int start)
        {
            SkipToken();
            var token = text[start.._pos];
            if (token.Equals("true", StringComparison.OrdinalIgnoreCase)) return new JsonItem(JsonItemKind.True, text, start, _pos);
            if (token.Equals("false", StringComparison.OrdinalIgnoreCase)) return new JsonItem(JsonItemKind.False, text, start, _pos);
            if (token.Equals("null", StringComparison.OrdinalIgnoreCase) || token.Equals("undefined", StringComparison.OrdinalIgnoreCase))
                return new JsonItem(JsonItemKind.Null, text, start, _pos);
            // The invariant culture keeps the dot as decimal separator on any machine. Number
            // forms beyond strict JSON pass too: 007 reads as 7 and +5 as 5. NaN and out-of-range
            // tokens such as 1e999 fail the finite test and become strings.
            if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number))
                return new JsonItem(JsonItemKind.Number, text, start, _pos) { Number = number };
            return new JsonItem(JsonItemKind.String, text, start, _pos) { String = token };
        }

        private void SkipToken()
        {
            var start = _pos;
            while (_pos < text.Length && !IsDelimiter(text[_pos])) _pos++;
            // An empty token means a value or key is missing, as in "[1,]" or "{:1}".
            if (_pos == start) throw new FormatException();
        }

        private static bool IsDelimiter(char c) => char.IsWhiteSpace(c) || c is ',' or ':' or '[' or ']' or '{' or '}' or '"';

        private string ReadString()
        {
            _pos++; // opening quote
            var result = new StringBuilder();
            while (true)
            {
                if (AtEnd) throw new FormatException();
                var c = text[_pos++];
                if (c == '"') return result.ToString();
                if (c != '\\')
                {
                    result.Append(c);
                    continue;
                }
                if (AtEnd) throw new FormatException();
                var escape = text[_pos++];
                switch (escape)
                {
                    case '"': result.Append('"'); break;
                    case '\\': result.Append('\\'); break;
                    case '/': result.Append('/'); break;
                    case 'b': result.Append('\b'); break;
                    case 'f': result.Append('\f'); break;
                    case 'n': result.Append('\n'); break;
                    case 'r': result.Append('\r'); break;
                    case 't': result.Append('\t'); break;
                    case 'u':
                        // The length test must come first: slicing past the end would throw an
                        // ArgumentOutOfRangeException, which Parse does not catch.
                        if (_pos + 4 > text.Length || !ushort.TryParse(text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                            throw new FormatException();
                        // Each escape adds one UTF-16 unit, so a surrogate pair written as two
                        // escapes joins up by adjacency, and a lone surrogate is kept as it is.
                        result.Append((char)code);
                        _pos += 4;
                        break;
                    default:
                        throw new FormatException();
                }
            }
        }

        /// <summary>
        /// On a mismatch the cursor stays put, so the caller can test for something else at the
        /// same place.
        /// </summary>
        private bool TryConsume(char c)
        {
            if (AtEnd || text[_pos] != c) return false;
            _pos++;
            return true;
        }

        private void Expect(char c)
        {
            if (!TryConsume(c)) throw new FormatException();
        }
    }
}

internal enum JsonItemKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>One parsed value, remembering where in the source it stood so errors can quote it.</summary>
internal sealed class JsonItem(JsonItemKind kind, string source, int start, int end)
{
    public JsonItemKind Kind { get; } = kind;
    public string? String { get; init; }
    /// <summary>
    /// Stays 0 for the other kinds, so check Kind before trusting it.
    /// </summary>
    public double Number { get; init; }
    /// <summary>
    /// Set for objects only, and then non-null even when empty; Items follows the same rule for
    /// arrays.
    /// </summary>
    public List<KeyValuePair<string, JsonItem>>? Members { get; init; }
    public List<JsonItem>? Items { get; init; }

    /// <summary>The value as it was written.</summary>
    public string SourceText => source[start..end];
}
