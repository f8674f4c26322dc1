/*
 * Drives the event tracker through launches, stays in the background, rounds, screens and
 * purchases, and checks which events it dispatches, in which order and with which counters. The
 * rig records each event with its route, so names read "platform x" or "game x". Counters and
 * timestamps are static members of `AnalyticsParameterTracking`: those taking a product hold the
 * game's values, the plain ones the platform's. Most tests start from `TrackingRig`, which has
 * already launched once, and move time with `rig.Clock`.
 */
using Lumenfold;
using Lumenfold.Analytics;
using static Lumenfold.Analytics.AnalyticsParameterTracking;

namespace Ramparto.Game.Tests.Analytics;

public class EventTrackerTests
{
    private const string R = AnalyticsRig.Game;
    private const string L = AnalyticsRig.Platform;

    /// <summary>
    /// Clearing the events removes those of the launch but not its effects: sessions and days
    /// played already stand at 1, and the open session started at the clock's current time. The
    /// caller disposes the rig.
    /// </summary>
    private static AnalyticsRig TrackingRig()
    {
        var rig = new AnalyticsRig();
        rig.StartTracking();
        rig.ClearEvents();
        return rig;
    }

    [Fact]
    public void First_launch_of_the_installation()
    {
        using var rig = new AnalyticsRig();
        rig.StartTracking();
        // The platform reports its launch, retention, session and first funnel step before the
        // game's session opens, so the game session starts inside a platform session.
        Assert.Equal(["platform first_launch", "platform player_retained", "platform session_start", "platform ftue", "game session_start"], rig.EventNames);
        Assert.Equal(new Dictionary<string, object?> { ["ftue_step_no"] = 1, ["ftue_step_name"] = "lmfd_ft_01_load_complete", ["ftue_version"] = 1.0f },
            rig.Single("ftue").Parameters);

        // The clock stands still during the launch, so all timestamps must be equal; a difference
        // would mean that one was not taken from the test clock.
        var now = CurrentTimestamp;
        Assert.Equal((now, now, now), (InstallTimeStamp, PrevSessTimeStamp, getFirstLaunchTimeStamp(L)));
        Assert.Equal((now, now), (getFirstLaunchTimeStamp(R), getGameStartTimeStamp(R)));
        Assert.Equal((1, 1, 1, 1), (TotalSessions, DaysPlayed, getTotalSessions(R), getDaysPlayed(R)));
        Assert.Equal("{\"games_played\":[\"Ramparto\"]}", GamesPlayedJSON);
        Assert.Equal(R, GameAnalyticsEventTracker.Instance.ProductName);
        Assert.True(GameAnalyticsEventTracker.Instance.GameObject.Scene.IsPersistent);
    }

    [Fact]
    public void A_later_launch_closes_the_session_the_last_run_left_open()
    {
        using var rig = TrackingRig();
        // The old tracker has to be gone before the clock moves and tracking starts again;
        // otherwise this would not be a second launch but the same run continuing.
        rig.Restart();
        rig.Clock.Advance(TimeSpan.FromDays(5));
        BackgroundTimeStamp = CurrentTimestamp - 600; // the last run was killed in the background
        rig.StartTracking();
        // Sessions left open are closed first, each before its successor starts. Five days after
        // the install falls into the band from 3 to 6 days, hence d3_retained.
        Assert.Equal(["platform session_end", "platform d3_retained", "platform player_retained", "platform session_start",
            "game session_end", "game session_start"], rig.EventNames);
        Assert.Equal(0, BackgroundTimeStamp);
        // Days played counts the days with a launch, not the days elapsed: five days have passed,
        // but the value goes from 1 to 2.
        Assert.Equal((2, 2, 2, 2), (TotalSessions, DaysPlayed, getTotalSessions(R), getDaysPlayed(R)));
        Assert.Equal(1, GamesPlayed);
    }

    /// <summary>
    /// Each row sits on the edge of a band: a band starts at day 1, 3, 7, 14 or 30 and lasts until
    /// the next begins, so day 6 still reports d3_retained and day 7 reports d7_retained. Day 0 and
    /// a negative count have no band.
    /// </summary>
    [Theory]
    [InlineData(-1, new string[0])]
    [InlineData(0, new string[0])]
    [InlineData(1, new[] { "d1_retained" })]
    [InlineData(2, new[] { "d1_retained" })]
    [InlineData(3, new[] { "d3_retained" })]
    [InlineData(6, new[] { "d3_retained" })]
    [InlineData(7, new[] { "d7_retained" })]
    [InlineData(13, new[] { "d7_retained" })]
    [InlineData(14, new[] { "d14_retained" })]
    [InlineData(29, new[] { "d14_retained" })]
    [InlineData(30, new[] { "d30_retained" })]
    public void Retention_names_the_day_band_then_the_retained_player(int days, string[] dayEvents)
    {
        using var rig = TrackingRig();
        GameAnalyticsEventTracker.TriggerDaysSinceInstallUpdate(days);
        // player_retained follows the band event and is sent even when no band applies.
        Assert.Equal(dayEvents.Append("player_retained").Select(e => "platform " + e), rig.EventNames);
    }

    public enum Away { Minimised, FocusLost }

    /// <summary>
    /// The two notifications have opposite senses: a pause of true means leaving, a focus of true
    /// means returning, hence the negation.
    /// </summary>
    private static void Leave(AnalyticsRig rig, Away way, bool away)
    {
        if (way == Away.Minimised) rig.Env.Engine.NotifyPause(away);
        else rig.Env.Engine.NotifyFocus(!away);
    }

    /// <summary>
    /// The limit is inclusive: 119 seconds away continue the session, 120 end it, and it makes no
    /// difference how the player left.
    /// </summary>
    [Theory]
    [InlineData(Away.Minimised, 119, false)]
    [InlineData(Away.Minimised, 120, true)]
    [InlineData(Away.FocusLost, 119, false)]
    [InlineData(Away.FocusLost, 120, true)]
    public void A_return_after_120_seconds_away_starts_new_sessions(Away way, int secondsAway, bool newSession)
    {
        using var rig = TrackingRig();
        rig.Clock.Advance(TimeSpan.FromSeconds(50));
        Leave(rig, way, away: true);
        // Leaving sends nothing, because only the length of the absence, known on return, decides
        // whether the session is over. The times are stored at once, so they survive if the run is
        // killed meanwhile.
        Assert.Empty(rig.Events);
        Assert.Equal(CurrentTimestamp, BackgroundTimeStamp);
        Assert.Equal((50L, 50L), (getTotalTime(R), TotalTime)); // the stretch before leaving is closed
        Assert.Equal(CurrentTimestamp, getLastSessTimeStamp(R));

        rig.Clock.Advance(TimeSpan.FromSeconds(secondsAway));
        Leave(rig, way, away: false);
        if (newSession)
            Assert.Equal(["game session_end", "platform session_end", "platform session_start", "game session_start"], rig.EventNames);
        else
            Assert.Empty(rig.Events);
        Assert.Equal(newSession ? 2 : 1, getTotalSessions(R));
        Assert.Equal(newSession ? 2 : 1, TotalSessions);
    }

    [Fact]
    public void Minimising_an_unfocused_window_is_one_stay_in_the_background()
    {
        using var rig = TrackingRig();
        var engine = rig.Env.Engine;
        engine.NotifyFocus(false);
        rig.Clock.Advance(TimeSpan.FromSeconds(10));
        engine.NotifyPause(true);
        // The second signal must not restart the absence. Counted from the focus loss it lasts 10
        // + 300 = 310 seconds by the time the window is back in front.
        Assert.Equal(CurrentTimestamp - 10, BackgroundTimeStamp); // left at the focus loss, not again
        rig.Clock.Advance(TimeSpan.FromSeconds(300));
        engine.NotifyPause(false);
        // Two signals marked the departure and both have to be withdrawn: after the pause ends the
        // window still has no focus, so the return is not evaluated yet.
        Assert.Empty(rig.Events); // restored but not yet in front
        engine.NotifyFocus(true);
        // The four events are the end and the start of the game session and of the platform
        // session.
        Assert.Equal(4, rig.Events.Count);
        Assert.Equal(2, getTotalSessions(R));
    }

    [Fact]
    public void Quitting_from_the_foreground_keeps_the_last_stretch_and_the_next_launch_ends_the_session()
    {
        using var rig = TrackingRig();
        rig.Clock.Advance(TimeSpan.FromSeconds(75));
        rig.Env.Engine.RunQuitHooks();
        Assert.Empty(rig.Events);
        // The 75 seconds are read from the stores of the game and of the platform, not from the
        // tracking properties, to show that quitting has written them down.
        Assert.Equal(75, LocalStorage.GetLocalStorage(R).GetLong(kTotalTime_Key));
        Assert.Equal(75, LocalStorage.Instance.GetLong(kTotalTime_Key));

        rig.Restart();
        rig.StartTracking();
        // The clock has not moved since quitting, so the absence is 0 seconds and far below the
        // limit of 120: a launch ends the previous session whatever the time away.
        Assert.Contains("game session_end", rig.EventNames);
        Assert.Equal(0, BackgroundTimeStamp);
    }

    [Fact]
    public void Round_start_reports_the_round_counts_it_and_opens_the_funnel()
    {
        using var rig = TrackingRig();
        // The three numbers are adult, underage and bot players; round_total_players is their sum,
        // 1 + 0 + 1 = 2.
        GameAnalyticsEventTracker.LogRoundStarted(R, "42", "vs_bot", "", 1, 0, 1, true);
        Assert.Equal(["game round_starting", "game round_started", "platform ftue", "platform game_played"], rig.EventNames);
        var start = rig.Events[0].Parameters;
        // The optional values are left out of this call and have no key, whereas the empty start
        // type keeps its own.
        Assert.Equal(["round_adult_players", "round_underage_players", "round_bot_players", "round_total_players",
            "round_mode", "round_start_type", "level_first_play", "round_id"], start.Keys);
        Assert.Equal([1, 0, 1, 2, "vs_bot", "", true, "42"], start.Values);
        Assert.Empty(rig.Events[1].Parameters);
        Assert.Equal(8, rig.Single("ftue").Parameters["ftue_step_no"]);
        Assert.Equal("lmfd_ft_08_first_game_first_round_start", rig.Single("ftue").Parameters["ftue_step_name"]);
        // One round of the game raises four counters: total and session rounds, for the game and
        // for the platform.
        Assert.Equal((1, 1, 1, 1), (getTotalRounds(R), getTotalRoundsInSess(R), TotalRounds, TotalRoundsInSess));

        rig.ClearEvents();
        // The trailing arguments are the optional ones. Those that are zero or empty, here "pc"
        // and "level", are left out of the event instead of being sent as 0 or an empty text.
        GameAnalyticsEventTracker.LogRoundStarted(R, "43", "vs_bot", "rematch", 1, 0, 1, false, 5, 0, 2, "group", "", "hammer");
        Assert.Equal(["game round_starting", "game round_started"], rig.EventNames); // the funnel is for the first round only
        var second = rig.Events[0].Parameters;
        Assert.Equal((5, 2, "group", "hammer"), (second["gc"], second["sc"], second["level_group"], second["round_equip"]));
        Assert.False(second.ContainsKey("pc"));
        Assert.False(second.ContainsKey("level"));
        Assert.Equal((2, 2), (getTotalRounds(R), TotalRounds));
    }

    [Fact]
    public void A_round_the_platform_reports_itself_is_counted_once()
    {
        using var rig = TrackingRig();
        GameAnalyticsEventTracker.LogRoundStarted(L, "7", "vs_bot", "", 1, 0, 1, false);
        // With the platform as the product, both sets of counters would be the same one. Counting
        // for product and platform alike would give 2, so the expected 1 guards against that.
        Assert.Equal((1, 1, 0), (TotalRounds, TotalRoundsInSess, getTotalRounds(R)));
    }

    /// <summary>
    /// Only "won" leads to step 9; any other outcome, such as "abandoned", takes the step for a
    /// lost round.
    /// </summary>
    [Theory]
    [InlineData("won", 9, "lmfd_ft_09_first_game_first_round_end_won")]
    [InlineData("lost", 10, "lmfd_ft_10_first_game_first_round_end_lost")]
    [InlineData("abandoned", 10, "lmfd_ft_10_first_game_first_round_end_lost")]
    public void Round_end_reports_the_result_and_the_first_round_funnel_step(string result, int step, string stepName)
    {
        using var rig = TrackingRig();
        GameAnalyticsEventTracker.LogRoundStarted(R, "1", "vs_bot", "", 1, 0, 1, true);
        rig.ClearEvents();
        // round_score is also an argument of the call, with the value 7. The argument has to win
        // over the 5 in this map, while the unrelated "opponent" is carried along.
        var extra = new Dictionary<string, object?> { ["round_score"] = 5, ["opponent"] = "bot" };
        GameAnalyticsEventTracker.LogRoundEnded(R, "1", "vs_bot", "", 1, 0, 1, true, result, 7, 3, 40, extra);

        Assert.Equal(["game round_end", "platform ftue"], rig.EventNames);
        var end = rig.Events[0].Parameters;
        Assert.Equal((7, 3, 40, result, "bot"), (end["round_score"], end["round_star"], end["xp_value"], end["round_result"], end["opponent"]));
        Assert.Equal(2, end["round_total_players"]);
        Assert.Equal(5, extra["round_score"]); // the caller's map is copied, not changed
        Assert.Equal((step, stepName), (rig.Events[1].Parameters["ftue_step_no"], rig.Events[1].Parameters["ftue_step_name"]));
        Assert.Equal(1, getTotalRounds(R)); // a round end counts nothing
    }

    [Fact]
    public void Screens_and_tutorial_steps_carry_their_values_even_when_missing()
    {
        using var rig = TrackingRig();
        GameAnalyticsEventTracker.LogUIOpen(R, null, "scr_main");
        GameAnalyticsEventTracker.LogFTUE(R, 6, "tutorial_throw", 1.0f);
        Assert.Equal(["game ui_open", "game ftue"], rig.EventNames);
        // A null screen type keeps its key, unlike the optional round values, which disappear when
        // they are empty.
        Assert.Equal(new Dictionary<string, object?> { ["ui_type"] = null, ["ui_name"] = "scr_main" }, rig.Events[0].Parameters);
        Assert.Equal(new Dictionary<string, object?> { ["ftue_step_no"] = 6, ["ftue_step_name"] = "tutorial_throw", ["ftue_version"] = 1.0f },
            rig.Events[1].Parameters);
    }

    [Fact]
    public void Revenue_is_a_platform_event_with_the_price_as_a_float()
    {
        using var rig = TrackingRig();
        GameAnalyticsEventTracker.LogRevenue("pack_1", 0.99, null);
        var revenue = rig.Single("iap_success");
        Assert.False(revenue.IsGame);
        // The expected price is a boxed float, which does not equal a boxed double of 0.99, so the
        // conversion itself is being checked. The missing transaction id stays as a null entry.
        Assert.Equal(new Dictionary<string, object?> { ["transactionId"] = null, ["price"] = 0.99f, ["prodId"] = "pack_1" }, revenue.Parameters);
    }

    [Fact]
    public void The_platform_app_code_registers_no_game_configuration_but_tracks_the_product()
    {
        using var rig = new AnalyticsRig();
        // The platform's app code skips the registration of a game configuration, but the product
        // is still tracked and gets its own session.
        GameAnalyticsEventTracker.StartTracking("Other", LFConstants.AppCode, null);
        Assert.Null(GameAnalyticsEventListener.Instance.GameEventConfig);
        Assert.Equal("Other", GameAnalyticsEventTracker.Instance.ProductName);
        Assert.Equal("game session_start", rig.EventNames[^1]);

        rig.ClearEvents();
        // This ends the tracking of the game alone. Five minutes away exceed the limit, so the
        // platform still closes and reopens its session.
        GameAnalyticsEventTracker.StopTracking();
        rig.Clock.Advance(TimeSpan.FromSeconds(5));
        rig.Env.Engine.NotifyPause(true);
        rig.Clock.Advance(TimeSpan.FromMinutes(5));
        rig.Env.Engine.NotifyPause(false);
        Assert.Equal(["platform session_end", "platform session_start"], rig.EventNames); // no game is tracked any more
    }

    [Fact]
    public void Attribution_data_arriving_is_reported_as_a_platform_event()
    {
        using var rig = TrackingRig();
        var attribution = Lumenfold.Core.AdjustManager.Instance;
        Assert.Equal(1, attribution.SubscriberCounts.AttributionChanged);
        GameAnalyticsEventTracker.HandleAttributionLoaded(new Dictionary<string, object?> { ["network"] = "x" });
        // The attribution data is not forwarded: the event arrives without parameters even though
        // the handler was given a network.
        Assert.Empty(rig.Single("player_attr").Parameters);

        rig.Env.Engine.Destroy(GameAnalyticsEventTracker.Instance.GameObject);
        // Destruction takes effect with the next frame, and the tracker gives up its subscription
        // then. Without that, the attribution manager would keep calling a destroyed tracker.
        rig.Env.Frames(1);
        Assert.Equal(0, attribution.SubscriberCounts.AttributionChanged);
    }
}
