using Lumenfold.Analytics;

namespace Ramparto.Screens;

/// <summary>The screen-view report: names the screen in the profile and reports it.</summary>
internal static class ScreenView
{
    public const string Screen = "screen";
    public const string Popup = "popup";

    public static void Report(string type, string name)
    {
        PlayerProfile.ui_type = type;
        PlayerProfile.ui_name = name;
        GameAnalyticsEventTracker.LogUIOpen(EventParameterMapping.APP_NAME, PlayerProfile.ui_type, PlayerProfile.ui_name);
    }
}
