using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marl;

/// <summary>
/// Reads System.Text.Json nodes as the framework's JSON values: null, boolean, 64-bit integer (a number
/// written without fraction or exponent), double (any other number), string, object and array.
/// </summary>
public static class JsonValues
{
    /// <summary>The node as a plain value: bool, long, double or string; objects and arrays stay nodes.</summary>
    public static object? Plain(JsonNode? node) => node is JsonValue value ? PlainValue(value) : node;

    /// <summary>
    /// The value's standard text in the current culture: 5, 1.5, True, the string itself; an object or
    /// array as compact JSON; null as the empty text.
    /// </summary>
    public static string TextForm(JsonNode? node) => Plain(node) switch
    {
        null => "",
        string s => s,
        bool b => b ? bool.TrueString : bool.FalseString,
        long l => l.ToString(CultureInfo.CurrentCulture),
        double d => d.ToString(CultureInfo.CurrentCulture),
        JsonNode n => n.ToJsonString(Util.CompactJson),
        var other => Convert.ToString(other, CultureInfo.CurrentCulture) ?? "",
    };

    /// <summary>Whether the node is, or holds a plain value of, type <typeparamref name="T"/>; null never is.</summary>
    public static bool TryAs<T>(JsonNode? node, out T value)
    {
        if (node is T n)
        {
            value = n;
            return true;
        }
        if (Plain(node) is T plain)
        {
            value = plain;
            return true;
        }
        value = default!;
        return false;
    }

    private static object? PlainValue(JsonValue value)
    {
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                return value.TryGetValue(out string? s) ? s : value.Deserialize<string>();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Number:
                var text = value.ToJsonString();
                if (text.AsSpan().IndexOfAny('.', 'e', 'E') < 0
                    && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
                    return integer;
                return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            default:
                return null;
        }
    }
}
