/*
 * Checks the shell's look-up objects for prefabs, sprites and sounds, and the playing of sounds by
 * name. The registries are reached through static instances and outlive their scene, so the first
 * test loads a second scene to see the old set destroyed and the new one take over. The sound
 * tests attach managers with their clips already filled in, then watch the objects and audio
 * sources that playing creates or uses.
 */
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Core;
using Ramparto.Shell;

namespace Ramparto.Game.Tests.Shell;

public class RegistryTests
{
    private static readonly AudioClip Beep = new("beep", new float[4410], 44100); // 0.1 s

    [Fact]
    public void A_later_scenes_registries_replace_the_earlier_ones_whose_objects_go()
    {
        var scene = new SceneDefinition("Registries", s =>
        {
            s.CreateObject("Prefabs").AddComponent<PrefabManager>();
            s.CreateObject("Sprites").AddComponent<SpriteManager>();
            s.CreateObject("Audio").AddComponent<AudioManager>();
        });
        // The same definition is listed twice, so loading index 1 builds a second full set of
        // registries.
        using var env = new GameTestEnvironment(scenes: [scene, scene]);
        env.Engine.BootScene(0);
        // The components are held here because the static instances point to the second set after
        // the load.
        Component[] first = [PrefabManager.instance!, SpriteManager.instance!, AudioManager.instance!];
        Assert.All(first, c => Assert.True(c.GameObject.Scene.IsPersistent));

        env.Engine.LoadScene(1);
        env.Frames(1);

        Component[] second = [PrefabManager.instance!, SpriteManager.instance!, AudioManager.instance!];
        Assert.All(first.Zip(second), pair => Assert.NotSame(pair.First, pair.Second));
        Assert.All(first, c => Assert.True(c.GameObject.IsDestroyed));
        Assert.All(second, c => Assert.True(c.GameObject.Scene.IsPersistent));
    }

    [Fact]
    public void Sounds_are_found_by_exact_name_the_first_of_a_name_winning()
    {
        using var env = new GameTestEnvironment();
        var audio = env.Engine.CreateObject("Audio").AddComponent(new AudioManager
        {
            sounds = [new SoundClip { name = "Hit", volume = 0.3f }, new SoundClip { name = "Hit", volume = 0.9f }],
        });

        // The two entries differ only in volume, so 0.3 shows that the first one was returned.
        Assert.Equal(0.3f, audio.GetClip("Hit")!.volume);
        Assert.Null(audio.GetClip("hit"));
    }

    [Fact]
    public void A_one_shot_sound_lives_for_one_play_and_music_loops_on_across_scenes()
    {
        var empty = new SceneDefinition("Empty", _ => { });
        using var env = new GameTestEnvironment(scenes: [empty, empty]);
        env.Engine.BootScene(0);
        var audio = env.Engine.CreateObject("Audio").AddComponent(new AudioManager
        {
            sounds = [new SoundClip { name = "Beep", clip = Beep, volume = 0.5f }],
        });

        audio.PlaySound("Beep");
        audio.PlayMusic("Beep");
        audio.PlaySound("Nothing");

        var sound = env.Engine.Find("Beep Sound")!;
        Assert.Equal(0.5f, sound.GetComponent<AudioSource>()!.Volume);
        // The clip lasts 0.1 s, or 6 frames of 1/60 s. After 3 frames (0.05 s) it is still
        // playing; after 8 (about 0.13 s) its object must be gone.
        env.Frames(3);
        Assert.True(sound.IsAlive);
        env.Frames(5);
        Assert.False(sound.IsAlive);
        env.Engine.LoadScene(1);
        env.Frames(1);
        var music = env.Engine.Find("Beep Music")!;
        Assert.True(music.GetComponent<AudioSource>()!.Loop);
        // An unknown name is tolerated: PlaySound neither throws nor leaves an object behind.
        Assert.Null(env.Engine.Find("Nothing Sound"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sound_player_taps_when_created_only_if_told_to(bool playOnAwake)
    {
        using var env = new GameTestEnvironment();
        env.Engine.Instantiate(ShellObjects.GameManager, Placement.Origin);
        var manager = MyGameManager.Instance!;

        var player = env.Engine.CreateObject("Button").AddComponent(new SoundPlayer { playOnAwake = playOnAwake });

        // This has to be checked before the explicit PlaySound below, which taps in both cases and
        // would hide the difference.
        Assert.Equal(playOnAwake, manager.m_AudioSource.Any(c => c.IsPlaying));
        player.PlaySound();
        Assert.Contains(manager.m_AudioSource, c => c.IsPlaying && c.Clip == manager.ButtonTapSound);
    }
}
