using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Ramparto.Platform.Device;

/// <summary>Repairs JSON text that the JSON reader accepts but cannot turn into strings.</summary>
public static partial class JsonEscapes
{
    /// <summary>
    /// <paramref name="json"/> with every \u escape of an unpaired surrogate replaced by \uFFFD, the
    /// character the JSON writer itself puts in place of an unpaired surrogate; <paramref name="replaced"/>
    /// counts them. The reader parses such escapes but throws when the string is read.
    /// </summary>
    public static string ReplaceUnpairedSurrogates(string json, out int replaced)
    {
        replaced = 0;
        if (!json.Contains("\\u", StringComparison.Ordinal)) return json;
        var escapes = Escape().Matches(json);
        StringBuilder? result = null;
        var copied = 0;
        for (var i = 0; i < escapes.Count; i++)
        {
            if (CodeUnit(escapes[i]) is not { } unit || !char.IsSurrogate(unit)) continue;
            if (char.IsHighSurrogate(unit) && i + 1 < escapes.Count && escapes[i + 1].Index == escapes[i].Index + escapes[i].Length
                && CodeUnit(escapes[i + 1]) is { } next && char.IsLowSurrogate(next))
            {
                i++; // a proper pair
                continue;
            }
            result ??= new StringBuilder(json.Length);
            result.Append(json, copied, escapes[i].Index - copied).Append("\\uFFFD");
            copied = escapes[i].Index + escapes[i].Length;
            replaced++;
        }
        return result is null ? json : result.Append(json, copied, json.Length - copied).ToString();
    }

    private static char? CodeUnit(Match escape) =>
        escape.Groups[1].Success ? (char)ushort.Parse(escape.Groups[1].ValueSpan, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) : null;

    // Every backslash escape from left to right, so that an escaped backslash followed by "u" is never read as a \u escape.
    [GeneratedRegex(@"\\(?:u([0-9A-Fa-f]{4})|.)", RegexOptions.Singleline)]
    private static partial Regex Escape();
}
