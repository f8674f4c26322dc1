using Lumenfold.Analytics;

namespace Ramparto.Duel;

/// <summary>
/// The tutorial funnel: records a step in the profile and reports it. The number reported follows the
/// step's name, which runs one behind the position after the two steps numbered 07.
/// </summary>
internal static class TutorialStep
{
    /// <summary>Reported number by position (from 1); 0 for the positions that are never reported.</summary>
    private static readonly int[] ReportedNumbers = [1, 2, 3, 0, 0, 6, 7, 7, 8, 9, 10, 11, 11];

    /// <summary>Records the step at <paramref name="position"/> (from 1) of the tutorial step list and reports it.</summary>
    public static void Report(int position)
    {
        var number = ReportedNumbers[position - 1];
        if (number == 0) throw new ArgumentOutOfRangeException(nameof(position), $"Tutorial step {position} is never reported.");
        PlayerProfile.ftue_step_no = position;
        PlayerProfile.ftue_step_name = GameConfig.listTutorial[position - 1];
        GameAnalyticsEventTracker.LogFTUE(EventParameterMapping.APP_NAME, number, PlayerProfile.ftue_step_name, PlayerProfile.ftue_version);
    }
}
