/*
 * Turns loosely typed parameter values into JSON nodes, one by one through ToNode, for maps and
 * for plain sequences.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Marl.Analytics;

/// <summary>Parameter maps as the service clients take them: JSON objects with the values' own kinds.</summary>
internal static class ParameterJson
{
    /// <summary>
    /// A null map stays null, while an empty one becomes an empty object.
    /// </summary>
    public static JsonObject? ToJson(IReadOnlyDictionary<string, object?>? parameters)
    {
        if (parameters is null) return null;
        var json = new JsonObject();
        foreach (var (key, value) in parameters) json[key] = ToNode(value);
        return json;
    }

    public static JsonArray ToJson(IEnumerable<object?> values)
    {
        var json = new JsonArray();
        foreach (var value in values) json.Add(ToNode(value));
        return json;
    }

    /// <summary>
    /// A node is cloned because a JsonNode can have only one parent, and adding one that already
    /// sits in a tree throws. Types not listed become culture-independent text, so a decimal 1.5 is
    /// sent as the string "1.5".
    /// </summary>
    private static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        JsonNode node => node.DeepClone(),
        _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
    };
}
