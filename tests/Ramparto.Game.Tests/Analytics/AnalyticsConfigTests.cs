/*
 * Pins down how event configurations and provider settings are read, and which copy wins when the
 * cache directory holds one too. The model tests parse one deliberately untidy document through
 * `Model` and check the tables and the resolved parameter values. The settings and listener tests
 * first write a document with `_rig.Cache` and then go through the static managers, so the write
 * has to come before the first use of the manager. The rig supplies the installation the managers
 * run on and is disposed after each test.
 */
using System.Text.Json.Nodes;
using Lumenfold.Analytics;
using Marl.Analytics;
using Marl.Analytics.AnalyticsEditor;

namespace Ramparto.Game.Tests.Analytics;

public sealed class AnalyticsConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets a rig
    /// of its own and cached documents do not leak from one row to the next.
    /// </summary>
    private readonly ServiceRecordsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each odd entry feeds one rule: numbers and booleans among provider names, p3 with an empty
    /// name, p4 and event c that are not objects, p1 and p5 sharing a name but differing in "ic",
    /// p6 with a name no resolver knows, and event b with every member absent.
    /// </summary>
    private const string ConfigJson = """
        {
          "providers": ["Amplitude", 3, "Singular"],
          "parameters": {
            "p1": { "name": "total_rounds", "ic": false },
            "p2": { "name": "last_round_result", "ic": true },
            "p3": { "name": "" },
            "p4": "not an object",
            "p5": { "name": "total_rounds", "ic": true },
            "p6": { "name": "no_such_parameter" },
            "p7": { "name": "silent", "ic": true }
          },
          "events": {
            "a": { "providers": ["Amplitude", true, "Facebook"], "params": ["p1"], "userpar": ["p2"], "ir": true, "tk": "tok", "msg": "OnA" },
            "b": {},
            "c": 5
          }
        }
        """;

    /// <summary>
    /// The result spells out both arguments, so an expected value proves which product and name
    /// reached the converter; "silent" stands for a converter that has no answer.
    /// </summary>
    private static object? Custom(string product, string name) => name == "silent" ? null : $"{product}:{name}";

    /// <summary>
    /// Passing null selects `Custom`, so a model without a converter has to be constructed
    /// directly, as the test of the empty document does.
    /// </summary>
    private static AnalyticsConfigModel Model(Func<string, string, object?>? converter = null) =>
        new(JsonNode.Parse(ConfigJson)!.AsObject(), converter ?? Custom, "Ramparto", "fh_ramparto");

    [Fact]
    public void Tables_keep_document_order_and_skip_members_that_are_not_objects_or_strings()
    {
        var model = Model();

        Assert.Equal(["Amplitude", "Singular"], model.Providers);
        // p3 stays in the table although its name is empty; only p4, which is not an object, is
        // dropped. The empty name matters later, when values are resolved.
        Assert.Equal(["p1", "p2", "p3", "p5", "p6", "p7"], model.Parameters!.Keys);
        Assert.Equal(["p1", "p2", "p3", "p5", "p6", "p7"], model.AllParameters!.Select(p => p.Code));
        Assert.Equal(["a", "b"], model.Events!.Keys);
        Assert.Equal(["a", "b"], model.AllEvents!.Select(e => e.Name));

        var a = model.Events["a"];
        Assert.Equal(["Amplitude", "Facebook"], a.Providers);
        Assert.Equal(("tok", true, "OnA"), (a.Token, a.IsRevenue, a.SubscribedMessage));
        // The text lists the event parameter p1 but not the user parameter p2.
        Assert.Equal("[AnalyticsEvent: Name=a, Providers=Amplitude,Facebook, Parameters=p1 SubsMsg:OnA]", a.ToString());
        var b = model.Events["b"];
        // Event b is an empty object: a missing token reads as an empty string and missing lists
        // as empty ones, so callers need no null checks for these members.
        Assert.Equal(("", false), (b.Token, b.IsRevenue));
        Assert.Empty(b.Providers);
        Assert.Empty(b.UserParameters);

        Assert.Equal("[AnalyticsParameter: Name=age, Code=p1, IsCustom=False]", new AnalyticsParameter("p1", "age", false).ToString());
    }

    [Fact]
    public void A_document_without_tables_has_none_until_they_appear()
    {
        var record = new JsonObject();
        var model = new AnalyticsConfigModel(record);

        Assert.Null(model.Events);
        Assert.Null(model.Parameters);
        // The table is added to the record after the model has already answered null, so a missing
        // table must not be remembered as missing.
        record["events"] = new JsonObject { ["late"] = new JsonObject() };
        Assert.Equal(["late"], model.Events!.Keys);
        Assert.Null(model.ParameterConverter);
        Assert.Empty(model.GetEventParameterDict(["p1"]));
    }

    /// <summary>
    /// Each row gives codes and the expected name=value:type text. p1 has "ic" false and gets the
    /// platform's integer 0; p2 has it true and gets the converter's string. p1 and p5 share the
    /// name total_rounds, so the later code decides: p1 then p5 yields the string, p5 then p1
    /// yields 0. An empty name, an unknown name, a null answer and an undefined code each leave no
    /// entry.
    /// </summary>
    public static TheoryData<string[]?, string> Resolutions => new()
    {
        { null, "" },
        { [], "" },
        { ["p1"], "total_rounds=0:Int32" },
        { ["p2"], "last_round_result=Ramparto:last_round_result:String" },
        { ["p1", "p5"], "total_rounds=Ramparto:total_rounds:String" },
        { ["p5", "p1"], "total_rounds=0:Int32" },
        { ["p3"], "" },
        { ["p6"], "" },
        { ["p7"], "" },
        { ["undefined", "p2"], "last_round_result=Ramparto:last_round_result:String" },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void Parameter_codes_resolve_by_name_through_the_converter_or_the_platform_resolver(string[]? codes, string expected)
    {
        var values = Model().GetEventParameterDict(codes?.ToList());
        // The type name is part of the text so that an integer 0 cannot pass for a string "0". A
        // null value left in the dictionary would make `GetType` throw, which also enforces that
        // such entries are omitted.
        Assert.Equal(expected, string.Join(";", values.Select(p => $"{p.Key}={p.Value}:{p.Value!.GetType().Name}")));
    }

    /// <summary>
    /// Amplitude appears twice with contradictory values, and group "g" appears twice inside the
    /// first of them, so a lookup that took the last match or merged them would give different
    /// answers.
    /// </summary>
    private const string SettingsJson = """
        {
          "analytics": [
            { "prov": "Amplitude", "isact": true, "excl": ["x"], "grp": [{ "id": "g", "incl": ["a"] }, { "id": "g", "incl": ["b"] }] },
            { "prov": "Facebook" },
            { "prov": "Amplitude", "isact": false, "excl": ["y"] },
            7,
            { "prov": "Singular", "isact": true }
          ]
        }
        """;

    /// <summary>
    /// The columns are query, provider, event, group and expected answer. Event "y" is not excluded
    /// because only the second Amplitude entry lists it, and "b" is not included in "g" because the
    /// first "g" lists just "a". Without a matching provider or group there is no restriction, so
    /// Flurry and group "other" answer true.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> SettingsQueries => new()
    {
        { "active", "Amplitude", "", "", true },
        { "active", "Facebook", "", "", false },
        { "active", "Flurry", "", "", false },
        { "active", "Singular", "", "", true },
        { "exists", "Facebook", "", "", true },
        { "exists", "Flurry", "", "", false },
        { "excluded", "Amplitude", "x", "", true },
        { "excluded", "Amplitude", "y", "", false },
        { "excluded", "Flurry", "x", "", false },
        { "included", "Flurry", "a", "g", true },
        { "included", "Amplitude", "a", "g", true },
        { "included", "Amplitude", "b", "g", false },
        { "included", "Amplitude", "b", "other", true },
        { "included", "Singular", "b", "", true },
    };

    [Theory]
    [MemberData(nameof(SettingsQueries))]
    public void Settings_queries_consult_the_first_setting_of_a_provider(string query, string provider, string evt, string group, bool expected)
    {
        _rig.Cache("Lumenfold/jsons/analytics", SettingsJson);

        // Four of the five array elements survive: the number 7 is dropped, but both Amplitude
        // entries are kept. Choosing the first one therefore happens at lookup, not at load.
        Assert.Equal(4, AnalyticsSettingsManager.Instance.Items!.Count);
        // The last arm serves "included"; an empty group selects the overload that takes no group
        // at all.
        var actual = query switch
        {
            "active" => AnalyticsSettingsManager.IsProviderActive(provider),
            "exists" => AnalyticsSettingsManager.ProviderExists(provider),
            "excluded" => AnalyticsSettingsManager.IsEventExcluded(provider, evt),
            _ => group == "" ? AnalyticsSettingsManager.IsEventIncluded(provider, evt) : AnalyticsSettingsManager.IsEventIncluded(provider, evt, group),
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("Lumenfold")]
    [InlineData("Ramparto")]
    public void An_event_configuration_in_the_cache_directory_replaces_the_shipped_one(string product)
    {
        _rig.Cache(product + "/Events", """{ "events": { "only_in_cache": { "providers": ["Amplitude"] } } }""");

        GameAnalyticsEventListener.AddListener("code", product, null, Custom);

        var listener = GameAnalyticsEventListener.Instance;
        // The product name decides where the configuration lands: the platform's own goes to
        // `EventConfig`, a game's to `GameEventConfig`.
        var config = product == "Lumenfold" ? listener.EventConfig : listener.GameEventConfig;
        // A single key shows that the cached document replaces the shipped one as a whole and is
        // not merged with it.
        Assert.Equal(["only_in_cache"], config!.Events!.Keys);
    }

    [Fact]
    public void A_cache_copy_that_is_not_an_object_is_passed_over_for_the_shipped_configuration()
    {
        // The two bad copies fail differently: the first is valid JSON but an array, the second
        // does not parse. Both must lead to the shipped document instead of an exception.
        _rig.Cache("Ramparto/Events", "[1, 2]");
        _rig.Cache("Lumenfold/jsons/analytics", "not json");

        GameAnalyticsEventListener.AddListener("fh_ramparto", "Ramparto", null, Custom);

        Assert.Contains("round_end", GameAnalyticsEventListener.Events!.Keys);
        Assert.True(AnalyticsSettingsManager.IsProviderActive("Amplitude"));
    }

    [Fact]
    public void The_settings_in_the_cache_directory_replace_the_shipped_ones()
    {
        _rig.Cache("Lumenfold/jsons/analytics", """{ "analytics": [{ "prov": "Singular", "isact": true }] }""");

        Assert.False(AnalyticsSettingsManager.IsProviderActive("Amplitude"));
        // The providers follow the same settings, so one missing from the cached document is not
        // created.
        Assert.Equal(["Singular"], AnalyticsEventManager.Providers.Keys);
    }

    [Fact]
    public void A_product_without_a_configuration_leaves_its_route_as_it_was()
    {
        GameAnalyticsEventListener.AddListener("fh_ramparto", "Ramparto", null, Custom);
        var shipped = GameAnalyticsEventListener.Instance.GameEventConfig;

        GameAnalyticsEventListener.AddListener("nope", "NoSuchProduct", null, Custom);

        Assert.Same(shipped, GameAnalyticsEventListener.Instance.GameEventConfig);
        // An unknown product is answered with the app code of the game registered before, so the
        // failed registration under "nope" has left no trace.
        Assert.Equal("fh_ramparto", GameAnalyticsEventListener.getAppCode("NoSuchProduct"));
    }
}
