namespace Ramparto;

/// <summary>The game's screen names, tutorial steps, versions and service ids.</summary>
public static class GameConfig
{
    // Screen names reported to analytics.
    public static readonly string scr_main = "scr_main";
    public static readonly string scr_mainscreen_loading = "scr_mainscreen_loading";
    public static readonly string scr_ingame_loading = "scr_ingame_loading";
    public static readonly string scr_pause = "scr_pause";
    public static readonly string scr_game_end_won = "scr_game_end_won";
    public static readonly string scr_game_end_lost = "scr_game_end_lost";

    /// <summary>
    /// The tutorial funnel in order; a step at position N is entry N − 1. Two entries carry 07 in their
    /// names (won and lost), so later positions run one above the number in their names.
    /// </summary>
    public static readonly IReadOnlyList<string> listTutorial = Array.AsReadOnly(
    [
        "fh_ramparto_01_loading_screen_dismissed",
        "fh_ramparto_02_welcometoramparto_screen_dismissed",
        "fh_ramparto_03_prompt_shown_hold_the_player",
        "fh_ramparto_04_prompt_adjust_aim",
        "fh_ramparto_05_first_shot_fired",
        "fh_ramparto_06_first_shot_hit",
        "fh_ramparto_07_first_round_complete_won",
        "fh_ramparto_07_first_round_complete_lost",
        "fh_ramparto_08_second_round_start",
        "fh_ramparto_09_second_round_complete_won",
        "fh_ramparto_10_second_round_complete_lost",
        "fh_ramparto_xx_jump_used",
        "fh_ramparto_xx_shield_used",
    ]);

    /// <summary>The game's id at the push-notification service; a setting of the build.</summary>
    public static string PUSH_APP_ID => BuildSettings.Current.PushAppId;

    public static readonly string BundleVersion = "1.2.1.0";
    public static readonly string BundleVersionCode = "6";

    // The game's own service ids; settings of the build.
    public static string AmplitudeApiKey => BuildSettings.Current.AmplitudeApiKey;
    public static string FacebookAppId => BuildSettings.Current.FacebookAppId;
}
