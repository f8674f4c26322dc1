namespace Ramparto;

/// <summary>The tutorial funnel's current step as the profile records it for the reports.</summary>
internal static class TutorialStep
{
    /// <summary>Records the step at <paramref name="position"/> (from 1) of the tutorial step list.</summary>
    public static void Set(int position)
    {
        PlayerProfile.ftue_step_no = position;
        PlayerProfile.ftue_step_name = GameConfig.listTutorial[position - 1];
    }
}
