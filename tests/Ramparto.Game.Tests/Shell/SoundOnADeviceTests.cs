/*
 * Plays the game's effects and music through the real audio backend and judges them by the peak
 * level recorded at the server's sink. A test obtains the server or is skipped, makes it the
 * default, and only then builds the environment whose backend opens the device. Sounds are
 * triggered inside Record while RealTimeFrames keeps the engine ticking, and Peak reduces the
 * samples to one number to compare with a threshold.
 */
using Lumenfold;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Core;
using Ramparto.Platform.Raylib;
using Ramparto.Shell;
using Xunit.Abstractions;

namespace Ramparto.Game.Tests.Shell;

/// <summary>The game's sound through the real sound stack, recorded from a private audio server's null sink.</summary>
public sealed class SoundOnADeviceTests(ITestOutputHelper output) : IDisposable
{
    // Full scale is 1; silence on a null sink is exactly 0, so the thresholds have a wide margin both ways.
    private const float Audible = 0.01f;
    private const float Silent = 0.001f;

    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts its own server. A failed
    /// start is kept as a reason, which Server() turns into a skip or a failure.
    /// </summary>
    private readonly (PulseAudioServer? Server, string? Problem) _audio = PulseAudioServer.Start();

    [SkippableFact]
    public void A_hit_is_heard_the_sound_switch_silences_effects_and_the_music_follows_its_own_switch()
    {
        var server = Server();
        // Must come before the environment is built: the native sound library has to find the
        // server's address in the process environment when the device opens.
        server.BecomeDefault();
        using var env = new GameTestEnvironment(scenes: [new SceneDefinition("MainMenu", ShellObjects.AddTo)], audio: logs => new RaylibAudio(logs));
        Assert.True(env.Engine.Audio.IsAvailable, "the audio device did not open on the test's server");
        PlayerProfile.Music = false;
        PlayerProfile.SoundFX = true;
        env.Engine.BootScene(0);
        env.Frames(2);
        var manager = MyGameManager.Instance!;

        // Recorded first as a baseline: with the music proven silent, the peak of the next
        // recording can only come from the hit.
        var musicOff = server.Record(() => RealTimeFrames(env, 30));
        var hit = server.Record(() =>
        {
            manager.PlaySoundFX(manager.Hit, false);
            RealTimeFrames(env, 30);
        });
        manager.MuteSound(true); // the sound switch, as the menu and the pause popup throw it
        PlayerProfile.SoundFX = false;
        var hitSwitchedOff = server.Record(() =>
        {
            manager.PlaySoundFX(manager.Hit, false);
            RealTimeFrames(env, 30);
        });
        manager.MuteSound(false);
        PlayerProfile.SoundFX = true;
        PlayerProfile.Music = true;
        var musicOn = server.Record(() =>
        {
            manager.StartMenuMusic();
            RealTimeFrames(env, 45);
        });

        output.WriteLine($"peak: music off {Peak(musicOff):0.0000}, hit {Peak(hit):0.0000}, hit switched off {Peak(hitSwitchedOff):0.0000}, music on {Peak(musicOn):0.0000}");
        Assert.True(Peak(musicOff) < Silent, "with the music switched off the menu should be silent");
        Assert.True(Peak(hit) > Audible, "a hit should be heard");
        Assert.True(Peak(hitSwitchedOff) < Silent, "with the sound switched off a hit should be silent");
        Assert.True(Peak(musicOn) > Audible, "with the music switched on the menu music should be heard");
    }

    [SkippableFact]
    public void Effects_piled_on_the_music_stay_under_full_scale()
    {
        var server = Server();
        server.BecomeDefault();
        using var env = new GameTestEnvironment(scenes: [new SceneDefinition("MainMenu", ShellObjects.AddTo)], audio: logs => new RaylibAudio(logs));
        PlayerProfile.Music = true;
        PlayerProfile.SoundFX = true;
        env.Engine.BootScene(0);
        env.Frames(2);
        var manager = MyGameManager.Instance!;

        var loud = server.Record(() =>
        {
            // Lets the music get going first, so that the hits land on top of it.
            RealTimeFrames(env, 10);
            // No tick runs between these calls, so the hits start together and their levels add
            // up.
            for (var i = 0; i < ShellObjects.EffectChannels - 1; i++) manager.PlaySoundFX(manager.Hit, false);
            RealTimeFrames(env, 30);
        });

        output.WriteLine($"peak {Peak(loud):0.0000}");
        // The lower bound gives the next check its meaning: a quiet mix would stay under the
        // ceiling without any limiting.
        Assert.True(Peak(loud) > 0.5f, "four hits on the music should be loud");
        Assert.True(Peak(loud) <= PeakLimiter.Ceiling + 0.01f, $"the mix reached {Peak(loud):0.000} of full scale");
    }

    /// <summary>
    /// Runs after the test method, whose own using has by then closed the engine, so the server
    /// outlives the device that plays to it.
    /// </summary>
    public void Dispose() => _audio.Server?.Dispose();

    // The device plays in real time; the engine must keep feeding the music stream while it does.
    private static void RealTimeFrames(GameTestEnvironment env, int count)
    {
        // 30 frames advance the game by 0.5 s and sleep for at least 0.48 s, which keeps game time
        // close to the device's clock.
        for (var i = 0; i < count; i++)
        {
            env.Engine.Tick(1f / 60f);
            Thread.Sleep(16);
        }
    }

    /// <summary>
    /// Max throws on an empty sequence, so an empty recording counts as silence.
    /// </summary>
    private static float Peak(float[] samples) => samples.Length == 0 ? 0f : samples.Max(MathF.Abs);

    // Without an audio server the test shows as skipped, except on CI, where it must run.
    private PulseAudioServer Server()
    {
        if (_audio.Server is { } server) return server;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Assert.Fail($"The sound test needs an audio server on CI: {_audio.Problem}.");
        throw new SkipException($"No audio server: {_audio.Problem}.");
    }
}
