/*
 * Turns game moments such as rounds, tutorial steps, opened screens, purchases and watched ads
 * into named events with a parameter map. Every report ends in one of the two private LogEvent
 * overloads, which pass product, name and map to GameAnalyticsManager. Rounds also carry state:
 * LogRoundStarted raises the round counters, and LogRoundEnded only reads them to choose its
 * funnel step, so a round's start has to be reported before its end. The session code of this
 * class uses the same overloads and calls LogFTUE and LogFirstLaunch during a launch.
 */
using static Lumenfold.Analytics.AnalyticsParameterTracking;

namespace Lumenfold.Analytics;

// The reports: each builds its event's name and parameters and hands them to the analytics front, which
// routes "Lumenfold" to the platform's configuration and any other product to the game's.
public sealed partial class GameAnalyticsEventTracker
{
    /// <summary>
    /// Reports a round's start ("round_starting" with the round's details, then "round_started"), counts
    /// it for the product and the platform, and on the installation's first rounds reports the funnel step.
    /// </summary>
    public static void LogRoundStarted(string productName, string? roundId, string? roundMode, string? roundStartType,
        int round_adult_players, int round_underage_players, int round_bot_players, bool level_first_play,
        int basicCurrSpentAmt = 0, int premCurrSpentAmt = 0, int lumenCurrSpentAmt = 0,
        string? levelGrp = null, string? level = null, string? roundEquip = null)
    {
        var parameters = new Dictionary<string, object?>();
        SetRoundParameters(parameters, roundId, roundMode, roundStartType, round_adult_players, round_underage_players, round_bot_players, level_first_play);
        SetSpendAndLevel(parameters, basicCurrSpentAmt, premCurrSpentAmt, lumenCurrSpentAmt, levelGrp, level, roundEquip);
        // Both events are handed on before the counters below are raised, and only the first
        // carries the round's details; the second goes out with an empty map.
        LogEvent(productName, round_starting, parameters);
        LogEvent(productName, round_started);

        // The platform's own rounds are counted once, also when the platform itself reports the round.
        if (productName != L)
        {
            updateTotalRounds(productName, 1);
            updateTotalRoundsInSess(productName, 1);
        }
        updateTotalRounds(L, 1);
        updateTotalRoundsInSess(L, 1);

        // Read after the counting above, and used for the platform's funnel whichever product
        // played. One game with at most one round gives step 8 and game_played; two games with
        // exactly two rounds give step 14. Two games with three rounds give nothing, because the
        // second branch wants an exact match.
        var games = GamesPlayed;
        var rounds = TotalRounds;
        if (games == 1 && rounds <= 1)
        {
            LogFTUE(L, 8, lmfd_ft_08_first_round_start, LFConstants.ftue_version);
            LogEvent(L, game_played);
        }
        else if (games == 2 && rounds == 2)
        {
            LogFTUE(L, 14, lmfd_ft_14_second_game_first_round_start, LFConstants.ftue_version);
        }
    }

    /// <summary>
    /// Reports a round's end ("round_end": the extra parameters given, overridden by the round's own) and,
    /// on the installation's first rounds, the funnel step of its result.
    /// </summary>
    public static void LogRoundEnded(string productName, string? roundId, string? roundMode, string? roundStartType,
        int round_adult_players, int round_underage_players, int round_bot_players, bool level_first_play,
        string? round_result, int roundScore, int roundStar, int xpValueAdded,
        Dictionary<string, object?>? additionalParams = null,
        int basicCurrSpentAmt = 0, int premCurrSpentAmt = 0, int lumenCurrSpentAmt = 0,
        string? levelGrp = null, string? level = null, string? roundEquip = null)
    {
        // Working on a copy keeps the caller's dictionary unchanged, both by the writes below and
        // by the listener, which may add configured parameters to the map it receives. Copying
        // first also lets the round's own values overwrite extras that use the same key.
        var parameters = additionalParams is null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(additionalParams);
        SetRoundParameters(parameters, roundId, roundMode, roundStartType, round_adult_players, round_underage_players, round_bot_players, level_first_play);
        parameters[round_result_key] = round_result;
        parameters[round_score_key] = roundScore;
        parameters[round_star_key] = roundStar;
        parameters[xp_value_key] = xpValueAdded;
        SetSpendAndLevel(parameters, basicCurrSpentAmt, premCurrSpentAmt, lumenCurrSpentAmt, levelGrp, level, roundEquip);
        LogEvent(productName, round_ending, parameters);

        // Nothing is counted here, so these are the numbers the round's start left behind. The
        // conditions below mirror those in LogRoundStarted and have to change together with them,
        // or a start step would lose its matching result step.
        var games = GamesPlayed;
        var rounds = TotalRounds;
        if (games > 2 || rounds > 2) return;
        // Only an exact match with result_won is a win; null or any other result takes the lost
        // branch, step 10 or 16.
        var won = round_result == result_won;
        if (games == 2 && rounds == 2)
        {
            if (won) LogFTUE(L, 15, lmfd_ft_15_second_game_first_round_won, LFConstants.ftue_version);
            else LogFTUE(L, 16, lmfd_ft_16_second_game_first_round_lost, LFConstants.ftue_version);
        }
        else if (games == 1 && rounds <= 1)
        {
            if (won) LogFTUE(L, 9, lmfd_ft_09_first_round_end_won, LFConstants.ftue_version);
            else LogFTUE(L, 10, lmfd_ft_10_first_round_end_lost, LFConstants.ftue_version);
        }
    }

    public static void LogFTUE(string productName, int ftueStepNumber, string? ftueStepName, float ftueVersion) =>
        LogEvent(productName, ftue, FtueParameters(ftueStepNumber, ftueStepName, ftueVersion));

    public static void LogFTUESkip(string productName, int ftueStepNumber, string? ftueStepName, float ftueVersion) =>
        LogEvent(productName, ftue_skip, FtueParameters(ftueStepNumber, ftueStepName, ftueVersion));

    /// <summary>
    /// Carries no step number, name or version, unlike the two reports above.
    /// </summary>
    public static void LogFTUECompleted(string productName) => LogEvent(productName, ftue_completed);

    /// <summary>A screen or popup was shown.</summary>
    public static void LogUIOpen(string productName, string? uiType, string? uiName) =>
        LogEvent(productName, ui_open, new Dictionary<string, object?> { [ui_type_key] = uiType, [ui_name_key] = uiName });

    /// <summary>
    /// Null arguments are not filtered: the key is still written, with a null value.
    /// </summary>
    public static void LogProfile(string productName, string? uiType, string? uiName, string? profileAction) =>
        LogEvent(productName, profile, new Dictionary<string, object?>
        {
            [ui_type_key] = uiType,
            [ui_name_key] = uiName,
            [profile_action_key] = profileAction,
        });

    public static void LogSocial(string productName, string? socialAction, string? socialChannel) =>
        LogEvent(productName, social, new Dictionary<string, object?> { [social_action_key] = socialAction, [social_channel_key] = socialChannel });

    public static void LogUnlockFeature(string productName, string? featureName) =>
        LogEvent(productName, unlock_feature, new Dictionary<string, object?> { [feature_name_key] = featureName });

    /// <summary>
    /// The card's name is the value sent under card_id_key.
    /// </summary>
    public static void LogGetCard(string productName, string? cardName) =>
        LogEvent(productName, get_card, new Dictionary<string, object?> { [card_id_key] = cardName });

    /// <summary>
    /// Reported under the platform, so its configuration applies; the game concerned travels as the
    /// target_game_code parameter, not as the product.
    /// </summary>
    public static void LogGameDownloadFunnel(string? uiName, string? uiType, string? funnelAction, string? gameCode) =>
        LogEvent(L, lmfd_gd_funnel, new Dictionary<string, object?>
        {
            [ui_type_key] = uiType,
            [ui_name_key] = uiName,
            [funnel_action_key] = funnelAction,
            [target_game_code] = gameCode,
        });

    public static void LogGameLaunch(string? uiName, string? uiType, string? gameCode) =>
        LogEvent(L, lmfd_game_launch, new Dictionary<string, object?>
        {
            [ui_type_key] = uiType,
            [ui_name_key] = uiName,
            [target_game_code] = gameCode,
        });

    public static void LogABTest(string? expName, string? varName) =>
        LogEvent(L, exp_register_player, new Dictionary<string, object?> { [exp_name_key] = expName, [var_name_key] = varName });

    /// <summary>A purchase, with the price as the providers read it: a 32-bit float.</summary>
    public static void LogRevenue(string? productId, double price, string? transactionId) =>
        LogEvent(L, iap_success, new Dictionary<string, object?>
        {
            [transaction_id_key] = transactionId,
            [price_key] = (float)price,
            [prod_id_key] = productId,
        });

    /// <summary>
    /// Has no first-time check of its own; TriggerGameLaunch calls it only while InstallTimeStamp
    /// is still 0.
    /// </summary>
    public static void LogFirstLaunch(string productName) => LogEvent(productName, first_launch);

    public static void LogPlayerAttribution(string productName) => LogEvent(productName, player_attr);

    /// <summary>The attribution data arrived; it is reported as an event, not forwarded.</summary>
    public static void HandleAttributionLoaded(Dictionary<string, object?> attrDict) => LogPlayerAttribution(L);

    public static void TriggerInterWatched() => LogEvent(L, inter_ad_watched);

    public static void TriggerIncentAdWatched() => LogEvent(L, incent_ad_watched);

    // ----- Parameter maps -----

    private static void SetRoundParameters(Dictionary<string, object?> parameters, string? roundId, string? roundMode, string? roundStartType,
        int adults, int underage, int bots, bool levelFirstPlay)
    {
        // These keys are always written, replacing an entry already in the map even when the new
        // value is null. The total is derived from the three counts: 2 adults, 1 underage player
        // and 3 bots give 6.
        parameters[round_adult_players_key] = adults;
        parameters[round_underage_players_key] = underage;
        parameters[round_bot_players_key] = bots;
        parameters[round_total_players_key] = adults + underage + bots;
        parameters[round_mode_key] = roundMode;
        parameters[round_start_type_key] = roundStartType;
        parameters[level_first_play_key] = levelFirstPlay;
        parameters[round_id_key] = roundId;
    }

    // Spending and level details are sent only when there is something to say.
    private static void SetSpendAndLevel(Dictionary<string, object?> parameters, int basicSpent, int premiumSpent, int lumenSpent,
        string? levelGrp, string? level, string? roundEquip)
    {
        // A zero or negative amount, or an empty text, writes no key and removes none. An entry
        // copied from additionalParams therefore survives, and the listener can still fill an
        // absent key from the event's configuration.
        if (basicSpent > 0) parameters[gc_key] = basicSpent;
        if (premiumSpent > 0) parameters[pc_key] = premiumSpent;
        if (lumenSpent > 0) parameters[sc_key] = lumenSpent;
        if (!string.IsNullOrEmpty(levelGrp)) parameters[level_grp_key] = levelGrp;
        if (!string.IsNullOrEmpty(roundEquip)) parameters[round_equip_key] = roundEquip;
        if (!string.IsNullOrEmpty(level)) parameters[level_key] = level;
    }

    /// <summary>
    /// Shared by LogFTUE and LogFTUESkip so that both send the same three keys; each call builds a
    /// new map.
    /// </summary>
    private static Dictionary<string, object?> FtueParameters(int stepNumber, string? stepName, float version) => new()
    {
        [ftue_step_no_key] = stepNumber,
        [ftue_step_name_key] = stepName,
        [ftue_version_key] = version,
    };

    /// <summary>
    /// The map is empty, not null, because the listener resolves an event's configured parameters
    /// only when it gets a map, and then uses them in place of an empty one.
    /// </summary>
    private static void LogEvent(string productName, string eventName) =>
        GameAnalyticsManager.LogEvent(productName, eventName, new Dictionary<string, object?>());

    /// <summary>
    /// No copy is made here. The listener adds configured entries to a non-empty map in place, and
    /// a key already present keeps its logged value, so give each event its own map.
    /// </summary>
    private static void LogEvent(string productName, string eventName, Dictionary<string, object?> parameters) =>
        GameAnalyticsManager.LogEvent(productName, eventName, parameters);
}
