using Ramparto.Game.Tests.Support;

namespace Ramparto.Game.Tests.Persistence;

public sealed class PlayerProfileTests : IDisposable
{
    private readonly GameTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_fresh_install_reads_the_defaults_and_writes_each_one_it_reads()
    {
        Assert.Equal(100, PlayerProfile.Coins);
        Assert.Equal("{\"v1.1_player_coins\":100}", _env.ReadSave("Ramparto"));
        Assert.False(File.Exists(_env.SavePath("Lumenfold")));

        Assert.True(PlayerProfile.isTutorial);
        Assert.Equal(1, PlayerProfile.iRoundCount);
        Assert.Equal("null", PlayerProfile.last_round_result);
        Assert.True(PlayerProfile.Music);
        Assert.True(PlayerProfile.SoundFX);
        Assert.Equal(0, PlayerProfile.Xp);
        Assert.DoesNotContain(LocalStorageKeys.PLAYER_GEMS, _env.ReadSave("Ramparto"));
        Assert.Equal(10, PlayerProfile.Gems);

        Assert.Equal(
            "{\"v1.1_player_coins\":100,\"v1.1_is_tutorial\":1,\"v1.1_round_count\":1,\"v1.1_last_round_result\":\"null\"," +
            "\"v1.1_music\":1,\"v1.1_sound_fx\":1,\"v1.1_player_xp\":0,\"v1.1_player_gems\":10}",
            _env.ReadSave("Ramparto"));
    }

    [Fact]
    public void Written_values_survive_a_relaunch()
    {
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
        _env.AddPlayerManager(names);

        var name = PlayerProfile.PlayerName;
        Assert.Contains(name, names);
        Assert.Equal(name, PlayerProfile.PlayerName);
        _env.Relaunch();
        Assert.Equal(name, PlayerProfile.PlayerName);
        Assert.Equal("{\"v1.1_player_name\":\"" + name + "\"}", _env.ReadSave("Ramparto"));
    }

    [Fact]
    public void Without_configured_names_the_first_name_read_is_an_error_and_nothing_is_stored()
    {
        _env.AddPlayerManager();
        Assert.Throws<InvalidOperationException>(() => PlayerProfile.PlayerName);
        Assert.False(File.Exists(_env.SavePath("Ramparto")));
    }
}
