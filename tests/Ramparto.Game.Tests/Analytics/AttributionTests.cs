/*
 * Checks the two attribution managers, the link handler and the diagnostic panel against a
 * recording attribution service. Tests call the managers and then read back, through `_rig.Ops`
 * and `_rig.Calls`, which operations reached the service and in which order. `SingularManager`
 * sets its SDK up on first need, and that set-up installs the handler which turns a link into
 * `SessionSrc`. `AdjustManager` is observed mainly through its subscriber counts, since its
 * operations send nothing.
 */
using Lumenfold.Analytics;
using Lumenfold.Core;
using Ramparto.Platform.Services;
using Ramparto.Platform.UI;

namespace Ramparto.Game.Tests.Analytics;

public sealed class AttributionTests : IDisposable
{
    private readonly ServiceRecordsRig _rig = new();

    /// <summary>
    /// `SessionSrc` is static and outlives the rig, so it is cleared before and after each test;
    /// otherwise a link resolved in one test could decide the session source seen by another.
    /// </summary>
    public AttributionTests() => AnalyticsParameterTracking.SessionSrc = null;

    public void Dispose()
    {
        AnalyticsParameterTracking.SessionSrc = null;
        _rig.Dispose();
    }

    [Fact]
    public void The_sdk_is_set_up_once_and_only_a_real_push_token_is_handed_over()
    {
        SingularManager.RegisterToken("");
        SingularManager.RegisterToken(null);
        SingularManager.RegisterToken("push-token");
        // The same token is handed over a second time on purpose: repeats are passed on, not
        // filtered, which is why two set_device_token calls are expected.
        SingularManager.Instance.OnPushTokenReceived("push-token");
        SingularManager.Init();

        // Three set-up calls come first and appear once, although `Init` is called again at the
        // end. The empty and null tokens leave no call, so index 3 below is the first real token.
        Assert.Equal(["set_facebook_app_id", "start", "set_link_handlers", "set_device_token", "set_device_token"], _rig.Ops(ServiceRecordsRig.Attribution));
        Assert.Equal("push-token", (string?)_rig.Calls(ServiceRecordsRig.Attribution)[3].Args!["token"]);
        var manager = SingularManager.Instance;
        // The SDK component sits on the manager's own object, and that object is persistent, so a
        // scene change does not take the SDK away.
        Assert.Same(manager.GameObject, manager.sdkObject);
        Assert.Equal(SingularManager.SdkObjectName, manager.Name);
        Assert.True(manager.GameObject.Scene.IsPersistent);
        Assert.NotNull(manager.GetComponent<AttributionSdk>());
        Assert.True(_rig.Env.Engine.Services.Attribution.IsStarted);
    }

    [Fact]
    public void Logging_an_attribution_event_sets_the_sdk_up_first()
    {
        SingularManager.LogEvent("a");
        SingularManager.LogEvent("b", ["x", 2]);
        SingularManager.LogEvent("c", new Dictionary<string, object?> { ["k"] = "v" });

        // No `Init` call precedes the events: the first one triggers the set-up, and the two after
        // it do not repeat it.
        Assert.Equal(["set_facebook_app_id", "start", "set_link_handlers", "event", "event", "event"], _rig.Ops(ServiceRecordsRig.Attribution));
        // Each overload has its own payload: a bare name, a positional "args" array or a named
        // "attributes" object. `Skip(3)` steps over the set-up calls.
        Assert.Equal(["""{"name":"a"}""", """{"name":"b","args":["x",2]}""", """{"name":"c","attributes":{"k":"v"}}"""],
            _rig.Calls(ServiceRecordsRig.Attribution).Skip(3).Select(c => c.Args!.ToJsonString()));
    }

    [Fact]
    public void Purchases_and_the_second_services_operations_send_nothing()
    {
        var received = new List<string>();
        // Every callback writes to the same list, so one empty list at the end proves that none of
        // the three fired.
        AdjustManager.AddListeners(_ => received.Add("attr"), (name, _) => received.Add(name), _ => received.Add("rev"));
        var adjust = AdjustManager.Instance;
        var singular = SingularManager.Instance;

        SingularManager.LogInappPurchase("receipt", 0.99, "coins_100", "consumable", "tx-1");
        singular.AddListeners();
        singular.RemoveListeners();
        adjust.SetUpAdjust();
        adjust.LogInappPurchase("receipt", 0.99, "coins_100", "consumable", "tx-1");
        adjust.LogEvent(AdjustManager.ADJUST_PURCHASE_EVENT_TOKEN);
        adjust.LogRoundEndEvent();

        Assert.Empty(_rig.Ops(ServiceRecordsRig.Attribution));
        // Not even the set-up has run: unlike `LogEvent`, a purchase does not initialise the
        // manager or create its SDK object.
        Assert.False(singular.IsInitialized);
        Assert.Null(singular.sdkObject);
        Assert.False(adjust.IsInitialized);
        Assert.Null(adjust.adjustObject);
        Assert.Empty(received);
    }

    /// <summary>
    /// "a_game_referral" mentions both a game and a referral and yields referral_link, so the
    /// referral test has to come before the game test. Unmatched, empty and null values leave the
    /// source null.
    /// </summary>
    [Theory]
    [InlineData("from_referral_x", "referral_link")]
    [InlineData("open_game_7", "game_link")]
    [InlineData("a_game_referral", "referral_link")]
    [InlineData("other", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_resolved_link_tells_how_the_session_started(string? passthrough, string? source)
    {
        // `Init` must run first because it installs `LinkHandler`; the test then calls the handler
        // directly, as the service would with a resolved link.
        SingularManager.Init();
        var handler = _rig.Env.Engine.Services.Attribution.LinkHandler!;

        handler(new AttributionLink("ramparto://open", passthrough, false));

        Assert.Equal(source, AnalyticsParameterTracking.SessionSrc);
    }

    [Fact]
    public void Both_managers_learn_the_installations_advertising_id_on_a_later_frame()
    {
        var singular = SingularManager.Instance;
        var adjust = AdjustManager.Instance;
        // The id is requested asynchronously, so code running in the frame that creates the
        // manager has to cope with null.
        Assert.Null(singular.AdvertisingId);

        _rig.Env.Frames(1);

        Assert.True(Guid.TryParse(singular.AdvertisingId, out _));
        Assert.Equal(singular.AdvertisingId, adjust.AdvertisingId);
        // The hyphens are removed so that a device identifier merely reformatted as a GUID would
        // be caught as well.
        Assert.NotEqual(_rig.Env.Engine.Device.DeviceUniqueIdentifier, singular.AdvertisingId!.Replace("-", ""));
        Assert.True(adjust.GameObject.Scene.IsPersistent);
        Assert.Same(adjust, AdjustManager.Instance);
    }

    [Fact]
    public void A_callback_is_subscribed_once_however_often_it_is_added()
    {
        var received = new List<string>();
        // Two delegates made from the same local function compare equal, which lets the manager
        // recognise the second `AddListeners` call as a repeat.
        void OnAttribution(Dictionary<string, object?> attribution) => received.Add("attr");
        void OnEvent(string name, Dictionary<string, object?> parameters) => received.Add(name);

        AdjustManager.AddListeners(OnAttribution, OnEvent, null);
        AdjustManager.AddListeners(OnAttribution, OnEvent, null);
        // The null callback adds no subscriber. The order of the counts is not that of the
        // arguments: the event callback, passed second, shows up in the third position.
        Assert.Equal((1, 0, 1), AdjustManager.Instance.SubscriberCounts);

        // One removal brings the counts to zero, so the double addition really left a single
        // subscription behind.
        AdjustManager.RemoveListeners(OnAttribution, OnEvent, null);
        Assert.Equal((0, 0, 0), AdjustManager.Instance.SubscriberCounts);
    }

    [Fact]
    public void Attribution_helpers_format_as_the_service_expects()
    {
        Assert.Equal("lumen_IAP_PACK", AdjustManager.AdjParameter(AdjustManager.IAP_PACK_FIELD));
        Assert.True(AdjustManager.Contains(["a", "b"], "b"));
        // A null collection contains nothing and does not throw; the type argument is spelled out
        // because null gives the compiler nothing to infer it from.
        Assert.False(AdjustManager.Contains<string>(null, "b"));
        Assert.Equal("Key = a, Value = 1\nKey = b, Value = x\n", TestAdjust.GetDictAsString(new() { ["a"] = 1, ["b"] = "x" }));
    }

    [Fact]
    public void The_diagnostic_panel_starts_the_manager_and_waits_for_attribution()
    {
        var panel = _rig.Env.Engine.CreateObject("TestAdjust");
        var button = panel.CreateChild("Init").AddComponent<Button>();
        var status = panel.CreateChild("Status").AddComponent<Text>();
        // The button is switched off beforehand so that the assertion after `AddComponent` proves
        // that the panel itself switches it on.
        button.GameObject.SetActive(false);
        // The fields are filled in before the component is added, because it acts on the button
        // during `AddComponent`, with no frame in between.
        panel.AddComponent(new TestAdjust { InitButton = button, StatusText = status });
        Assert.True(button.GameObject.ActiveSelf);

        button.OnClick.Invoke();

        Assert.False(button.GameObject.ActiveSelf);
        Assert.Equal("Initializing adjust", status.Value);
        Assert.True(AdjustManager.Instance.IsInitialized);
        // The panel subscribes one callback, in the same position as the event callback in the
        // subscription test.
        Assert.Equal((0, 0, 1), AdjustManager.Instance.SubscriberCounts);
    }

    [Fact]
    public void Starting_the_analytics_layer_sets_the_attribution_sdk_up_through_its_provider()
    {
        // The attribution manager is not touched before this call, so its initialised state can
        // only come from the provider that the analytics layer starts.
        GameAnalyticsManager.Init();
        Assert.True(SingularManager.Instance.IsInitialized);
        Assert.Contains("start", _rig.Ops(ServiceRecordsRig.Attribution));
        Assert.Equal(["init"], _rig.Ops(ServiceRecordsRig.ProductAnalytics));
        Assert.Equal(["init"], _rig.Ops(ServiceRecordsRig.Social));
    }
}
