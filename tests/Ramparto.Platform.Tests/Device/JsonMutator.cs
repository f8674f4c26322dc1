using System.Text;

namespace Ramparto.Platform.Tests.Device;

/// <summary>
/// Damages JSON text the way disks, crashes and hand edits do, from a fixed seed so every run tries the
/// same inputs: bit flips, truncation, inserted JSON tokens, escapes of lone surrogates, keys given twice
/// and deep nesting, one to three at a time.
/// </summary>
internal sealed class JsonMutator(int seed, IReadOnlyList<string> keys)
{
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "\\", "null", "true", "false", "undefined", "NaN", "Infinity", "-0", "1e39", "-1e400",
        "99999999999", "9223372036854775808", "0.5", "\"lots\"", "\"\"", "{}", "[]", "\u0000", "\u00e9", "\ud83d\ude00", "\\u", "\\u12",
        "\\uD800", "\\udc00", "\\ud83d\\ude00", "\\\\udc00", "\\n", "/*", "//", " ", "\t\r\n",
    ];

    private static readonly string[] SurrogateEscapes = ["\\udc00", "\\uD800", "\\ud800x", "\\udbff\\udbff", "\\ude00\\ud83d", "\\ud83d"];

    private readonly Random _random = new(seed);

    public string Mutate(string text)
    {
        var count = 1 + _random.Next(3);
        for (var i = 0; i < count; i++) text = MutateOnce(text);
        return text;
    }

    /// <summary>Flips bits of the encoded bytes, which may also break the UTF-8 itself.</summary>
    public byte[] MutateBytes(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        if (copy.Length == 0) return copy;
        var flips = 1 + _random.Next(4);
        for (var i = 0; i < flips; i++) copy[_random.Next(copy.Length)] ^= (byte)(1 << _random.Next(8));
        return copy;
    }

    /// <summary>One in this many inputs is damaged at the byte level rather than as text.</summary>
    public bool NextIsBytes() => _random.Next(4) == 0;

    private string MutateOnce(string text) => _random.Next(6) switch
    {
        0 => FlipChar(text),
        1 => text[.._random.Next(text.Length + 1)],
        2 => Insert(text, Tokens[_random.Next(Tokens.Length)]),
        3 => InsertInString(text, SurrogateEscapes[_random.Next(SurrogateEscapes.Length)]),
        4 => DuplicateKey(text),
        _ => Nest(text),
    };

    private string FlipChar(string text)
    {
        if (text.Length == 0) return text;
        var at = _random.Next(text.Length);
        return string.Concat(text.AsSpan(0, at), ((char)(text[at] ^ (1 << _random.Next(8)))).ToString(), text.AsSpan(at + 1));
    }

    private string Insert(string text, string token) => text.Insert(_random.Next(text.Length + 1), token);

    // Just after an opening quote, so the escape lands inside a key or a string value.
    private string InsertInString(string text, string escape)
    {
        var quotes = Enumerable.Range(0, text.Length).Where(i => text[i] == '"').ToArray();
        return quotes.Length == 0 ? Insert(text, escape) : text.Insert(quotes[_random.Next(quotes.Length)] + 1, escape);
    }

    private string DuplicateKey(string text)
    {
        var brace = text.IndexOf('{');
        if (brace < 0 || keys.Count == 0) return Insert(text, "{\"a\":1,\"a\":2}");
        var value = _random.Next(3) switch
        {
            0 => "1",
            1 => "\"x\"",
            _ => Tokens[_random.Next(Tokens.Length)],
        };
        return text.Insert(brace + 1, $"\"{keys[_random.Next(keys.Count)]}\":{value},");
    }

    private string Nest(string text)
    {
        var depth = _random.Next(2) == 0 ? 10 + _random.Next(100) : 1000 + _random.Next(20000);
        var open = _random.Next(2) == 0 ? "[" : "{\"a\":";
        var close = open == "[" ? "]" : "}";
        var inner = _random.Next(2) == 0 ? text : "1";
        var result = new StringBuilder(depth * (open.Length + 1) + inner.Length);
        for (var i = 0; i < depth; i++) result.Append(open);
        result.Append(inner);
        // Sometimes left unbalanced, as a cut-off write would leave it.
        var closers = _random.Next(3) == 0 ? _random.Next(depth) : depth;
        for (var i = 0; i < closers; i++) result.Append(close);
        return _random.Next(2) == 0 ? result.ToString() : Insert(text, result.ToString());
    }
}
