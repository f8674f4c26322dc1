/*
 * Follows an event from GameAnalyticsManager through the registered listener to the recorded
 * services, checking who receives it and with which parameters. The constructor caches a settings
 * document and two event documents, one for the game and one for the platform. Start then
 * registers both routes and lets a frame pass, after which a test logs events and reads the
 * records. A document that a test wants to replace must be cached before Start. Receivers,
 * LastProperties and UserProperties turn the records into values that are easy to compare.
 */
using System.Text.Json.Nodes;
using Lumenfold.Analytics;

namespace Ramparto.Game.Tests.Analytics;

public sealed class RoutingTests : IDisposable
{
    private readonly ServiceRecordsRig _rig = new();

    /// <summary>
    /// Flurry is active here but has no provider. The "excl" lists name events that the routing
    /// tests expect to arrive all the same.
    /// </summary>
    private const string Settings = """
        {
          "analytics": [
            { "prov": "Amplitude", "isact": true, "excl": ["excluded_but_routed"], "grp": [{ "id": "", "incl": [] }] },
            { "prov": "Facebook", "isact": true, "excl": ["not_configured"] },
            { "prov": "Flurry", "isact": true },
            { "prov": "Singular", "isact": true }
          ]
        }
        """;

    /// <summary>
    /// Events refer to parameters by their short key. An entry with "ic" gets its value from the
    /// product's converter, and one without it from the built-in tracking, as total_rounds does.
    /// </summary>
    private const string GameEvents = """
        {
          "parameters": {
            "r": { "name": "total_rounds" },
            "c": { "name": "last_round_result", "ic": true },
            "s": { "name": "silent", "ic": true }
          },
          "events": {
            "amp_only": { "providers": ["Amplitude"], "params": ["r"], "userpar": ["c"] },
            "amp_silent": { "providers": ["Amplitude"], "userpar": ["s"] },
            "fb_sing": { "providers": ["Facebook", "Singular"], "params": ["r"] },
            "nobody": { "params": ["r"] },
            "flurry_only": { "providers": ["Flurry"] },
            "excluded_but_routed": { "providers": ["Amplitude"] },
            "e": { "providers": ["Amplitude"] }
          }
        }
        """;

    /// <summary>
    /// The event "e" exists in both documents with different providers, so its receiver reveals
    /// which configuration was used.
    /// </summary>
    private const string PlatformEvents = """{ "events": { "e": { "providers": ["Singular"] } } }""";

    /// <summary>
    /// xUnit runs the constructor before each test, so the documents are in place before any route
    /// is registered.
    /// </summary>
    public RoutingTests()
    {
        _rig.Cache("Lumenfold/jsons/analytics", Settings);
        _rig.Cache("Ramparto/Events", GameEvents);
        _rig.Cache("Lumenfold/Events", PlatformEvents);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Every name except last_round_result yields null, which lets "silent" stand for a parameter
    /// without a value.
    /// </summary>
    private static object? Custom(string product, string name) => name == "last_round_result" ? "won" : null;

    /// <summary>Registers both routes and lets the social SDK finish its initialisation, so no event waits in its cache.</summary>
    private void Start(Dictionary<string, object?>? gameCommon = null)
    {
        GameAnalyticsManager.InitGame("lumen", "Lumenfold", Lumenfold.EventParameterMapping.GetParameterValue);
        GameAnalyticsManager.InitGame("fh_ramparto", "Ramparto", Custom, gameCommon);
        _rig.Env.Frames(1);
    }

    /// <summary>
    /// The services are checked in a fixed order, so the joined text does not depend on which one
    /// recorded first.
    /// </summary>
    private string Receivers(string evt) => string.Join(",",
        new[] { ServiceRecordsRig.ProductAnalytics, ServiceRecordsRig.Social, ServiceRecordsRig.Attribution }.Where(s => _rig.EventNames(s).Contains(evt)));

    /// <summary>
    /// A configured event without providers reaches nobody, and so does one that lists only a
    /// provider that does not exist. An event missing from the configuration goes to all three,
    /// even to Facebook, whose "excl" names it.
    /// </summary>
    [Theory]
    [InlineData("amp_only", "product_analytics")]
    [InlineData("fb_sing", "social,attribution")]
    [InlineData("nobody", "")]
    [InlineData("flurry_only", "")]
    [InlineData("excluded_but_routed", "product_analytics")]
    [InlineData("not_configured", "product_analytics,social,attribution")]
    public void A_configured_event_reaches_the_active_providers_it_lists_and_any_other_reaches_all(string evt, string receivers)
    {
        Start();
        GameAnalyticsManager.LogEvent("Ramparto", evt);
        Assert.Equal(receivers, Receivers(evt));
    }

    /// <summary>
    /// Only the platform's own name selects the platform document. Unknown names and null fall back
    /// to the game's.
    /// </summary>
    [Theory]
    [InlineData("Lumenfold", "attribution")]
    [InlineData("Ramparto", "product_analytics")]
    [InlineData("AnyOtherGame", "product_analytics")]
    [InlineData(null, "product_analytics")]
    public void The_platform_product_uses_the_platform_configuration_and_every_other_name_the_game_one(string? product, string receivers)
    {
        Start();
        GameAnalyticsManager.LogEvent(product, "e");
        Assert.Equal(receivers, Receivers("e"));
    }

    [Fact]
    public void An_inactive_provider_receives_nothing_even_when_listed()
    {
        // This overwrites the constructor's settings, so it has to come before Start. Facebook is
        // left out altogether.
        _rig.Cache("Lumenfold/jsons/analytics", """{ "analytics": [{ "prov": "Amplitude", "isact": false }, { "prov": "Singular", "isact": true }] }""");
        Start();
        GameAnalyticsManager.LogEvent("Ramparto", "amp_only");
        GameAnalyticsManager.LogEvent("Ramparto", "not_configured");

        Assert.Empty(_rig.Calls(ServiceRecordsRig.ProductAnalytics));
        Assert.Equal(["not_configured"], _rig.EventNames(ServiceRecordsRig.Attribution));
    }

    /// <summary>
    /// Takes the newest event, so a test can log several and look at the last. It gives null when
    /// the event was sent with null properties.
    /// </summary>
    private JsonObject? LastProperties() => _rig.Calls(ServiceRecordsRig.ProductAnalytics).Last(c => c.Op == "log_event").Args!["properties"]?.AsObject();

    /// <summary>
    /// Null entries are kept on purpose: null means the properties were cleared, while an empty
    /// object means a set without values.
    /// </summary>
    private List<JsonObject?> UserProperties() =>
        _rig.Calls(ServiceRecordsRig.ProductAnalytics).Where(c => c.Op == "set_user_properties").Select(c => c.Args!["properties"]?.AsObject()).ToList();

    /// <summary>A flat JSON object as a parameter map: numbers as 32-bit integers, strings as strings.</summary>
    private static Dictionary<string, object?> Parameters(string json) =>
        JsonNode.Parse(json)!.AsObject().ToDictionary(p => p.Key, p => p.Value is JsonValue v && v.TryGetValue(out int i) ? (object?)i : (string?)p.Value);

    /// <summary>
    /// The caller's keys come first and configured ones are added behind them. total_rounds is 0 on
    /// a fresh install, but a caller's 99 stays. The last case has a converter that returns null,
    /// and no key is sent for it.
    /// </summary>
    public static TheoryData<string, string, string> Merges => new()
    {
        // event, caller's parameters, sent parameters
        { "amp_only", "{}", """{"total_rounds":0}""" },
        { "amp_only", """{"level":"x","total_rounds":99}""", """{"level":"x","total_rounds":99}""" },
        { "amp_only", """{"level":"x"}""", """{"level":"x","total_rounds":0}""" },
        { "not_configured", """{"k":1}""", """{"k":1}""" },
        { "amp_silent", "{}", "{}" },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Configured_parameters_complete_the_callers_whose_values_win(string evt, string caller, string sent)
    {
        Start();
        GameAnalyticsManager.LogEvent("Ramparto", evt, Parameters(caller));
        Assert.Equal(sent, LastProperties()!.ToJsonString());
    }

    [Fact]
    public void User_parameters_come_from_the_configuration_completed_by_the_common_ones()
    {
        // "last_round_result" clashes with the configured user parameter on purpose, to show which
        // value wins.
        Start(new Dictionary<string, object?> { ["cp"] = 1, ["last_round_result"] = "lost" });
        GameAnalyticsManager.LogEvent("Ramparto", "amp_only");
        GameAnalyticsManager.LogEvent("Ramparto", "amp_silent");
        GameAnalyticsManager.LogEvent("Ramparto", "not_configured");

        // Resolved values win; an empty set gets no common values; an unconfigured event carries the common set as it is.
        Assert.Equal(["""{"last_round_result":"won","cp":1}""", "{}", """{"cp":1,"last_round_result":"lost"}"""],
            UserProperties().Select(p => p!.ToJsonString()));
    }

    [Fact]
    public void Without_common_parameters_an_unconfigured_event_clears_the_user_properties()
    {
        Start();
        GameAnalyticsManager.LogEvent("Ramparto", "not_configured", "k", "v");
        // Exactly one call is recorded, and it carries null. Properties set by an earlier event
        // are therefore not left standing.
        Assert.Equal([null], UserProperties());
        Assert.Equal("""{"k":"v"}""", LastProperties()!.ToJsonString());
    }

    [Fact]
    public void Registering_a_product_again_keeps_its_model_and_converter_but_takes_the_new_common_parameters()
    {
        Start();
        var model = GameAnalyticsEventListener.Instance.GameEventConfig;
        var common = new Dictionary<string, object?> { ["cp"] = 2 };

        // The new code and converter are ignored: the old converter still answers "won" below,
        // where the new one would give "other".
        GameAnalyticsManager.InitGame("other_code", "Ramparto", (_, _) => "other", common);

        var listener = GameAnalyticsEventListener.Instance;
        Assert.Same(model, listener.GameEventConfig);
        Assert.Equal("fh_ramparto", GameAnalyticsEventListener.getAppCode("Ramparto"));
        // The listener holds the caller's own dictionary, so later changes to it show up in
        // events.
        Assert.Same(common, listener.CommGameParams);
        GameAnalyticsManager.LogEvent("Ramparto", "amp_only");
        Assert.Equal("""{"last_round_result":"won","cp":2}""", UserProperties().Single()!.ToJsonString());
    }

    /// <summary>
    /// The game document is in the cache, but without InitGame for the game it is not applied.
    /// "amp_only" therefore goes to all three services and not just to Amplitude.
    /// </summary>
    [Fact]
    public void A_game_route_without_configuration_sends_every_event_without_user_parameters()
    {
        GameAnalyticsManager.InitGame("lumen", "Lumenfold", Lumenfold.EventParameterMapping.GetParameterValue);
        _rig.Env.Frames(1);
        GameAnalyticsManager.LogEvent("Ramparto", "amp_only", "k", "v");

        Assert.Equal("product_analytics,social,attribution", Receivers("amp_only"));
        Assert.Equal([null], UserProperties());
    }

    [Fact]
    public void After_unregistering_the_listener_nothing_reaches_the_providers()
    {
        Start();
        // The listener is the link between manager and providers, so removing it stops the user id
        // as well as the events.
        GameAnalyticsEventListener.UnRegisterGameEventListener();
        GameAnalyticsManager.LogEvent("Ramparto", "not_configured");
        GameAnalyticsManager.SetUserId("u1");

        Assert.Equal("", Receivers("not_configured"));
        Assert.DoesNotContain("set_user_id", _rig.Ops(ServiceRecordsRig.ProductAnalytics));
    }

    [Fact]
    public void The_user_id_reaches_the_active_providers_that_take_one()
    {
        Start();
        GameAnalyticsManager.SetUserId("u1");

        Assert.Equal("u1", (string?)_rig.Calls(ServiceRecordsRig.ProductAnalytics).Single(c => c.Op == "set_user_id").Args!["user_id"]);
        // The attribution service records the id under a different operation name than product
        // analytics does.
        Assert.Equal("u1", (string?)_rig.Calls(ServiceRecordsRig.Attribution).Single(c => c.Op == "set_custom_user_id").Args!["user_id"]);
        // The social provider is active but records no user id, so "init" remains its only call.
        Assert.Equal(["init"], _rig.Ops(ServiceRecordsRig.Social));
    }

    /// <summary>
    /// "a" keeps 1 and only "b" is added. An empty target stays empty, which is why an event whose
    /// user parameters resolve to nothing gets no common ones.
    /// </summary>
    [Fact]
    public void Append_adds_only_missing_keys_and_only_to_a_map_that_has_entries()
    {
        var target = new Dictionary<string, object?> { ["a"] = 1 };
        DictionaryExtensions.Append(target, new Dictionary<string, object?> { ["a"] = 2, ["b"] = 3 });
        Assert.Equal([new("a", 1), new KeyValuePair<string, object?>("b", 3)], target);

        var empty = new Dictionary<string, object?>();
        DictionaryExtensions.Append(empty, new Dictionary<string, object?> { ["b"] = 3 });
        Assert.Empty(empty);
    }
}
