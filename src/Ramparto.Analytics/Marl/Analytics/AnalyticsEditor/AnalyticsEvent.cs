using System.Text.Json.Nodes;
using Marl.Core;

namespace Marl.Analytics.AnalyticsEditor;

/// <summary>One member of an event configuration's "events" table; the member key is the event name as logged.</summary>
public class AnalyticsEvent : BaseModel
{
    public static class Schema
    {
        public const string Providers = "providers";
        public const string Parameters = "params";
        public const string UserParameters = "userpar";
        public const string SubscribedMessage = "msg";
        public const string IsRevenue = "ir";
        public const string Token = "tk";
    }

    protected List<string>? _Providers;
    protected List<string>? _Parameters;
    protected List<string>? _UserParameters;

    public AnalyticsEvent(string name, JsonObject? doc) : base(doc) => Name = name;

    public AnalyticsEvent() : base(null) => Name = "";

    public string Name { get; set; }

    /// <summary>Provider types that receive the event; none listed means none receives it.</summary>
    public List<string> Providers => _Providers ??= GetStringList(Schema.Providers);

    /// <summary>Parameter codes resolved into the event parameters.</summary>
    public List<string> Parameters => _Parameters ??= GetStringList(Schema.Parameters);

    /// <summary>Parameter codes resolved into the user parameters.</summary>
    public List<string> UserParameters => _UserParameters ??= GetStringList(Schema.UserParameters);

    public string? SubscribedMessage => GetString(Schema.SubscribedMessage);

    public string Token => HasKey(Schema.Token) ? GetString(Schema.Token) ?? "" : "";

    public bool IsRevenue => HasKey(Schema.IsRevenue) && GetBool(Schema.IsRevenue);

    public override string ToString() => GetRaw() is null
        ? $"[AnalyticsEvent: Name={Name}, Providers=, Parameters= SubsMsg:]"
        : $"[AnalyticsEvent: Name={Name}, Providers={string.Join(",", Providers)}, Parameters={string.Join(",", Parameters)} SubsMsg:{SubscribedMessage}]";

    public static Dictionary<string, AnalyticsEvent>? ConvertToDictionary(JsonObject? doc) =>
        ConvertToObjects<Dictionary<string, AnalyticsEvent>>(doc, static (map, e) => map[e.Name] = e);

    public static List<AnalyticsEvent>? ConvertToList(JsonObject? doc) =>
        ConvertToObjects<List<AnalyticsEvent>>(doc, static (list, e) => list.Add(e));

    /// <summary>One event per member of <paramref name="doc"/> whose value is an object, in document order; null without a document.</summary>
    public static T? ConvertToObjects<T>(JsonObject? doc, Action<T, AnalyticsEvent> addMethod) where T : class, new()
    {
        if (doc is null) return null;
        var container = new T();
        foreach (var (name, value) in doc)
        {
            if (value is JsonObject record) addMethod(container, new AnalyticsEvent(name, record));
        }
        return container;
    }
}
