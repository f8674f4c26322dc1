/*
 * Lists the known provider names as strings and as numbers. The strings are compared exactly, case
 * included, with the "prov" value of a setting, and AnalyticsEventManager builds providers only
 * for Amplitude, Facebook and Singular.
 */
namespace Marl.Analytics.Providers;

/// <summary>Provider type names as the analytics settings and event configurations write them.</summary>
public static class ProviderTypes
{
    public const string Amplitude = "Amplitude";
    public const string GoogleAnalytics = "GoogleAnalytics";
    public const string Flurry = "Flurry";
    public const string Localytics = "Localytics";
    public const string Kochava = "Kochava";
    public const string Facebook = "Facebook";
    public const string Adjust = "Adjust";
    public const string Singular = "Singular";
}

/// <summary>
/// Numbered separately from the strings above; Kochava has no member here.
/// </summary>
public enum ProviderTypeEnum
{
    GoogleAnalytics = 0,
    Flurry = 1,
    Localytics = 2,
    Amplitude = 3,
    Facebook = 4,
    Adjust = 5,
    Singular = 6,
}
