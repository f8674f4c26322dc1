using System.Text.Json.Nodes;
using Marl.Core;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;

namespace Marl.Analytics.AnalyticsEditor;

/// <summary>
/// A product's event configuration: which events are configured, which providers receive each, and
/// which parameters are attached to them. The tables are built from the document on first use.
/// </summary>
public class AnalyticsConfigModel : BaseModel
{
    public static class Schema
    {
        public const string Providers = "providers";
        public const string Parameters = "parameters";
        public const string Events = "events";
    }

    public string productName = "";
    public string appCode = "";

    /// <summary>The product's own resolver (product name, parameter name) → value, for custom parameters.</summary>
    public Func<string, string, object?>? ParameterConverter;

    protected List<string>? _Providers;
    protected Dictionary<string, AnalyticsParameter>? _Parameters;
    protected List<AnalyticsParameter>? _AllParameters;
    protected Dictionary<string, AnalyticsEvent>? _Events;
    protected List<AnalyticsEvent>? _AllEvents;

    public AnalyticsConfigModel(JsonObject? doc) : base(doc)
    {
    }

    public AnalyticsConfigModel(JsonObject? doc, Func<string, string, object?>? paramConverterFunc, string prodName, string appCode) : base(doc)
    {
        this.appCode = appCode;
        ParameterConverter = paramConverterFunc;
        productName = prodName;
    }

    /// <summary>The product's provider types; informative only, dispatch goes by each event's own list.</summary>
    public List<string> Providers => _Providers ??= GetStringList(Schema.Providers);

    public JsonObject? _ParameterDoc => Get<JsonObject>(Schema.Parameters);

    /// <summary>Parameters by code; null while the document has no "parameters" object.</summary>
    public Dictionary<string, AnalyticsParameter>? Parameters => _Parameters ??= AnalyticsParameter.ConvertToDictionary(_ParameterDoc);

    public List<AnalyticsParameter>? AllParameters => _AllParameters ??= AnalyticsParameter.ConvertToList(_ParameterDoc);

    public JsonObject? _EventsDoc => Get<JsonObject>(Schema.Events);

    /// <summary>Events by name; null while the document has no "events" object.</summary>
    public Dictionary<string, AnalyticsEvent>? Events => _Events ??= AnalyticsEvent.ConvertToDictionary(_EventsDoc);

    public List<AnalyticsEvent>? AllEvents => _AllEvents ??= AnalyticsEvent.ConvertToList(_EventsDoc);

    /// <summary>
    /// The current values of the listed parameter codes, keyed by parameter name; a later code with the
    /// same name wins, and parameters without a name or without a value are left out. Always a new map.
    /// </summary>
    public Dictionary<string, object?> GetEventParameterDict(List<string>? paramList)
    {
        var result = new Dictionary<string, object?>();
        var converter = ParameterConverter;
        if (paramList is null || converter is null || paramList.Count == 0) return result;
        foreach (var code in paramList)
        {
            if (Parameters is not { } table || !table.TryGetValue(code, out var parameter))
            {
                // A document naming an undefined code is faulty product data; the event still goes out.
                Engine.RunningOrNull?.Logs.CreateLogger("Marl.Analytics").LogWarning(
                    "The {Product} event configuration lists the parameter code {Code}, which it does not define", productName, code);
                continue;
            }
            var name = parameter.Name;
            if (string.IsNullOrEmpty(name)) continue;
            var value = parameter.IsCustom
                ? converter(productName, name)
                : Lumenfold.EventParameterMapping.GetParameterValue(productName, name);
            if (value is not null) result[name] = value;
        }
        return result;
    }
}
