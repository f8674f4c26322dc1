/*
 * Exercises LocalStorage, the store that keeps one scrambled JSON file per product name and
 * rewrites it on each change. The tests set values through the store, compare the unscrambled file
 * text from ReadSave, and then relaunch the environment so that the next lookup has to load from
 * disk. They cover conversion between kinds, missing keys, the boolean, counter and list helpers,
 * deletion, and how the static lookup chooses between stores. The culture is fixed for the length
 * of a test because number text can depend on it.
 */
using System.Globalization;
using Lumenfold;
using Ramparto.Game.Tests.Support;

namespace Ramparto.Game.Tests.Persistence;

public sealed class LocalStorageTests : IDisposable
{
    private readonly GameTestEnvironment _env = new();
    /// <summary>
    /// Remembered before the constructor body replaces it, since field initializers run first, so
    /// Dispose can put it back for whatever runs next on the thread.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// With a culture that writes a decimal comma, conversions between 2.5 and its text could come
    /// out differently.
    /// </summary>
    public LocalStorageTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _env.Dispose();
    }

    /// <summary>
    /// Looked up anew on each use, so that after a relaunch the tests get the reopened store and
    /// not an old object.
    /// </summary>
    private static LocalStorage Game => LocalStorage.GetLocalStorage("Ramparto");

    /// <summary>
    /// Each row gives a label, the write, the value as it stands in the file, and then what the
    /// int, long, float and string getters return. Halves go to the even neighbour: 2.5 reads as 2
    /// and 3.5 as 4. Text stays quoted in the file even when it is numeric.
    /// </summary>
    public static TheoryData<string, Action<LocalStorage>, string, int, long, float, string> Reopened => new()
    {
        { "int", s => s.SetInt("k", 42), "42", 42, 42L, 42f, "42" },
        { "long", s => s.SetLong("k", -9L), "-9", -9, -9L, -9f, "-9" },
        { "whole float", s => s.SetFloat("k", 1f), "1", 1, 1L, 1f, "1" },
        { "half rounds to even", s => s.SetFloat("k", 2.5f), "2.5", 2, 2L, 2.5f, "2.5" },
        { "half rounds up to even", s => s.SetFloat("k", 3.5f), "3.5", 4, 4L, 3.5f, "3.5" },
        { "negative float", s => s.SetFloat("k", -1.1f), "-1.1", -1, -1L, -1.1f, "-1.1" },
        { "numeric text", s => s.SetString("k", "17"), "\"17\"", 17, 17L, 17f, "17" },
        { "bool", s => s.SetBool("k", true), "1", 1, 1L, 1f, "1" },
    };

    [Theory]
    [MemberData(nameof(Reopened))]
    public void Values_survive_a_reopen_and_convert_to_every_kind(string _, Action<LocalStorage> set, string fileValue, int asInt, long asLong, float asFloat, string asString)
    {
        set(Game);
        // Checked before the relaunch, so the setter itself must have written the file.
        Assert.Equal("{\"k\":" + fileValue + "}", _env.ReadSave("Ramparto"));

        _env.Relaunch();
        Assert.Equal(asInt, Game.GetInt("k"));
        Assert.Equal(asLong, Game.GetLong("k"));
        Assert.Equal(asFloat, Game.GetFloat("k"));
        Assert.Equal(asString, Game.GetString("k"));
    }

    /// <summary>
    /// Pairs a write with a read that cannot convert it. The text "1.5" is a format error for a
    /// long, whereas a stored float of 2.5 is rounded.
    /// </summary>
    public static TheoryData<Action<LocalStorage>, Func<LocalStorage, object>, Type> Unconvertible => new()
    {
        { s => s.SetLong("k", 5_000_000_000L), s => s.GetInt("k"), typeof(OverflowException) },
        { s => s.SetString("k", "abc"), s => s.GetInt("k"), typeof(FormatException) },
        { s => s.SetString("k", "abc"), s => s.GetFloat("k"), typeof(FormatException) },
        { s => s.SetString("k", "1.5"), s => s.GetLong("k"), typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(Unconvertible))]
    public void A_value_that_does_not_convert_is_an_error_and_changes_nothing(Action<LocalStorage> set, Func<LocalStorage, object> get, Type error)
    {
        set(Game);
        // The failing read is tried on the value in memory and again on the one loaded from the
        // file; neither may alter the file.
        var before = File.ReadAllText(_env.SavePath("Ramparto"));
        Assert.Throws(error, () => get(Game));
        _env.Relaunch();
        Assert.Throws(error, () => get(Game));
        Assert.Equal(before, File.ReadAllText(_env.SavePath("Ramparto")));
    }

    [Fact]
    public void Missing_keys_give_defaults_and_reads_write_nothing()
    {
        // GetString tells a missing key apart by returning null, while GetStringOrDefault turns it
        // into "".
        Assert.Null(Game.GetString("x"));
        Assert.Equal("", Game.GetStringOrDefault("x"));
        Assert.Equal(0, Game.GetInt("x"));
        Assert.Equal(0, Game.GetIntOrDefault("x"));
        Assert.Equal(0L, Game.GetLongOrDefault("x"));
        Assert.Equal(2.5f, Game.GetFloatOrDefault("x", 2.5f));
        Assert.False(Game.GetBoolOrDefault("x"));
        Assert.Null(Game.GetStringArray("x"));
        // Deleting a key that is not there counts as no change, so no file appears.
        Game.DeleteKey("x");

        // Opening the store creates its directory, but the file waits for the first write.
        Assert.True(Directory.Exists(Path.GetDirectoryName(_env.SavePath("Ramparto"))));
        Assert.False(File.Exists(_env.SavePath("Ramparto")));
    }

    [Fact]
    public void Helpers_store_booleans_counters_and_lists_and_deletion_rewrites_the_file()
    {
        // GetBool is not a test for nonzero: 2 reads as false, and SetBool(true) stores 1.
        Game.SetInt("b", 2);
        Assert.False(Game.GetBool("b"));
        Game.SetBool("b", true);
        Assert.True(Game.GetBool("b"));

        // A missing counter starts from 0, so two steps up and one down give 1.
        Game.Increment("n");
        Game.Increment("n");
        Game.Decrement("n");
        Assert.Equal(1, Game.GetInt("n"));

        // The list is stored as one text joined with commas, a,,b here, which keeps the empty
        // middle element.
        Game.SetStringArray("list", ["a", "", "b"]);
        Assert.Equal(["a", "", "b"], Game.GetStringArray("list")!);
        // An empty list joins to "", which GetStringArray reads as null, the same answer as for a
        // missing key.
        Game.SetStringArray("empty", []);
        Assert.Equal("", Game.GetString("empty"));
        Assert.Null(Game.GetStringArray("empty"));

        Assert.Equal("{\"b\":1,\"n\":1,\"list\":\"a,,b\",\"empty\":\"\"}", _env.ReadSave("Ramparto"));

        Game.DeleteKey("b");
        Assert.Equal("{\"n\":1,\"list\":\"a,,b\",\"empty\":\"\"}", _env.ReadSave("Ramparto"));
        var opponents = Path.Combine(_env.Directories.PersistentDataPath, "someFileName");
        File.WriteAllText(opponents, "x");
        Game.DeleteAll();
        // LN is the scrambled form of {}: DeleteAll writes an empty store and does not remove the
        // file.
        Assert.Equal("LN", File.ReadAllText(_env.SavePath("Ramparto")));
        Assert.False(File.Exists(opponents));
        Assert.Contains(_env.Logs.Entries, e => e.Message == "deleting opponents file ");
    }

    [Fact]
    public void Each_product_has_its_own_file_and_a_requested_game_store_reopens_from_it()
    {
        // The platform's own name leads to the shared Instance, which has its own directory and
        // file apart from the game's.
        Assert.Same(LocalStorage.Instance, LocalStorage.GetLocalStorage(LFConstants.PlatformAppName));
        Assert.True(Directory.Exists(Path.GetDirectoryName(_env.SavePath("Lumenfold"))));
        Assert.False(File.Exists(_env.SavePath("Lumenfold")));

        var game = Game;
        Assert.Same(game, Game);
        game.SetInt("x", 5);
        LocalStorage.Instance.SetString("p", "platform");

        // Asking for another product replaces the remembered game store, so the next lookup of
        // Ramparto builds a new object and loads it from its file. Nothing is lost, because SetInt
        // had already saved the 5.
        LocalStorage.GetLocalStorage("Other").SetInt("x", 9);
        var reopened = Game;
        Assert.NotSame(game, reopened);
        Assert.Equal(5, reopened.GetInt("x"));
        Assert.False(reopened.HasKey("p"));
        Assert.Equal("{\"p\":\"platform\"}", _env.ReadSave("Lumenfold"));
        Assert.Equal("{\"x\":9}", _env.ReadSave("Other"));
    }
}
