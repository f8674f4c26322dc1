using System.Text.Json.Nodes;
using Marl.Core;

namespace Marl.Analytics.AnalyticsEditor;

/// <summary>One member of an event configuration's "parameters" table; the member key is its code.</summary>
public class AnalyticsParameter : BaseModel
{
    public static class Schema
    {
        public const string Name = "name";
        public const string IsCustom = "ic";
    }

    public AnalyticsParameter(string code, JsonObject? doc) : base(doc) => Code = code;

    public AnalyticsParameter(string code, string name, bool isCustom)
        : this(code, new JsonObject { [Schema.Name] = name, [Schema.IsCustom] = isCustom })
    {
    }

    public string Code { get; set; }

    /// <summary>The key the value is sent under, and the name the resolvers are asked for.</summary>
    public string? Name
    {
        get => GetString(Schema.Name);
        set => Set(Schema.Name, value);
    }

    /// <summary>True: the product's own converter answers; false: the platform resolver.</summary>
    public bool IsCustom
    {
        get => GetBool(Schema.IsCustom);
        set => Set(Schema.IsCustom, value);
    }

    public override string ToString() => $"[AnalyticsParameter: Name={Name}, Code={Code}, IsCustom={IsCustom}]";

    public static Dictionary<string, AnalyticsParameter>? ConvertToDictionary(JsonObject? doc) =>
        ConvertToObjects<Dictionary<string, AnalyticsParameter>>(doc, static (map, p) => map[p.Code] = p);

    public static List<AnalyticsParameter>? ConvertToList(JsonObject? doc) =>
        ConvertToObjects<List<AnalyticsParameter>>(doc, static (list, p) => list.Add(p));

    /// <summary>One parameter per member of <paramref name="doc"/> whose value is an object, in document order; null without a document.</summary>
    public static T? ConvertToObjects<T>(JsonObject? doc, Action<T, AnalyticsParameter> addMethod) where T : class, new()
    {
        if (doc is null) return null;
        var container = new T();
        foreach (var (code, value) in doc)
        {
            if (value is JsonObject record) addMethod(container, new AnalyticsParameter(code, record));
        }
        return container;
    }
}
