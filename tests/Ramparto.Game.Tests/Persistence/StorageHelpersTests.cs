/*
 * Exercises the helpers around LocalStorage: the text view of the data, the import of a
 * dictionary, the generic cached get and set, and the paths in PathHolder. The helpers run on real
 * stores from a test environment, so what they store is checked in the save file or in the
 * settings registry. The cached reads depend on a rule that differs by type for when a value
 * counts as unset. The culture is fixed before each test and restored afterwards, because the text
 * view follows it.
 */
using System.Globalization;
using Lumenfold;
using Ramparto.Game.Tests.Support;

namespace Ramparto.Game.Tests.Persistence;

public sealed class StorageHelpersTests : IDisposable
{
    private readonly GameTestEnvironment _env = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// The invariant culture is the starting point; the text view test replaces it with that of its
    /// row, and Dispose restores the one found at the start.
    /// </summary>
    public StorageHelpersTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _env.Dispose();
    }

    private static LocalStorage Game => LocalStorage.GetLocalStorage("Ramparto");

    /// <summary>
    /// Each row gives a culture name, where "" is the invariant culture, the data and the expected
    /// text. Int and float stand bare, while long and double are quoted. Strings are copied without
    /// escaping, and under de-DE 1.5f appears as 1,5.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>, string> Views => new()
    {
        { "", new() { ["a"] = 1, ["b"] = "x" }, "{ \"a\":1, \"b\":\"x\" }" },
        { "", new() { ["f"] = 1.5f, ["l"] = 5L, ["d"] = 2.5 }, "{ \"f\":1.5, \"l\":\"5\", \"d\":\"2.5\" }" },
        { "", new(), "{  }" },
        { "de-DE", new() { ["f"] = 1.5f, ["s"] = "a\"b" }, "{ \"f\":1,5, \"s\":\"a\"b\" }" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_text_view_writes_32_bit_numbers_bare_and_the_rest_quoted(string culture, Dictionary<string, object> data, string view)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(view, Game.GetSerializedDataJSON(data));
    }

    [Fact]
    public void Importing_skips_the_keys_that_never_migrate_and_stores_each_value_by_what_its_text_reads_as()
    {
        // The three keys to be skipped stand between the others, so the import must pass over them
        // and carry on. The text "7" is stored as a number, the double 1.5 and the long 3 are
        // stored as numbers too, and "NaN" stays text because it is not a finite number.
        var imported = Game.DeserializeData(new Dictionary<string, object>
        {
            ["facebook_user_id"] = "123",
            ["coins"] = "7",
            ["facebook_access_token"] = "t",
            ["speed"] = 1.5,
            ["push_notification_token"] = "p",
            ["name"] = "Ann",
            ["odd"] = "NaN",
            ["level"] = 3L,
        });

        Assert.True(imported);
        Assert.Equal("{\"coins\":7,\"speed\":1.5,\"name\":\"Ann\",\"odd\":\"NaN\",\"level\":3}", _env.ReadSave("Ramparto"));
    }

    [Fact]
    public void Importing_into_the_settings_store_registers_each_kind()
    {
        var store = new DefaultLocalStorage();
        store.DeserializeData(new Dictionary<string, object> { ["coins"] = "7", ["speed"] = "0.5", ["name"] = "Ann" });
        // The kinds come from the texts: "7" reads as an int, "0.5" as a float, and "Ann" as
        // neither, so it stays a string.
        Assert.Equal("coins:int,speed:float,name:string", _env.Engine.Device.Settings.GetString("__KEYS"));
    }

    /// <summary>A cached value and what the helper gives and leaves cached; the store holds 9, 2.5 and "stored".</summary>
    public static TheoryData<object?, object?> CachedReads => new()
    {
        { 3, 3 }, { 0, 9 }, { -1, 9 }, // an int is loaded only below 1
        { 0f, 2.5f }, { -1f, -1f }, { 0.5f, 0.5f }, // a float only at 0
        { null, "stored" }, { "cached", "cached" }, // any other kind only when absent
    };

    [Theory]
    [MemberData(nameof(CachedReads))]
    public void The_cached_value_is_replaced_by_the_stored_one_only_while_unset(object? cached, object? expected)
    {
        Game.SetInt("i", 9);
        Game.SetFloat("f", 2.5f);
        Game.SetString("s", "stored");

        // The type of the cached value selects the overload, and null goes to the text branch.
        // Tuple elements are evaluated from left to right, so the second one reads the variable
        // after the helper has changed it through ref.
        var (returned, left) = cached switch
        {
            int i => ((object?)LocalStorage.GenericGet("i", ref i, Game), (object?)i),
            float f => (LocalStorage.GenericGet("f", ref f, Game), f),
            _ => ReadText((string?)cached),
        };

        Assert.Equal(expected, returned);
        Assert.Equal(expected, left);
    }

    private static (object? Returned, object? Left) ReadText(string? cached)
    {
        // For text the getter is passed in by the caller. The parameter serves as the cache, so it
        // holds whatever the helper leaves in it.
        var returned = LocalStorage.GenericGet("s", ref cached, Game, Game.GetString);
        return (returned, cached);
    }

    [Fact]
    public void Setting_through_the_helper_keeps_the_value_and_stores_it()
    {
        var current = 1;
        // The helper updates the caller's variable through ref and hands the same value to the
        // setter it is given, which writes the file.
        LocalStorage.GenericSet("k", 4, ref current, Game, Game.SetInt);
        Assert.Equal(4, current);
        Assert.Equal("{\"k\":4}", _env.ReadSave("Ramparto"));
    }

    [Fact]
    public void The_phone_directories_are_the_persistent_data_directory_on_the_desktop()
    {
        // Made absolute first, because the paths are compared as plain text.
        var expected = Path.GetFullPath(_env.Directories.PersistentDataPath);
        Assert.Equal(expected, PathHolder.androidLocalDirPath);
        Assert.Equal(expected, PathHolder.androidExternalDirPath);
        Assert.Equal(expected, PathHolder.SavePath);
    }
}
