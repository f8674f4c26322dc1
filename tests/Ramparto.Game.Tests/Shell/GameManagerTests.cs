/*
 * Checks the game manager that outlives scene changes and looks after sound, focus and saving on
 * quit. The scene tests boot two scenes that both carry the shell objects and look for duplicates
 * or lost state. The others attach a manager to an empty environment through AddManager, then call
 * it directly or send engine events such as focus and quit. Results are read from the manager, the
 * profile, the save files on disk, or the record file of the social SDK.
 */
using Lumenfold;
using Ramparto.Duel;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Core;
using Ramparto.Shell;

namespace Ramparto.Game.Tests.Shell;

public class GameManagerTests
{
    /// <summary>
    /// Each scene adds the shell objects by itself, which is what makes a second manager possible
    /// when the next scene loads.
    /// </summary>
    private static SceneDefinition ShellScene(string name) => new(name, ShellObjects.AddTo);

    private static readonly SceneDefinition[] TwoShellScenes = [ShellScene("MainMenu"), ShellScene("GamePlay")];

    [Fact]
    public void One_manager_lives_across_scenes_that_each_carry_an_initializer()
    {
        using var env = new GameTestEnvironment(scenes: TwoShellScenes);
        env.Engine.BootScene(0);
        env.Frames(2);
        var first = MyGameManager.Instance;
        env.Engine.LoadScene(1);
        // The count is taken after two frames in the new scene, so a duplicate has had time to
        // start and be removed.
        env.Frames(2);
        var managers = new List<MyGameManager>();
        env.Engine.FindObjectsOfType(managers);
        Assert.Single(managers);
        Assert.Same(first, MyGameManager.Instance);
        Assert.Equal(MyGameManager.ObjectName, first!.Name);
        // Belonging to the persistent scene is what keeps the object from being unloaded with the
        // scene that made it.
        Assert.True(first.GameObject.Scene.IsPersistent);
    }

    [Fact]
    public void The_menu_choices_survive_into_the_next_scene()
    {
        using var env = new GameTestEnvironment(scenes: TwoShellScenes);
        env.Engine.BootScene(0);
        env.Frames(1);
        var manager = PlayerManager.instance!;
        // Skin 3 is written to the live object, not the profile, so it can reach the next scene
        // only if the object itself survives.
        manager.properties.skinID = 3;
        env.Engine.LoadScene(1);
        env.Frames(2);
        Assert.Same(manager, PlayerManager.instance);
        Assert.Equal(3, PlayerManager.instance!.properties.skinID);
        var controllers = new List<MainController>();
        env.Engine.FindObjectsOfType(controllers);
        Assert.Single(controllers);
    }

    /// <summary>
    /// One channel is held back: four channels give three usable ones, so the fourth request is
    /// dropped without an error, and a lone channel plays nothing.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 3)] // the last channel is never used
    [InlineData(1, 1, 0)]
    [InlineData(5, 2, 2)]
    public void Effects_take_free_channels_and_are_dropped_when_none_is_free(int channels, int requests, int playing)
    {
        using var env = new GameTestEnvironment();
        var manager = AddManager(env, channels);
        // No frame runs between requests, so each effect is still playing when the next one looks
        // for a free channel.
        for (var i = 0; i < requests; i++) manager.PlaySoundFX(GameSounds.Instance.Hit, false);
        Assert.Equal(playing, manager.m_AudioSource.Count(c => c.IsPlaying));
    }

    [Fact]
    public void Sound_effects_off_plays_nothing_but_mute_still_reaches_the_music()
    {
        using var env = new GameTestEnvironment();
        // The setting is stored before the manager is added, so it holds from the manager's start.
        PlayerProfile.SoundFX = false;
        var manager = AddManager(env, 4);
        manager.PlaySoundFX(GameSounds.Instance.Hit, false);
        Assert.DoesNotContain(manager.m_AudioSource, c => c.IsPlaying);
        manager.MuteSound(true);
        // Muting is separate from the effects setting and must reach the music channel as well as
        // the effect channels.
        Assert.True(manager.MusicChannel.Mute);
        Assert.All(manager.m_AudioSource, c => Assert.True(c.Mute));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Menu_music_follows_the_music_setting_at_start(bool musicOn)
    {
        using var env = new GameTestEnvironment();
        PlayerProfile.Music = musicOn;
        var manager = AddManager(env, 4);
        // The music starts with the manager's first frame, not when the component is added.
        env.Frames(1);
        Assert.Equal(musicOn, manager.m_bIsMenuMusicPlaying);
        Assert.Equal(musicOn, manager.MusicChannel.IsPlaying);
        if (musicOn) Assert.Equal(0.5f, manager.MusicChannel.Volume);
    }

    /// <summary>
    /// With no result stored, the text "null" is saved rather than an empty or missing value.
    /// </summary>
    [Theory]
    [InlineData("won", "won")]
    [InlineData(null, "null")]
    public void Losing_focus_stores_the_last_match_result(string? result, string stored)
    {
        using var env = new GameTestEnvironment();
        AddManager(env, 4);
        if (result is not null) PlayerProfile.round_result = result;
        env.Engine.NotifyFocus(false);
        Assert.Equal(stored, PlayerProfile.last_round_result);
        // The save file is read with no frame in between, so losing focus has to write to disk at
        // once.
        Assert.Contains($"\"v1.1_last_round_result\":\"{stored}\"", env.ReadSave("Ramparto"));
    }

    [Fact]
    public void Starting_with_focus_and_regaining_it_activate_the_social_app_once_it_is_initialised()
    {
        using var env = new GameTestEnvironment();
        // Must come before the manager is added, or another initialisation could appear in the
        // recorded operations.
        WithoutAnalyticsProviders(env);
        AddManager(env, 4);
        env.Frames(1); // the manager starts, focused: the app is activated once the SDK is initialised
        env.Frames(1); // initialisation completes on a later frame
        Assert.Equal(["init", "activate_app"], SocialOps(env));

        env.Engine.NotifyFocus(false);
        env.Engine.NotifyFocus(true);
        // Losing focus records nothing and regaining it adds one activation; the SDK is not
        // initialised a second time.
        Assert.Equal(["init", "activate_app", "activate_app"], SocialOps(env));
    }

    [Fact]
    public void A_manager_starting_without_focus_activates_the_app_only_when_focus_comes()
    {
        using var env = new GameTestEnvironment();
        WithoutAnalyticsProviders(env);
        // Focus is taken away before the manager exists, so its start finds the application
        // unfocused and must leave the SDK alone.
        env.Engine.NotifyFocus(false);
        AddManager(env, 4);
        env.Frames(2);
        Assert.Empty(SocialOps(env));

        env.Engine.NotifyFocus(true);
        env.Frames(1);
        Assert.Equal(["init", "activate_app"], SocialOps(env));
    }

    /// <summary>No analytics providers, so the social SDK hears only the manager (its app-event provider would initialise it too).</summary>
    private static void WithoutAnalyticsProviders(GameTestEnvironment env)
    {
        var settings = Path.Combine(env.Directories.TemporaryCachePath, "Lumenfold", "jsons");
        Directory.CreateDirectory(settings);
        // An empty provider list is written to the settings cache.
        File.WriteAllText(Path.Combine(settings, "analytics"), "{\"analytics\":[]}");
    }

    /// <summary>
    /// Reads the operation names in the order recorded, one JSON object a line. A missing file
    /// means the SDK was never called and gives an empty list.
    /// </summary>
    private static List<string?> SocialOps(GameTestEnvironment env)
    {
        var file = Path.Combine(env.Engine.Services.RecordDirectory, "social.jsonl");
        return File.Exists(file)
            ? File.ReadAllLines(file).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("op").GetString()).ToList()
            : [];
    }

    [Fact]
    public void Quitting_saves_both_stores_with_the_same_hash()
    {
        using var env = new GameTestEnvironment();
        AddManager(env, 4);
        // Read for its effect: nothing here assigns a balance, yet the 100 coins checked below
        // must be in the saved file.
        _ = PlayerProfile.Coins;
        env.Engine.RunQuitHooks();
        var game = System.Text.Json.JsonDocument.Parse(env.ReadSave("Ramparto")).RootElement;
        var platform = System.Text.Json.JsonDocument.Parse(env.ReadSave(LFConstants.PlatformAppName)).RootElement;
        var hash = game.GetProperty("hash_key").GetString();
        Assert.Matches("^[0-9a-f]{40}$", hash);
        // Both files must carry the same hash, so the two stores can be matched as one save.
        Assert.Equal(hash, platform.GetProperty("hash_key").GetString());
        Assert.Equal(100, game.GetProperty("v1.1_player_coins").GetInt32());
    }

    /// <summary>
    /// Builds a manager by hand with a chosen number of effect channels. The looping source is
    /// added first and kept out of m_AudioSource, so counts of playing effects do not include it.
    /// </summary>
    private static MyGameManager AddManager(GameTestEnvironment env, int channels)
    {
        var obj = env.Engine.CreateObject(MyGameManager.ObjectName);
        obj.AddComponent(new AudioSource { Loop = true });
        var sources = Enumerable.Range(0, channels).Select(_ => obj.AddComponent(new AudioSource())).ToArray();
        return obj.AddComponent(new MyGameManager { m_AudioSource = sources, MenuSound = GameSounds.Instance.MenuMusic });
    }
}
