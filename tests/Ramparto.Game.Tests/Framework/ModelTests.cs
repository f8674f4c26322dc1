/*
 * Checks BaseModel, a thin reader and writer over a JsonObject that it shares with whoever else
 * holds it. One document with a value of every JSON kind is read through the typed getters, to pin
 * down what each gives for a fitting value, a missing key and a value of the wrong kind. These
 * answers differ by getter: some give a default, some null, some an empty list, and some throw.
 * The later tests cover writing, models without a record, and saving.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumenfold;
using Marl.Core;
using Ramparto.Game.Tests.Support;

namespace Ramparto.Game.Tests.Framework;

public sealed class ModelTests
{
    /// <summary>
    /// "s" and "sd" hold numbers as text, "big" is above int.MaxValue (2,147,483,647) but fits a
    /// long, and "n" is present with a null value, which is not the same as missing.
    /// </summary>
    private const string Doc =
        """{"id":"m1","i":5,"s":"7","sd":"1.5","d":1.5,"b":true,"n":null,"o":{"k":1},"a":["a","b",1],"big":5000000000,"neg":-3,"e":"Monday"}""";

    /// <summary>
    /// Parsed anew on each call, because models write into their record and one test's changes
    /// would otherwise show in another.
    /// </summary>
    private static BaseModel Model() => new(JsonNode.Parse(Doc)!.AsObject());

    /// <summary>Lets a test reach the model's protected list readers.</summary>
    private sealed class Probe(JsonObject? doc) : BaseModel(doc)
    {
        /// <summary>
        /// The explicit type argument picks the overload that takes only JSON objects; the line
        /// below uses the one that takes elements of a chosen type.
        /// </summary>
        public List<T>? Models<T>(string key, Func<JsonObject, T>? converter) => GetModelListFromArray<T>(key, converter);
        public List<TResult>? Elements<TResult, TJson>(string key, Func<TJson, TResult>? converter) => GetModelListFromArray(key, converter);
    }

    /// <summary>
    /// A number and a number written as text read alike, and a missing key reads as 0.
    /// </summary>
    public static TheoryData<string, long> WholeNumbers => new()
    {
        { "i", 5 },
        { "s", 7 },
        { "neg", -3 },
        { "missing", 0 },
    };

    [Theory]
    [MemberData(nameof(WholeNumbers))]
    public void Integer_getters_read_the_text_form(string key, long expected)
    {
        var model = Model();
        Assert.Equal(expected, model.GetInt(key));
        Assert.Equal(expected, model.GetLong(key));
    }

    /// <summary>
    /// A key that is present must hold an integer in its text form. A null value is thus an error,
    /// where a missing key gives 0. 5000000000 is a proper whole number but too large for an int,
    /// hence the different exception.
    /// </summary>
    public static TheoryData<string, Type> UnfitIntegers => new()
    {
        { "d", typeof(FormatException) },
        { "b", typeof(FormatException) },
        { "n", typeof(FormatException) },
        { "o", typeof(FormatException) },
        { "big", typeof(OverflowException) },
    };

    [Theory]
    [MemberData(nameof(UnfitIntegers))]
    public void A_present_value_that_is_no_integer_is_an_error(string key, Type error) =>
        Assert.Throws(error, () => Model().GetInt(key));

    [Fact]
    public void Wider_and_unsigned_getters_follow_their_type()
    {
        var model = Model();
        Assert.Equal(5_000_000_000L, model.GetLong("big"));
        Assert.Equal(5u, model.GetUInt("i"));
        // -3 is below the range of an unsigned integer, so it overflows and does not wrap round to
        // a large number.
        Assert.Throws<OverflowException>(() => model.GetUInt("neg"));
    }

    /// <summary>
    /// In German the point is the thousands separator and is skipped when parsing, so the text
    /// "1.5" becomes 15. The getters follow the current culture, and the same record can give
    /// different values on different machines.
    /// </summary>
    [Theory]
    [InlineData("en-US", 1.5f)]
    [InlineData("de-DE", 15f)] // the point groups thousands there
    public void Floats_go_through_the_current_culture(string culture, float pointText)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var model = Model();
            // A JSON double round-trips in every culture; the text "1.5" only where the point is the decimal separator.
            Assert.Equal(1.5f, model.GetFloat("d"));
            Assert.Equal(1.5d, model.GetDouble("d"));
            Assert.Equal(pointText, model.GetFloat("sd"));
            Assert.Equal(0f, model.GetFloat("missing"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Numbers are formatted for a culture, so the test pins the invariant one. Booleans come out
    /// the .NET way, "True" and not the JSON "true", objects as compact JSON, and a missing key as
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData("i", "5")]
    [InlineData("d", "1.5")]
    [InlineData("b", "True")]
    [InlineData("s", "7")]
    [InlineData("o", """{"k":1}""")]
    [InlineData("missing", "")]
    public void GetAsString_gives_the_standard_text(string key, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, Model().GetAsString(key));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Strings_booleans_and_lists_only_take_their_own_kind()
    {
        var model = Model();
        Assert.Equal("7", model.GetString("s"));
        // No conversion takes place: the number 5 gives null here, although GetAsString would
        // return "5".
        Assert.Null(model.GetString("i"));
        Assert.Null(model.GetString("missing"));
        Assert.Equal("m1", model.Id);

        Assert.True(model.GetBool("b"));
        Assert.False(model.GetBool("missing"));
        // A boolean of the wrong kind throws, while a missing one is false.
        Assert.Throws<InvalidCastException>(() => model.GetBool("s"));

        // The number in the array is left out. A value that is no array and a missing key both
        // give an empty list, never null.
        Assert.Equal(["a", "b"], model.GetStringList("a"));
        Assert.Empty(model.GetStringList("i"));
        Assert.Empty(model.GetStringList("missing"));
    }

    [Fact]
    public void Get_gives_a_value_only_of_the_asked_type()
    {
        var model = Model();
        Assert.Equal(1, model.Get<JsonObject>("o")!["k"]!.GetValue<int>());
        Assert.Null(model.Get<JsonObject>("i"));
        Assert.Equal(5L, model.Get<long>("i"));
        // A type that does not match gives the default of the asked type, without conversion and
        // without an error, so 0 here may also mean "wrong kind".
        Assert.Equal(0d, model.Get<double>("i")); // an integer is not a double
        Assert.Equal(1.5d, model.Get<double>("d"));
        Assert.Null(model.Get<string>("i"));
        Assert.Null(model.Get<JsonObject>("n"));
    }

    [Fact]
    public void Enums_and_nested_models()
    {
        var model = Model();
        Assert.Equal(DayOfWeek.Monday, model.GetEnum<DayOfWeek>("e"));
        model.Set("e", "monday");
        // Names must match in case.
        Assert.Throws<ArgumentException>(() => model.GetEnum<DayOfWeek>("e"));
        model.Set("e", "1");
        // Enum.Parse alone would accept "1" and return Monday, so the getter has to check that the
        // text is a name.
        Assert.Throws<ArgumentException>(() => model.GetEnum<DayOfWeek>("e"));

        Assert.Equal(1, model.GetModel("o", r => new BaseModel(r)).GetInt("k"));
        // The value is a number, not an object, so the result is null.
        Assert.Null(model.GetModel("i", r => r));
    }

    [Fact]
    public void Arrays_become_lists_of_their_matching_elements()
    {
        var probe = new Probe(JsonNode.Parse("""{"list":[{"v":1},2,{"v":3},null,"x"],"n":4}""")!.AsObject());

        // The array holds objects, a number, a null and a text. Each reader keeps the elements of
        // its own JSON type and drops the rest silently, so positions in the result are not those
        // in the array.
        Assert.Equal([1, 3], probe.Models("list", r => new BaseModel(r).GetInt("v"))!);
        Assert.Equal(["x"], probe.Elements<string, string>("list", s => s)!);
        Assert.Null(probe.Models("missing", r => r));
        Assert.Null(probe.Models("n", r => r));
        // The list is there, but without a converter there is no way to make elements, and the
        // answer is null as for a missing key.
        Assert.Null(probe.Models<JsonObject>("list", null));
    }

    [Fact]
    public void Models_share_their_record_and_write_into_it()
    {
        var record = JsonNode.Parse("""{"a":1}""")!.AsObject();
        var first = new BaseModel(record);
        var second = new BaseModel(record);

        first.Set("a", 2);
        first.Set("b", "new");
        first["c"] = true;

        Assert.Equal(2, second.GetInt("a"));
        Assert.Equal("new", second.GetString("b"));
        Assert.True(second.GetBool("c"));
        Assert.Same(record, second.GetRaw());
        // The indexer is the strict way to read: a missing key throws, where the typed getters
        // fall back to a default.
        Assert.Throws<KeyNotFoundException>(() => first["missing"]);
    }

    [Fact]
    public void A_model_without_record_refuses_typed_reads_and_ignores_writes()
    {
        // Without a record, HasKey answers false and Set does nothing, not even create a record,
        // but typed reads throw. UpdateDoc later supplies the record and makes the same model
        // usable.
        var model = new BaseModel(null);

        Assert.False(model.HasKey("a"));
        model.Set("a", 1);
        Assert.Null(model.GetRaw());
        Assert.Throws<InvalidOperationException>(() => model.GetInt("a"));
        Assert.Throws<InvalidOperationException>(() => model.GetString("a"));

        model.UpdateDoc(JsonNode.Parse("""{"a":3}""")!.AsObject());
        Assert.Equal(3, model.GetInt("a"));
    }

    [Fact]
    public void Save_puts_the_compact_record_into_the_platform_store()
    {
        using var env = new GameTestEnvironment();
        var model = new BaseModel(JsonNode.Parse("""{ "name" : "Zoë", "n" : [1, 2] }""")!.AsObject());

        model.Save("saved_model");

        // The spaces of the input are gone and "ë" is stored as itself. System.Text.Json escapes
        // such letters by default, so Save depends on an encoder that lets them through.
        Assert.Equal("""{"name":"Zoë","n":[1,2]}""", LocalStorage.Instance.GetString("saved_model"));
    }
}
