using System.Text.Json.Nodes;
using Marl.Core;

namespace Marl.Analytics;

/// <summary>A group of event names in a provider's settings; its "id" is the inherited <see cref="BaseModel.Id"/>.</summary>
public class AnalyticsGroup : BaseModel
{
    protected List<string>? _IncludeEvents;

    public AnalyticsGroup(JsonObject? doc) : base(doc)
    {
    }

    public List<string> IncludeEvents => _IncludeEvents ??= GetStringList("incl");
}
