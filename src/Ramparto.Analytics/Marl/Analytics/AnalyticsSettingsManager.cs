using System.Text.Json.Nodes;
using Lumenfold;
using Marl.Core;

namespace Marl.Analytics;

/// <summary>
/// The analytics settings ("Lumenfold/jsons/analytics", overridable from the cache directory): one
/// setting per provider, loaded once.
/// </summary>
public sealed class AnalyticsSettingsManager : BaseConfig<AnalyticsSettingsManager, AnalyticsSetting>
{
    private static Func<JsonObject, AnalyticsSetting>? _itemConverter;

    public override string ResourceName => string.Format("{0}/jsons/analytics", LFConstants.PlatformAppName);

    public override string? RootKey => AnalyticsSettingsJSONFields.RootKey;

    public override Func<JsonObject, AnalyticsSetting> ItemConverter => _itemConverter ??= static data => new AnalyticsSetting(data);

    /// <summary>The first setting of the provider type, or null.</summary>
    private static AnalyticsSetting? SettingOf(string providerType) =>
        Util.FirstOrDefault(Instance.Items, s => string.Equals(s.ProviderType, providerType, StringComparison.Ordinal));

    public static bool IsProviderActive(string providerType) => SettingOf(providerType)?.IsActive ?? false;

    public static bool ProviderExists(string providerType) =>
        Util.Any(Instance.Items, s => string.Equals(s.ProviderType, providerType, StringComparison.Ordinal));

    public static bool IsEventExcluded(string providerType, string eventname) =>
        SettingOf(providerType)?.ExcludeEvents.Contains(eventname, StringComparer.Ordinal) ?? false;

    /// <summary>True without a setting and without a group of that id; otherwise whether that group lists the event.</summary>
    public static bool IsEventIncluded(string providerType, string eventname, string grpId)
    {
        var setting = SettingOf(providerType);
        if (setting is null) return true;
        var group = Util.FirstOrDefault(setting.GroupList, g => string.Equals(g.Id, grpId, StringComparison.Ordinal));
        return group is null || group.IncludeEvents.Contains(eventname, StringComparer.Ordinal);
    }

    public static bool IsEventIncluded(string providerType, string eventName) => IsEventIncluded(providerType, eventName, "");
}
