using System.Text.Json.Nodes;
using Marl.Core;

namespace Marl.Analytics;

/// <summary>One provider's analytics settings: its type, whether it is active, excluded events and event groups.</summary>
public class AnalyticsSetting : BaseModel
{
    protected List<string>? _ExcludeEvents;
    protected List<AnalyticsGroup>? _GroupList;

    public AnalyticsSetting(JsonObject? data) : base(data)
    {
    }

    public string? ProviderType => GetString("prov");

    /// <summary>False when "isact" is missing.</summary>
    public bool IsActive => GetBool("isact");

    public List<string> ExcludeEvents => _ExcludeEvents ??= GetStringList("excl");

    /// <summary>The groups under "grp"; null while there is no such array.</summary>
    public List<AnalyticsGroup>? GroupList => _GroupList ??= GetModelListFromArray<AnalyticsGroup>("grp", static doc => new AnalyticsGroup(doc));
}
