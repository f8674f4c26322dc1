using System.Text;
using System.Text.Encodings.Web;

namespace Lumenfold;

/// <summary>
/// String escaping of the save files: quotation mark, backslash and the control characters only
/// (\b \f \n \r \t by name, the rest as \u00XX so the file stays valid JSON); every other character,
/// non-ASCII included, is written as it is. An unpaired surrogate cannot be stored in UTF-8 and
/// becomes U+FFFD.
/// </summary>
internal sealed class StoreJsonEncoder : JavaScriptEncoder
{
    public static readonly StoreJsonEncoder Instance = new();

    private StoreJsonEncoder()
    {
    }

    public override int MaxOutputCharactersPerInputCharacter => 6; // \u00XX

    public override bool WillEncode(int unicodeScalar) => unicodeScalar is '"' or '\\' or < 0x20;

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        var span = new ReadOnlySpan<char>(text, textLength);
        for (var i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (c is '"' or '\\' or < ' ') return i;
            if (char.IsHighSurrogate(c) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) return i;
        }
        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var destination = new Span<char>(buffer, bufferLength);
        if (!WillEncode(unicodeScalar))
        {
            // Reached only for the replacement of an unpaired surrogate.
            return new Rune(unicodeScalar).TryEncodeToUtf16(destination, out numberOfCharactersWritten);
        }
        var escaped = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\b' => "\\b",
            '\f' => "\\f",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            _ => $"\\u{unicodeScalar:X4}",
        };
        if (!escaped.AsSpan().TryCopyTo(destination))
        {
            numberOfCharactersWritten = 0;
            return false;
        }
        numberOfCharactersWritten = escaped.Length;
        return true;
    }
}
