/*
 * Exercises DefaultLocalStorage, which keeps its values in the device settings together with a
 * registry, the setting "__KEYS", that lists entries as key:kind in the order they were first set.
 * A store is created without arguments and finds the settings through the running test
 * environment, so the environment has to exist first. The tests write through the store and then
 * look from three sides: the store's getters, the live settings and the settings file parsed again
 * from disk. Several open a second store over the same settings to show that the registry alone
 * brings the keys back.
 */
using System.Text.Json.Nodes;
using Lumenfold;
using Microsoft.Extensions.Logging;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Device;

namespace Ramparto.Game.Tests.Persistence;

public sealed class DefaultLocalStorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own environment and Dispose ends it.
    /// </summary>
    private readonly GameTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Also used to plant values behind the store's back, which puts them in the settings without a
    /// registry entry.
    /// </summary>
    private StoredSettings Settings => _env.Engine.Device.Settings;

    /// <summary>The settings as flushed to disk.</summary>
    private JsonObject OnDisk() => (JsonObject)JsonNode.Parse(File.ReadAllText(Settings.FilePath))!;

    [Fact]
    public void Setting_values_registers_their_keys_in_order_and_flushes_them()
    {
        var store = new DefaultLocalStorage();
        store.SetInt("coins", 5);
        store.SetString("name", "A");
        store.SetInt("coins", 6);

        // The second write to coins updates its entry in place: it keeps its first position and is
        // not listed twice.
        Assert.Equal("coins:int,name:string", Settings.GetString("__KEYS"));
        Assert.Equal(new Dictionary<string, object> { ["coins"] = 6, ["name"] = "A" }, store.GetSerializedData());
        // Nothing calls a save here, so finding 6 in the file shows that the setters flush by
        // themselves.
        var disk = OnDisk();
        Assert.Equal(6, (int)disk["coins"]!);
        Assert.Equal("coins:int,name:string", (string)disk["__KEYS"]!);

        // A second store reads the registry back.
        Assert.Equal(store.GetSerializedData(), new DefaultLocalStorage().GetSerializedData());
    }

    [Fact]
    public void A_long_is_tagged_long_kept_as_a_32_bit_setting_and_left_out_of_the_serialized_data()
    {
        var store = new DefaultLocalStorage();
        store.SetLong("stamp", -7L);
        store.SetFloat("speed", 1.5f);

        // The tag records the kind that was asked for, although GetInt below reads the same stored
        // number.
        Assert.Equal("stamp:long,speed:float", Settings.GetString("__KEYS"));
        Assert.Equal(-7L, store.GetLong("stamp"));
        Assert.Equal(-7, store.GetInt("stamp"));
        Assert.Equal(new Dictionary<string, object> { ["speed"] = 1.5f }, store.GetSerializedData());
    }

    [Fact]
    public void A_long_beyond_32_bits_is_an_overflow_error_that_leaves_the_setting_unchanged()
    {
        var store = new DefaultLocalStorage();
        store.SetLong("stamp", 3L);
        // 5,000,000,000 is above int.MaxValue (2,147,483,647). The error has to come before
        // anything is changed, which is why the earlier 3 and the single registry entry are
        // checked afterwards.
        Assert.Throws<OverflowException>(() => store.SetLong("stamp", 5_000_000_000L));
        Assert.Equal(3L, store.GetLong("stamp"));
        Assert.Equal("stamp:long", Settings.GetString("__KEYS"));
    }

    [Fact]
    public void A_key_that_changes_kind_is_read_as_its_new_kind()
    {
        var store = new DefaultLocalStorage();
        store.SetInt("k", 1);
        store.SetString("k", "x");
        // The old tag is replaced rather than joined by a second entry; with a leftover k:int the
        // text "x" would be looked up as a number.
        Assert.Equal("k:string", Settings.GetString("__KEYS"));
        Assert.Equal(new Dictionary<string, object> { ["k"] = "x" }, store.GetSerializedData());
    }

    /// <summary>
    /// Each row gives the registry text, the keys expected from it in order, and whether a warning
    /// about the entry "broken" is due. An entry is divided at its last colon, so x:y:int is the
    /// key x:y of kind int.
    /// </summary>
    public static TheoryData<string, string[], bool> Registries => new()
    {
        { "a:int,b:string", ["a", "b"], false },
        { "", [], false },                        // what removing the last key leaves
        { "a:int,broken,b:string", ["a", "b"], true },
        { "x:y:int", ["x:y"], false },            // a key holding a colon
    };

    [Theory]
    [MemberData(nameof(Registries))]
    public void The_registry_text_is_read_around_what_it_cannot_use_and_left_unrepaired(string registry, string[] keys, bool warned)
    {
        // The values are planted for all the keys the rows use, so a key missing from the result
        // can only be due to the registry text.
        foreach (var key in new[] { "a", "b", "x:y" }) Settings.SetInt(key, 1);
        Settings.SetString("__KEYS", registry);

        var store = new DefaultLocalStorage();
        Assert.Equal(keys, store.GetSerializedData().Keys);
        // Opening a store only reads the registry: even the text with the unusable entry stays as
        // it was.
        Assert.Equal(registry, Settings.GetString("__KEYS"));
        Assert.Equal(warned, _env.Logs.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("broken")));
    }

    [Fact]
    public void Deleting_a_key_unregisters_it_and_flushes_and_the_emptied_registry_opens_again()
    {
        var store = new DefaultLocalStorage();
        store.SetInt("coins", 5);
        store.DeleteKey("coins");

        Assert.False(store.HasKey("coins"));
        // Removing the last entry leaves an empty text, not a missing setting, so the next store
        // must read "" as no keys.
        Assert.Equal("", Settings.GetString("__KEYS"));
        Assert.False(OnDisk().ContainsKey("coins"));
        Assert.Empty(new DefaultLocalStorage().GetSerializedData());
    }

    [Fact]
    public void Deleting_everything_clears_the_registry_the_settings_and_the_leftover_file()
    {
        // DeleteAll also removes a file of this name from the persistent data directory, so one is
        // planted for it to find.
        var opponents = Path.Combine(_env.Directories.PersistentDataPath, "someFileName");
        File.WriteAllText(opponents, "x");
        var store = new DefaultLocalStorage();
        store.SetInt("coins", 5);
        // Written straight to the settings, this key never enters the registry. That it is gone
        // afterwards shows DeleteAll empties the settings as a whole instead of walking the
        // registered keys.
        Settings.SetString("other", "kept by someone else");

        store.DeleteAll();
        Assert.Empty(store.GetSerializedData());
        Assert.Empty(Settings.Keys);
        // The settings file still exists after the wipe and holds an empty JSON object.
        Assert.Empty(OnDisk());
        Assert.False(File.Exists(opponents));
    }

    [Fact]
    public void Writing_without_the_key_neither_registers_nor_flushes()
    {
        var store = new DefaultLocalStorage();
        // The value can be read back from memory, but without a registry entry a later store would
        // not list it, and no file has been written yet.
        store.SetStringWithoutKey("note", "n");
        Assert.Equal("n", store.GetString("note"));
        Assert.False(Settings.HasKey("__KEYS"));
        Assert.False(File.Exists(Settings.FilePath));
    }

    [Fact]
    public void A_non_finite_float_is_refused_so_later_flushes_still_work()
    {
        var store = new DefaultLocalStorage();
        // JSON has no number for NaN. The value is dropped with a logged error instead of an
        // exception, and the flush made by the following SetInt then succeeds.
        store.SetFloat("speed", float.NaN);
        store.SetInt("coins", 5);

        Assert.False(store.HasKey("speed"));
        Assert.Equal(5, (int)OnDisk()["coins"]!);
        Assert.Contains(_env.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("speed"));
    }

    [Fact]
    public void Missing_values_read_as_defaults_and_the_hash_data_is_empty()
    {
        var store = new DefaultLocalStorage();
        store.SetInt("coins", 5);
        // A missing string reads as "" here, while LocalStorage.GetString gives null for a missing
        // key.
        Assert.Equal((0, 0f, 0L, ""), (store.GetInt("none"), store.GetFloat("none"), store.GetLong("none"), store.GetString("none")));
        // The hash data is empty although coins is stored. Its text form has two spaces because
        // the opening "{ " and the closing " }" meet with nothing between them.
        Assert.Empty(store.GetSerializedDataForHash());
        Assert.Equal("{  }", store.GetSerializeDataForHashJSON());
        Assert.Equal("{ \"coins\":5 }", store.GetSerializedDataJSON());
        Assert.True(store.ValidateStorage());
    }
}
