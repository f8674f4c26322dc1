/*
 * Exercises the static counters and timestamps of AnalyticsParameterTracking, which live in local
 * storage, mostly under a product name. A test opens a fresh AnalyticsRig, whose clock starts on
 * 01/31/2024, and then seeds state in one of two ways. StartSession goes through the tracker's own
 * calls, while StoreDayMap writes the session-per-day map straight into storage. The getters are
 * then read back, so a stored format and its reader are checked together. The rig must exist
 * before any tracking call, and time moves only when a test advances the rig's clock.
 */
using System.Text.Json.Nodes;
using Lumenfold;
using Lumenfold.Analytics;
using static Lumenfold.Analytics.AnalyticsParameterTracking;

namespace Ramparto.Game.Tests.Analytics;

public class ParameterTrackingTests
{
    private const string P = AnalyticsRig.Game;

    /// <summary>Starts a session the way the tracker does: the session's start is now, then it is counted.</summary>
    private static void StartSession(string product)
    {
        setLastSessTimeStamp(product, CurrentTimestamp);
        IncrementSessionCount(product);
    }

    /// <summary>
    /// Writes one entry per count, oldest first, for consecutive days that end yesterday. Three
    /// counts give 01/28, 01/29 and 01/30, because i - counts.Length runs from -3 to -1. Today is
    /// left out, so a session started afterwards opens a new day.
    /// </summary>
    private static void StoreDayMap(string product, params int[] counts)
    {
        var days = new JsonArray();
        for (var i = 0; i < counts.Length; i++)
            days.Add(new JsonObject { [DayKey(AnalyticsRig.Start.Date.AddDays(i - counts.Length))] = counts[i] });
        // This replaces the whole stored map and leaves the session total and the days-played
        // counter untouched.
        LocalStorage.GetLocalStorage(product).SetString(kTotalSess_l7_Key, new JsonObject { ["sess_map"] = days }.ToJsonString());
    }

    [Fact]
    public void Sessions_count_per_day_and_play_days_grow_only_on_a_new_day()
    {
        using var rig = new AnalyticsRig();
        StartSession(P);
        Assert.Equal((1, 1, 1), (getTotalSessions(P), getDaysPlayed(P), getTotal_lk_7d_sess(P)));
        Assert.Equal("{\"sess_map\":[{\"01/31/2024\":1}]}", getDateSessMappingStr(P));

        // A non-zero round count makes the reset visible: the next session start must bring it
        // back to 0.
        setTotalRoundsInSess(P, 4);
        rig.Clock.Advance(TimeSpan.FromHours(2));
        StartSession(P);
        Assert.Equal((2, 1, 2, 0), (getTotalSessions(P), getDaysPlayed(P), getTotal_lk_7d_sess(P), getTotalRoundsInSess(P)));

        rig.Clock.Advance(TimeSpan.FromDays(1));
        rig.Env.Relaunch(); // the counters live in the save file, not in memory
        StartSession(P);
        // Days are kept oldest first, and a repeated day raises its own count instead of adding an
        // entry.
        Assert.Equal("{\"sess_map\":[{\"01/31/2024\":2},{\"02/01/2024\":1}]}", getDateSessMappingStr(P));
        Assert.Equal((3, 2, 3), (getTotalSessions(P), getDaysPlayed(P), getTotal_lk_7d_sess(P)));
        Assert.Equal(0, getTotalSessions(LFConstants.PlatformAppName)); // each product counts its own
    }

    /// <summary>
    /// Only the seven newest entries are summed. Counts 1 to 8 give 2+...+8 = 35, and 1 to 10 give
    /// 4+...+10 = 49.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1)] // no map yet still counts the session under way
    [InlineData(new[] { 3 }, 3)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7 }, 28)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, 35)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 49)]
    public void Sessions_of_the_last_seven_play_days(int[] counts, int expected)
    {
        using var rig = new AnalyticsRig();
        // With no counts nothing is stored, so the getter meets a missing map and not an empty
        // array.
        if (counts.Length > 0) StoreDayMap(P, counts);
        Assert.Equal(expected, getTotal_lk_7d_sess(P));
    }

    [Fact]
    public void The_map_keeps_its_newest_120_days()
    {
        using var rig = new AnalyticsRig();
        // The counts run from 1 to 121, so a count also tells which day it belongs to: 1 is the
        // oldest and 121 is yesterday.
        StoreDayMap(P, Enumerable.Range(1, 121).ToArray());
        var days = getLastSessionMappingArr(P)!;
        // Reading drops the surplus from the old end: the day with count 1 goes and 2 to 121
        // remain.
        Assert.Equal(120, days.Count);
        Assert.Equal(2, days[0]!.AsObject().First().Value!.GetValue<int>());

        StartSession(P); // today is a new day: the oldest goes, today joins
        var stored = JsonNode.Parse(getDateSessMappingStr(P)!)!["sess_map"]!.AsArray();
        // The cut to 120 comes before today is appended, so the stored text can hold 121 entries.
        // Code that parses it directly must not assume 120.
        Assert.Equal(121, stored.Count);
        Assert.Equal(2, stored[0]!.AsObject().First().Value!.GetValue<int>());
        Assert.True(stored[120]!.AsObject().ContainsKey(DayKey(AnalyticsRig.Start)));
    }

    /// <summary>
    /// The damage covers truncated JSON, a root that is not an object, a map that is not an array,
    /// a count that is not a number and a key that is not a date. One bad entry discards the whole
    /// map.
    /// </summary>
    [Theory]
    [InlineData("{\"sess_map\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"sess_map\":5}")]
    [InlineData("{\"sess_map\":[{\"01/30/2024\":\"x\"}]}")]
    [InlineData("{\"sess_map\":[{\"not a day\":1}]}")]
    public void A_damaged_map_counts_as_none_and_the_next_session_writes_a_fresh_one(string damaged)
    {
        using var rig = new AnalyticsRig();
        LocalStorage.GetLocalStorage(P).SetString(kTotalSess_l7_Key, damaged);
        Assert.Null(getLastSessionMappingArr(P));
        Assert.Equal(1, getTotal_lk_7d_sess(P));
        StartSession(P);
        Assert.Equal("{\"sess_map\":[{\"01/31/2024\":1}]}", getDateSessMappingStr(P));
    }

    [Fact]
    public void The_previous_play_day_and_the_behaviour_segment()
    {
        using var rig = new AnalyticsRig();
        // The session timestamp must be set first, because it supplies the date while no map
        // exists.
        setLastSessTimeStamp(P, CurrentTimestamp);
        Assert.Equal("01/31/2024", getPrevDatePlayedString(P)); // no map: the current session's day

        StoreDayMap(P, 1); // one entry: that day
        Assert.Equal("01/30/2024", getPrevDatePlayedString(P));
        // The entries are 01/28, 01/29 and 01/30. The newest stands for the latest play day, so
        // the one before it is the previous.
        StoreDayMap(P, 1, 1, 1); // three: the middle one
        Assert.Equal("01/29/2024", getPrevDatePlayedString(P));
        Assert.Equal(new DateTime(2024, 1, 29), getPrevPlayedDate(P));

        setFirstLaunchTimeStamp(P, CurrentTimestamp);
        Assert.Equal("nu", getSegBehavioural(P)); // the first week
        // Moving the first launch back 60 days leaves the first week, so the gap since the
        // previous play day now decides: 01/29 to 01/31.
        setFirstLaunchTimeStamp(P, CurrentTimestamp - 60 * 86400);
        Assert.Equal("cu", getSegBehavioural(P)); // 2 days between the play days
        // Built by hand because StoreDayMap can only make consecutive days. Of two entries the
        // older, 01/01, is the previous play day.
        var days = new JsonArray(new JsonObject { ["01/01/2024"] = 1 }, new JsonObject { ["01/31/2024"] = 1 });
        LocalStorage.GetLocalStorage(P).SetString(kTotalSess_l7_Key, new JsonObject { ["sess_map"] = days }.ToJsonString());
        Assert.Equal("ru", getSegBehavioural(P)); // 30 days between them
    }

    /// <summary>
    /// Age is the rounded number of days plus one: 13 hours is 0.54 days, rounds to 1 and gives 2.
    /// The 12-hour case pins half-to-even rounding, since rounding halves up would give 2 there.
    /// Age 30 is still mid-age and 31 is the first elder value.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "new_player")]
    [InlineData(12, 1, "new_player")] // half a day rounds to the even 0
    [InlineData(13, 2, "new_player")]
    [InlineData(7 * 24 + 1, 8, "mid_age_player")]
    [InlineData(29 * 24, 30, "mid_age_player")]
    [InlineData(30 * 24, 31, "elder_player")]
    public void Player_age_counts_the_first_day_as_one(int hoursSinceFirstLaunch, int age, string segment)
    {
        using var rig = new AnalyticsRig();
        setFirstLaunchTimeStamp(P, CurrentTimestamp - hoursSinceFirstLaunch * 3600L);
        Assert.Equal(age, getPlayerAge(P));
        Assert.Equal(segment, getSegmentAge(P));
    }

    [Fact]
    public void Days_since_install_round_to_the_nearest_day_without_the_first()
    {
        using var rig = new AnalyticsRig();
        InstallTimeStamp = CurrentTimestamp - 36 * 3600; // 1.5 days: halves go to the even 2
        Assert.Equal(2, DaysSinceInstall);
        // The install date is read from the default store, not from a product's own.
        Assert.Equal(CurrentTimestamp - 36 * 3600, LocalStorage.Instance.GetLong(kInstallDate_Key));
    }

    /// <summary>
    /// Both upper limits are inclusive: exactly 5 is still a minnow and exactly 100 still a
    /// dolphin.
    /// </summary>
    [Theory]
    [InlineData(0f, "non-payer", "non-payer")]
    [InlineData(5f, "minnow", "payer")]
    [InlineData(5.01f, "dolphin", "payer")]
    [InlineData(100f, "dolphin", "payer")]
    [InlineData(100.5f, "whale", "payer")]
    public void Monetisation_segments_follow_the_platform_lifetime_value(float ltv, string segment, string payer)
    {
        using var rig = new AnalyticsRig();
        IAPLTV = ltv;
        Assert.Equal((segment, payer), (SegMonet, PayerStatus));
    }

    [Fact]
    public void Play_time_adds_up_the_closed_stretches_and_the_current_one()
    {
        using var rig = new AnalyticsRig();
        setLastSessTimeStamp(P, CurrentTimestamp);
        rig.Clock.Advance(TimeSpan.FromSeconds(90));
        Assert.Equal(90, getTimeInSession(P));
        // This adds the open 90 seconds to the stored total. It has to run before the timestamp
        // moves, because the next line restarts the stretch it measures.
        setTotalTime(P);
        setLastSessTimeStamp(P, CurrentTimestamp);
        rig.Clock.Advance(TimeSpan.FromSeconds(30));
        // The total is computed on reading as the stored 90 plus the running 30. The stored value
        // itself stays at 90 until setTotalTime runs again.
        Assert.Equal((30, 120L), (getTimeInSession(P), getTotalTime(P)));
        Assert.Equal(90, LocalStorage.GetLocalStorage(P).GetLong(kTotalTime_Key));

        Assert.Equal(0, getTotalTimeInSession(P)); // never started
        setGameStartTimeStamp(P, CurrentTimestamp - 45);
        Assert.Equal(45, getTotalTimeInSession(P));
    }

    [Fact]
    public void A_new_session_start_keeps_the_one_it_replaces()
    {
        using var rig = new AnalyticsRig();
        setLastSessTimeStamp(P, 100);
        setLastSessTimeStamp(P, 250);
        Assert.Equal((250L, 100L), (getLastSessTimeStamp(P), getPrevSessTimeStamp(P)));
        // Timestamps are seconds since 1970, so 100 reads as one minute and forty seconds past
        // midnight.
        Assert.Equal(new DateTime(1970, 1, 1, 0, 1, 40), getPrevSessDate(P));
    }

    /// <summary>
    /// Three different values are used so that two counters sharing or swapping a storage key would
    /// fail.
    /// </summary>
    [Fact]
    public void Each_advert_and_offer_counter_is_its_own_number()
    {
        using var rig = new AnalyticsRig();
        setIncentAdViews(P, 3);
        setInterAdViews(P, 5);
        setOffersDone(P, 7);
        Assert.Equal((5, 3, 7), (getInterAdViews(P), getIncentAdViews(P), getOffersDone(P)));
    }

    [Fact]
    public void Games_played_lists_each_product_once_in_first_start_order()
    {
        using var rig = new AnalyticsRig();
        Assert.Equal(0, GamesPlayed);
        AddGame("Ramparto");
        AddGame("Other");
        AddGame("Ramparto");
        Assert.Equal("{\"games_played\":[\"Ramparto\",\"Other\"]}", GamesPlayedJSON);
        Assert.Equal(2, GamesPlayed);

        // Truncated JSON reads as no games, and the next AddGame replaces it with a new list.
        GamesPlayedJSON = "{\"games_played\":";
        Assert.Equal(0, GamesPlayed);
        AddGame("Ramparto");
        Assert.Equal("{\"games_played\":[\"Ramparto\"]}", GamesPlayedJSON);
    }

    [Fact]
    public void The_session_source_defaults_to_the_launcher_and_keeps_a_given_one()
    {
        using var rig = new AnalyticsRig();
        SetSessionSrc("");
        Assert.Equal("launcher", SessionSrc);
        SetSessionSrc("referral_link");
        // A null source leaves the stored one in place, so the default applies only while nothing
        // has been set.
        SetSessionSrc(null);
        Assert.Equal("referral_link", SessionSrc);
    }
}
