/*
 * Exercises PlayerProfile, the static properties through which the game reads and writes the
 * player's progress and options in the Ramparto store. Reading a property that has no stored value
 * gives its default and saves it, so the tests compare the file's content as well as the returned
 * values. A relaunch between writing and reading makes the values come from disk. The last tests
 * cover a first name that cannot be chosen and stored values of the wrong kind.
 */
using Microsoft.Extensions.Logging;
using Ramparto.Game.Tests.Support;

namespace Ramparto.Game.Tests.Persistence;

public sealed class PlayerProfileTests : IDisposable
{
    private readonly GameTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_fresh_install_reads_the_defaults_and_writes_each_one_it_reads()
    {
        // This single read creates the save file with the default 100 in it, as the next line
        // shows.
        Assert.Equal(100, PlayerProfile.Coins);
        Assert.Equal("{\"v1.1_player_coins\":100}", _env.ReadSave("Ramparto"));
        Assert.False(File.Exists(_env.SavePath("Lumenfold")));

        Assert.True(PlayerProfile.isTutorial);
        Assert.Equal(1, PlayerProfile.iRoundCount);
        // The default is the four-letter text "null", not a null reference.
        Assert.Equal("null", PlayerProfile.last_round_result);
        Assert.True(PlayerProfile.Music);
        Assert.True(PlayerProfile.SoundFX);
        Assert.Equal(0, PlayerProfile.Xp);
        // The gems entry must not exist until the property is read on the next line: a read saves
        // only its own default.
        Assert.DoesNotContain(LocalStorageKeys.PLAYER_GEMS, _env.ReadSave("Ramparto"));
        Assert.Equal(10, PlayerProfile.Gems);

        // Entries stand in the order in which the properties were first read, and the booleans are
        // stored as 1.
        Assert.Equal(
            "{\"v1.1_player_coins\":100,\"v1.1_is_tutorial\":1,\"v1.1_round_count\":1,\"v1.1_last_round_result\":\"null\"," +
            "\"v1.1_music\":1,\"v1.1_sound_fx\":1,\"v1.1_player_xp\":0,\"v1.1_player_gems\":10}",
            _env.ReadSave("Ramparto"));
    }

    [Fact]
    public void Written_values_survive_a_relaunch()
    {
        // The compound assignment reads the default 100 first and then stores 150; the round count
        // likewise goes from 1 to 2.
        PlayerProfile.Coins += 50;
        PlayerProfile.SoundFX = false;
        PlayerProfile.isTutorial = false;
        PlayerProfile.iRoundCount++;
        PlayerProfile.last_round_result = "won";
        Assert.Contains("\"v1.1_sound_fx\":0", _env.ReadSave("Ramparto"));

        _env.Relaunch();
        Assert.Equal(150, PlayerProfile.Coins);
        Assert.False(PlayerProfile.SoundFX);
        Assert.False(PlayerProfile.isTutorial);
        Assert.Equal(2, PlayerProfile.iRoundCount);
        Assert.Equal("won", PlayerProfile.last_round_result);
    }

    [Fact]
    public void A_new_player_gets_one_of_the_managers_names_and_keeps_it()
    {
        string[] names = ["Ada", "Brick", "Cobble", "Dart"];
        // The manager has to be in place before the first read, because that read picks the name
        // and saves it.
        _env.AddPlayerManager(names);

        var name = PlayerProfile.PlayerName;
        Assert.Contains(name, names);
        // Whichever name was picked, a second read must repeat it, and so must a read after the
        // relaunch, which takes it from the file.
        Assert.Equal(name, PlayerProfile.PlayerName);
        _env.Relaunch();
        Assert.Equal(name, PlayerProfile.PlayerName);
        Assert.Equal("{\"v1.1_player_name\":\"" + name + "\"}", _env.ReadSave("Ramparto"));
    }

    [Fact]
    public void Without_configured_names_the_first_name_read_is_an_error_and_nothing_is_stored()
    {
        // Added with no names, the manager offers nothing to pick from. The read fails before
        // anything is saved, so no file appears.
        _env.AddPlayerManager();
        Assert.Throws<InvalidOperationException>(() => PlayerProfile.PlayerName);
        Assert.False(File.Exists(_env.SavePath("Ramparto")));
    }

    /// <summary>
    /// The texts fail as numbers; 99999999999 and 1e300 are numbers but lie beyond the int range,
    /// which ends at 2,147,483,647.
    /// </summary>
    public static TheoryData<string, string, Func<object>, object, Type> WrongKind => new()
    {
        // key, stored JSON value, profile read, the default it falls back to, the typed getter's error
        { LocalStorageKeys.PLAYER_COINS, "\"lots\"", () => PlayerProfile.Coins, 100, typeof(FormatException) },
        { LocalStorageKeys.PLAYER_XP, "99999999999", () => PlayerProfile.Xp, 0, typeof(OverflowException) },
        { LocalStorageKeys.IS_TUTORIAL, "\"yes\"", () => PlayerProfile.isTutorial, true, typeof(FormatException) },
        { LocalStorageKeys.ROUND_COUNT, "1e300", () => PlayerProfile.iRoundCount, 1, typeof(OverflowException) },
    };

    [Theory]
    [MemberData(nameof(WrongKind))]
    public void A_stored_value_of_the_wrong_kind_reads_as_the_default_reported_once_while_the_typed_getter_still_fails(
        string key, string stored, Func<object> read, object fallback, Type error)
    {
        var path = _env.SavePath("Ramparto");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var json = "{\"" + key + "\":" + stored + "}";
        // Planted before the first profile read, since the store loads the file when it opens, and
        // scrambled so that it counts as a proper save.
        File.WriteAllText(path, Lumenfold.ROTSecuredLocalStorage.ROT47(json));

        Assert.Equal(fallback, read());
        Assert.Equal(fallback, read());

        // Two reads have been made above, but only one entry at warning level or higher may exist.
        var warning = Assert.Single(_env.Logs.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains(key, warning.Message);
        Assert.Contains(error == typeof(FormatException) ? "is not a number" : "is out of range", warning.Message);
        // The fallback belongs to the profile's way of reading; the store's own getter keeps
        // throwing on the same value.
        Assert.Throws(error, () => Lumenfold.LocalStorage.GetLocalStorage("Ramparto").GetInt(key));
        // Unlike the default for a missing key, this fallback is not saved, so the stored value
        // stays in the file.
        Assert.Equal(json, _env.ReadSave("Ramparto"));
    }
}
