/*
 * Names the root key that AnalyticsSettingsManager gives its base class.
 */
namespace Marl.Analytics;

public static class AnalyticsSettingsJSONFields
{
    public const string RootKey = "analytics";
    public const string JSONFileName = "jsons/analytics";
}
