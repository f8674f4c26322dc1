/*
 * Checks the providers at the boundary to their services by comparing the calls that
 * ServiceRecordsRig reads back from the record files. Some tests build a provider and call it
 * directly, others go through GameAnalyticsManager with a routing document. Documents have to be
 * cached before the manager or the registry is used. The social SDK needs one frame after
 * initialisation before it takes events at once. xUnit creates a new instance for each test, so
 * the rig and its records are not shared between them.
 */
using Lumenfold.Analytics;
using Marl.Analytics;
using Marl.Analytics.Providers;

namespace Ramparto.Game.Tests.Analytics;

/// <summary>What each provider hands its service, read back from the recorded calls.</summary>
public sealed class ProviderTests : IDisposable
{
    private readonly ServiceRecordsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_registry_holds_one_provider_per_active_setting_of_a_known_type_in_settings_order()
    {
        // The entries cover an active setting, an inactive one, a type with no provider (Flurry)
        // and a repeated active type.
        _rig.Cache("Lumenfold/jsons/analytics", """
            { "analytics": [
              { "prov": "Singular", "isact": true },
              { "prov": "Facebook", "isact": false },
              { "prov": "Flurry", "isact": true },
              { "prov": "Amplitude", "isact": true },
              { "prov": "Singular", "isact": true }
            ] }
            """);

        Assert.Equal(["Singular", "Amplitude"], AnalyticsEventManager.Providers.Keys);
        // The repeated Singular setting adds no second entry, but it leaves a message in the log.
        Assert.Contains(_rig.Env.Logs.Entries, e => e.Message.Contains("two active Singular settings"));
        // Listing a provider in the registry does not initialise it.
        Assert.Equal("[IAnalyticsProvider: ProviderName=Amplitude, IsInitialized=False]", AnalyticsEventManager.Providers["Amplitude"].ToString());
    }

    [Fact]
    public void Amplitude_sets_user_properties_even_when_none_then_logs_the_event_with_its_properties()
    {
        var amplitude = new AmplitudeProvider();
        // A call before Init leaves no record, which is why the expected list starts with "init".
        amplitude.LogCustom("StartSession", null, null);
        amplitude.Init();
        // A second Init is ignored: only one "init" is recorded.
        amplitude.Init();
        amplitude.LogEvent("round_end", true, "tok", new() { ["round_score"] = 7, ["ftue_version"] = 1.5f, ["ui_type"] = null }, new() { ["age"] = 1 });
        amplitude.LogEvent("no_user_properties", false, "", null, null);
        amplitude.LogCustom("StartSession", null, null);
        // The capitals still produce end_session, whereas the unknown name on the next line
        // records nothing.
        amplitude.LogCustom("ENDSESSION", null, null);
        amplitude.LogCustom("other", null, null);
        amplitude.SetUserId("u1");

        // The user properties go out before their event, and a null set is sent as null. The true
        // flag and the "tok" token leave no trace in these records.
        Assert.Equal([
            "init",
            """set_user_properties {"properties":{"age":1}}""",
            """log_event {"name":"round_end","properties":{"round_score":7,"ftue_version":1.5,"ui_type":null}}""",
            """set_user_properties {"properties":null}""",
            """log_event {"name":"no_user_properties","properties":null}""",
            "start_session",
            "end_session",
            """set_user_id {"user_id":"u1"}""",
        ], _rig.Calls(ServiceRecordsRig.ProductAnalytics).Select(c => c.Args is null ? c.Op : $"{c.Op} {c.Args.ToJsonString()}"));
    }

    [Fact]
    public void Facebook_keeps_events_logged_before_its_sdk_is_ready_and_sends_each_name_once_when_it_is()
    {
        var facebook = new FacebookProvider();
        facebook.Init();
        // The provider counts as initialised at once, although its SDK is not ready until a frame
        // has passed.
        Assert.True(facebook.IsInitialized);
        // The second "a" repeats a waiting name, so it is sent only once.
        foreach (var name in new[] { "a", "b", "a" }) facebook.LogEvent(name, false, "", new() { ["k"] = 1 }, null);
        facebook.SetUserId("u1");
        Assert.Equal(["init"], _rig.Ops(ServiceRecordsRig.Social));

        _rig.Env.Frames(1);

        Assert.Equal(["a", "b"], _rig.EventNames(ServiceRecordsRig.Social));
        // A cached event keeps only its name: the parameter "k" is lost, and both value and params
        // are null. Skip(1) passes over "init".
        Assert.All(_rig.Calls(ServiceRecordsRig.Social).Skip(1), c => Assert.Equal("""{"value":null,"params":null}""", Without(c.Args!, "name")));
        Assert.Empty(facebook.cachedEvents!);
        // The cache is emptied without sending twice, and SetUserId leaves no call at this
        // service.
        Assert.Equal(["init", "log_app_event", "log_app_event"], _rig.Ops(ServiceRecordsRig.Social));
    }

    private static string Without(System.Text.Json.Nodes.JsonObject args, string key)
    {
        // Removal works on a clone, so the caller's object keeps its key.
        var copy = args.DeepClone().AsObject();
        copy.Remove(key);
        return copy.ToJsonString();
    }

    /// <summary>
    /// Formats a number as the JSON writer does, which depends on its type: 0.99f prints as 0.99,
    /// but the same value widened to double prints as 0.9900000095367432.
    /// </summary>
    private static string J<T>(T number) => System.Text.Json.Nodes.JsonValue.Create(number)!.ToJsonString();

    private const string RevenueEvents = """
        { "events": { "iap_success": { "providers": ["Facebook", "Singular"], "ir": true, "tk": "purchase_token" } } }
        """;

    [Fact]
    public void A_revenue_event_becomes_a_purchase_at_the_social_network_and_a_revenue_record_at_the_attribution_service()
    {
        _rig.Cache("Lumenfold/Events", RevenueEvents);
        GameAnalyticsManager.InitGame("lumen", Lumenfold.EventParameterMapping.GetParameterValue);
        // Without this frame the events would wait in the social provider's cache and go out
        // without their parameters.
        _rig.Env.Frames(1);

        // Only a price is given, so the product id falls back to "NA" in both services.
        GameAnalyticsManager.LogAnalyticsEvent("iap_success", new Dictionary<string, object?> { ["price"] = 0.99f });
        GameAnalyticsManager.LogAnalyticsEvent("iap_success", new Dictionary<string, object?> { ["price"] = 4.99f, ["prodId"] = "coins_500", ["transactionId"] = 12 });

        var purchases = _rig.Calls(ServiceRecordsRig.Social).Where(c => c.Op == "log_purchase").Select(c => c.Args!.ToJsonString());
        Assert.Equal([
            $$$"""{"amount":{{{J(0.99f)}}},"currency":"USD","params":{"iap_pkgnm":"NA"}}""",
            $$$"""{"amount":{{{J(4.99f)}}},"currency":"USD","params":{"iap_pkgnm":"coins_500"}}""",
        ], purchases);
        // The social network gets the plain event as well as the purchase, whereas the attribution
        // service gets the revenue record alone.
        Assert.Equal(["iap_success", "iap_success"], _rig.EventNames(ServiceRecordsRig.Social));
        var revenue = _rig.Calls(ServiceRecordsRig.Attribution).Where(c => c.Op == "revenue").Select(c => c.Args!.ToJsonString());
        // The amount is the float widened to double, hence the casts in the expected text. The
        // transaction id appears in neither service's record.
        Assert.Equal([
            $$$"""{"currency":"USD","amount":{{{J((double)0.99f)}}},"product_sku":"NA","product_name":"NA","product_category":"","product_quantity":1,"product_price":{{{J((double)0.99f)}}}}""",
            $$$"""{"currency":"USD","amount":{{{J((double)4.99f)}}},"product_sku":"coins_500","product_name":"coins_500","product_category":"","product_quantity":1,"product_price":{{{J((double)4.99f)}}}}""",
        ], revenue);
        Assert.Empty(_rig.EventNames(ServiceRecordsRig.Attribution));
    }

    [Fact]
    public void A_price_that_is_not_a_32_bit_float_is_an_error_of_the_caller()
    {
        _rig.Cache("Lumenfold/Events", RevenueEvents);
        GameAnalyticsManager.InitGame("lumen", Lumenfold.EventParameterMapping.GetParameterValue);
        _rig.Env.Frames(1);

        // The literal 0.99 is a double, and unboxing it as a float throws instead of converting.
        // The exception reaches the caller of LogAnalyticsEvent.
        Assert.Throws<InvalidCastException>(() => GameAnalyticsManager.LogAnalyticsEvent("iap_success", new Dictionary<string, object?> { ["price"] = 0.99 }));
    }

    [Fact]
    public void Singular_sends_an_event_by_name_alone_without_parameters_and_with_a_copy_of_them_as_attributes_otherwise()
    {
        var singular = new SingularProvider();
        var parameters = new Dictionary<string, object?> { ["round_id"] = "42", ["level_first_play"] = true };
        singular.Init();
        // An empty map is treated like null: no attributes are sent. The user properties do not
        // appear either.
        singular.LogEvent("plain", false, "", new(), new() { ["age"] = 3 });
        singular.LogEvent("none", false, "", null, null);
        singular.LogEvent("with", false, "", parameters, null);

        var events = _rig.Calls(ServiceRecordsRig.Attribution).Where(c => c.Op == "event").Select(c => c.Args!.ToJsonString());
        Assert.Equal(["""{"name":"plain"}""", """{"name":"none"}""", """{"name":"with","attributes":{"round_id":"42","level_first_play":true}}"""], events);
        // IsInitialized still reads false after Init although the events above were recorded, so
        // the flag does not tell whether this provider sends.
        Assert.False(singular.IsInitialized);
    }
}
