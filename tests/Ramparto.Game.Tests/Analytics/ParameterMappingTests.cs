/*
 * Checks the resolvers that turn a configured parameter name into a value, one for the platform
 * and one for the game. `LaunchedRig` sets up an installation in which game and platform counters
 * differ, so a value taken from the wrong product shows up as a wrong number. The platform
 * resolver reads the static tracking values and the attribution manager, and answers null for
 * names it does not know. The game resolver reads the player's profile and knows one name.
 */
using System.Text.Json.Nodes;
using Lumenfold.Core;
using static Lumenfold.Analytics.AnalyticsParameterTracking;
using PlatformMapping = Lumenfold.EventParameterMapping;

namespace Ramparto.Game.Tests.Analytics;

public class ParameterMappingTests
{
    private const string R = AnalyticsRig.Game;
    private const string L = AnalyticsRig.Platform;

    /// <summary>
    /// A first launch of the game at <see cref="AnalyticsRig.Start"/>, 30 seconds later, on an installation
    /// whose platform layer has run for ten days, with distinct counters per product.
    /// </summary>
    private static AnalyticsRig LaunchedRig()
    {
        var rig = new AnalyticsRig();
        // Both products get an empty event table before tracking starts, so the launch does not
        // depend on the shipped event configurations.
        rig.PutEventConfiguration(L, new JsonObject { ["events"] = new JsonObject() });
        rig.PutEventConfiguration(R, new JsonObject { ["events"] = new JsonObject() });
        rig.StartTracking();
        // This has to follow `StartTracking`, because a first launch stamps the current time here.
        // Ten days of 86400 seconds give the platform an age the game does not share.
        FirstLaunchTimeStamp = CurrentTimestamp - 10 * 86400;
        // The counters are set after the launch and differ between the products, for example 3
        // rounds for the game against 13 for the platform.
        setTotalRounds(R, 3);
        setTotalRoundsInSess(R, 2);
        setIAPSales(R, 2);
        setIAPLTV(R, 1.5f);
        setInterAdViews(R, 4);
        setIncentAdViews(R, 6);
        setOffersDone(R, 8);
        TotalRounds = 13;
        TotalRoundsInSess = 12;
        IAPSales = 1;
        IAPLTV = 4.5f;
        // The advance comes last, so session time and total time both read 30 while the last
        // session date stays at the start.
        rig.Clock.Advance(TimeSpan.FromSeconds(30));
        return rig;
    }

    /// <summary>
    /// Names starting with lumen_ give the platform's value even when the product is the game. Age
    /// counts the current day, so ten elapsed days make 11 and a launch today makes 1. Names match
    /// exactly: "AGE" and rounds_in_session without its trailing blank are unknown.
    /// </summary>
    [Theory]
    [InlineData(R, "age", 1)]
    [InlineData(R, "days_played", 1)]
    [InlineData(R, "total_sess", 1)]
    [InlineData(R, "total_rounds", 3)]
    [InlineData(L, "total_rounds", 13)]
    [InlineData(R, "rounds_in_session ", 2)]
    [InlineData(R, "rounds_in_session", null)] // the configured name carries a trailing blank
    [InlineData(R, "total_lk_7d_sess", 1)]
    [InlineData(R, "time_in_session", 30)]
    [InlineData(R, "total_time", 30L)]
    [InlineData(R, "last_session_date", "2024-01-31T13:45:10")]
    [InlineData(R, "iap_sales", 2)]
    [InlineData(R, "iap_ltv", 1.5f)]
    [InlineData(R, "inter_ad_views", 4)]
    [InlineData(R, "incent_ad_views", 6)]
    [InlineData(R, "offer_dones", 8)]
    [InlineData(R, "app_code", "fh_ramparto")]
    [InlineData(L, "app_code", "lumen")]
    [InlineData(R, "lumen_age", 11)]
    [InlineData(R, "lumen_days_played", 1)]
    [InlineData(R, "lumen_total_sess", 1)]
    [InlineData(R, "lumen_total_rounds", 13)]
    [InlineData(R, "lumen_session_total_rounds", 12)]
    [InlineData(R, "lumen_total_lk_7d_sess", 1)]
    [InlineData(R, "time_in_lumen_session", 30L)]
    [InlineData(R, "lumen_total_time", 30L)]
    [InlineData(R, "lumen_last_session_date", "2024-01-31T13:45:10")]
    [InlineData(R, "lumen_games_played", 1)]
    [InlineData(R, "lumen_iap_sales", 1)]
    [InlineData(R, "lumen_iap_ltv", 4.5f)]
    [InlineData(R, "lumen_lk_seg_age", "mid_age_player")]
    [InlineData(R, "lumen_lk_seg_beh", "cu")]
    [InlineData(R, "lumen_seg_monet", "minnow")]
    [InlineData(R, "lumen_seg_payer_status", "payer")]
    [InlineData(R, "sess_src", null)]
    [InlineData(R, "sess_src_notif_id", null)]
    [InlineData(R, "lumen_seg_install_type", null)]
    [InlineData(R, "last_round_result", null)] // a game value, not the platform's
    [InlineData(R, "xp_level", null)]
    [InlineData(R, "AGE", null)]
    public void Platform_resolver_hands_out_each_value_in_its_own_kind(string product, string name, object? expected)
    {
        using var rig = LaunchedRig();
        var value = PlatformMapping.GetParameterValue(product, name);
        Assert.Equal(expected, value);
        // The type is compared separately because the kind differs between similar names:
        // time_in_session is an int, but time_in_lumen_session is a long.
        Assert.Equal(expected?.GetType(), value?.GetType());
    }

    [Fact]
    public void Attribution_values_come_from_the_attribution_manager()
    {
        using var rig = LaunchedRig();
        var adjust = AdjustManager.Instance;
        // The three values show three rules: the install type is lowered to "organic", an empty
        // source counts as no value, and the campaign keeps its capitals.
        adjust.InstallType = "Organic";
        adjust.InstallSource = "";
        adjust.InstallCampaign = "Spring_A";
        rig.Env.Frames(2); // the operating system answers the advertising-id request
        Assert.Equal("organic", PlatformMapping.GetParameterValue(R, "lumen_seg_install_type"));
        Assert.Null(PlatformMapping.GetParameterValue(R, "lumen_seg_install_src"));
        Assert.Equal("Spring_A", PlatformMapping.GetParameterValue(R, "lumen_seg_install_camp"));
        Assert.NotNull(adjust.AdvertisingId);
        Assert.Equal(adjust.AdvertisingId, PlatformMapping.GetParameterValue(R, "lumen_user_ad_id"));

        // Setting a null source records "launcher"; before any such call the parameter is null, as
        // the table of platform values shows.
        SetSessionSrc(null);
        Assert.Equal("launcher", PlatformMapping.GetParameterValue(L, "sess_src"));
    }

    [Fact]
    public void Parameter_dict_keeps_names_without_a_value_and_the_last_of_a_repeated_name()
    {
        using var rig = LaunchedRig();
        // Here a name without a value keeps its key with null, unlike `GetEventParameterDict` of
        // the configuration model, which drops it. The repeated name yields one entry.
        var dict = PlatformMapping.GetParameterDict(R, ["total_rounds", "last_level", "total_rounds"]);
        Assert.Equal(["total_rounds", "last_level"], dict.Keys);
        Assert.Equal(3, dict["total_rounds"]);
        Assert.Null(dict["last_level"]);
        // Without a product even "age", which is known otherwise, has no answer.
        Assert.Null(PlatformMapping.GetParameterValue("age"));
    }

    [Fact]
    public void Game_resolver_answers_only_the_last_round_result()
    {
        using var rig = new AnalyticsRig();
        // Before any round the answer is the text "null", not a null reference, so the parameter
        // has a value from the start. This must be checked before the profile is changed below.
        Assert.Equal("null", EventParameterMapping.GetParameterValue(R, "last_round_result"));
        PlayerProfile.last_round_result = "won";
        // The product is ignored, so any text gives the same result.
        Assert.Equal("won", EventParameterMapping.GetParameterValue("any", "last_round_result"));
        Assert.Null(EventParameterMapping.GetParameterValue(R, "age"));
    }
}
