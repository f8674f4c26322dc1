/*
 * Checks the event configuration shipped for the two products against the code that uses it.
 * Shipped loads a product's events from the embedded resource into a model, and the theory walks
 * that model from the events sent, through their providers, to their parameter codes and the names
 * those resolve to. The second test sets the provider settings against the events both products
 * route. The expected event and parameter names are kept here by hand, so a new event or platform
 * parameter has to be added to these lists too.
 */
using Marl;
using Marl.Analytics;
using Marl.Analytics.AnalyticsEditor;

namespace Ramparto.Game.Tests.Analytics;

/// <summary>The configuration the game ships must route every event the tracker sends, with parameters the resolvers know.</summary>
public sealed class ShippedConfigurationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every case, so the rig is set up afresh each
    /// time and Dispose ends it.
    /// </summary>
    private readonly ServiceRecordsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static readonly string[] ProductEvents =
        ["session_start", "session_end", "ftue", "ftue_skip", "ftue_completed", "ui_open", "profile", "social", "unlock_feature", "get_card"];

    /// <summary>
    /// One row per product: the shared product events plus those sent under that product alone. A
    /// name missing from a row is not checked for routing.
    /// </summary>
    public static TheoryData<string, string[]> SentEvents => new()
    {
        { "Lumenfold", [.. ProductEvents, "first_launch", "player_retained", "d1_retained", "d3_retained", "d7_retained", "d14_retained",
            "d30_retained", "game_played", "lmfd_gd_funnel", "lmfd_game_launch", "exp_register_player", "iap_success",
            "inter_ad_watched", "incent_ad_watched", "player_attr"] },
        { "Ramparto", [.. ProductEvents, "round_starting", "round_started", "round_end"] },
    };

    // The names the platform resolver answers.
    private static readonly HashSet<string> PlatformNames =
    [
        "age", "days_played", "total_sess", "total_rounds", "rounds_in_session ", "total_lk_7d_sess", "time_in_session", "total_time",
        "last_session_date", "iap_sales", "iap_ltv", "inter_ad_views", "incent_ad_views", "offer_dones", "app_code",
        "lumen_age", "lumen_days_played", "lumen_total_sess", "lumen_total_rounds", "lumen_session_total_rounds", "lumen_total_lk_7d_sess",
        "time_in_lumen_session", "lumen_total_time", "lumen_last_session_date", "lumen_games_played", "lumen_iap_sales", "lumen_iap_ltv",
        "lumen_inter_ad_views", "lumen_incent_ad_views", "lumen_offer_dones", "lumen_lk_seg_age", "lumen_lk_seg_beh", "lumen_seg_monet",
        "lumen_seg_payer_status", "sess_src", "sess_src_notif_id", "lumen_seg_install_type", "lumen_seg_install_src",
        "lumen_seg_install_camp", "lumen_user_ad_id",
    ];

    /// <summary>
    /// Deserialises the resource named after the product, such as Ramparto/Events, and gives the
    /// model the same parameter resolver the tracker uses.
    /// </summary>
    private static AnalyticsConfigModel Shipped(string product) =>
        new(Util.DeSerializeJsonDocFromResource(product + "/Events")!, EventParameterMapping.GetParameterValue, product, "code");

    [Theory]
    [MemberData(nameof(SentEvents))]
    public void Every_event_the_tracker_sends_is_routed_to_active_providers_with_defined_parameters(string product, string[] sent)
    {
        var config = Shipped(product);
        var events = config.Events!;
        var parameters = config.Parameters!;

        // The check runs one way: a sent event missing from the configuration fails, while a
        // configured event absent from the list passes.
        Assert.Empty(sent.Except(events.Keys));
        foreach (var evt in events.Values)
        {
            Assert.NotEmpty(evt.Providers);
            Assert.All(evt.Providers, p => Assert.True(AnalyticsSettingsManager.IsProviderActive(p), $"{evt.Name} lists {p}"));
            // Events refer to parameters by code, so a code without a definition would leave
            // nothing to resolve. User parameters are held to the same rule.
            Assert.All(evt.Parameters.Concat(evt.UserParameters), code => Assert.True(parameters.ContainsKey(code), $"{evt.Name} lists {code}"));
        }
        Assert.All(config.AllParameters!, p =>
        {
            // A custom parameter must get a non-null value from the game's mapping, even with no
            // round played. Any other name has to match the platform list exactly, character for
            // character.
            if (p.IsCustom) Assert.NotNull(EventParameterMapping.GetParameterValue(product, p.Name!));
            else Assert.Contains(p.Name!, PlatformNames);
        });
        // Revenue events must exist for Lumenfold and must not exist for Ramparto, so marking a
        // Ramparto event as revenue fails here.
        Assert.Equal(product == "Lumenfold", events.Values.Any(e => e.IsRevenue));
    }

    [Fact]
    public void The_settings_exclude_and_group_only_what_the_configurations_agree_with()
    {
        var routed = new[] { "Lumenfold", "Ramparto" }.SelectMany(p => Shipped(p).AllEvents!).ToList();
        var settings = AnalyticsSettingsManager.Instance.Items!;

        Assert.Equal(["Amplitude", "Facebook", "Singular"], AnalyticsEventManager.Providers.Keys);
        foreach (var setting in settings)
        {
            // The names of the events, from either product, that list this provider.
            var receives = routed.Where(e => e.Providers.Contains(setting.ProviderType!)).Select(e => e.Name).ToHashSet();
            Assert.Empty(setting.ExcludeEvents.Intersect(receives));
            // The first argument is the allowed superset: a group may name fewer events than the
            // provider receives, but none that is not routed to it.
            Assert.All(setting.GroupList!, g => Assert.Subset(receives, g.IncludeEvents.ToHashSet()));
        }
    }
}
