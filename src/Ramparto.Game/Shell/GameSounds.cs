/*
 * Synthesises the game's music and effects as audio clips and keeps them in one shared object. The
 * first read of Instance runs the constructor, which builds the whole set: simple effects are
 * layered from notes directly, the win and lose tunes go through Arpeggio, and the menu loop
 * through BuildMenuMusic. Each builder sets the clip's length when it creates its Synth, adds
 * notes at start times in seconds and ends with ToClip.
 */
using Ramparto.Platform.Audio;

namespace Ramparto.Shell;

/// <summary>The game's sounds, synthesised once per run.</summary>
public sealed class GameSounds
{
    private static readonly Lazy<GameSounds> Shared = new(() => new GameSounds());

    private GameSounds()
    {
        MenuMusic = BuildMenuMusic();
        ButtonTap = new Synth(0.08f).Note(0f, 0.08f, 880f, 660f, Waveform.Triangle, 0.5f, 0.002f, 0.04f).ToClip("button_tap");
        Throw = new Synth(0.3f)
            .Note(0f, 0.3f, 900f, 250f, Waveform.Noise, 0.18f, 0.02f, 0.2f)
            .Note(0f, 0.22f, 520f, 180f, Waveform.Sine, 0.35f, 0.01f, 0.12f)
            .ToClip("throw");
        Hit = new Synth(0.35f)
            .Note(0f, 0.35f, 160f, 45f, Waveform.Sine, 0.9f, 0.002f, 0.25f)
            .Note(0f, 0.08f, 0f, 0f, Waveform.Noise, 0.45f, 0.001f, 0.06f)
            .ToClip("hit");
        Sheild = new Synth(0.5f)
            .Note(0f, 0.5f, 1320f, 1250f, Waveform.Triangle, 0.28f, 0.002f, 0.45f)
            .Note(0f, 0.4f, 1980f, 1900f, Waveform.Sine, 0.18f, 0.002f, 0.35f)
            .ToClip("shield");
        GameWon = Arpeggio("game_won", [0, 4, 7, 12, 16], 0.12f, 3);
        GameLose = Arpeggio("game_lose", [7, 3, 0, -5], 0.22f, -9);
        // Two equal notes at 0 and 0.2 s lead to one seven semitones higher at 0.4 s, which ends
        // at 0.85 s, inside the 0.9 s clip.
        MatchStart = new Synth(0.9f)
            .Note(0f, 0.18f, Synth.Semitone(3), Waveform.Square, 0.25f)
            .Note(0.2f, 0.18f, Synth.Semitone(3), Waveform.Square, 0.25f)
            .Note(0.4f, 0.45f, Synth.Semitone(10), Waveform.Square, 0.3f)
            .ToClip("match_start");
    }

    public static GameSounds Instance => Shared.Value;

    public AudioClip MenuMusic { get; }
    public AudioClip ButtonTap { get; }
    public AudioClip Throw { get; }
    public AudioClip Hit { get; }
    public AudioClip Sheild { get; }
    public AudioClip GameWon { get; }
    public AudioClip GameLose { get; }
    public AudioClip MatchStart { get; }

    private static AudioClip Arpeggio(string name, int[] semitones, float step, int root)
    {
        // The extra half second leaves room for the held last note: five notes at 0.12 s give 1.1
        // s, and the last sounds from 0.48 to 0.98 s.
        var synth = new Synth(step * semitones.Length + 0.5f);
        for (var i = 0; i < semitones.Length; i++)
        {
            var last = i == semitones.Length - 1;
            // Earlier notes last 1.1 steps, so each runs slightly into the next and leaves no gap.
            synth.Note(i * step, last ? 0.5f : step * 1.1f, Synth.Semitone(root + semitones[i]), Waveform.Triangle, 0.45f);
        }
        return synth.ToClip(name);
    }

    // A light, bouncy loop: a bass line and a melody over four bars of four beats at 120 beats per minute,
    // both on soft voices (a triangle bass, a sine melody with a little of its octave) that sit under the effects.
    private static AudioClip BuildMenuMusic()
    {
        const float beat = 0.5f;
        int[] bass = [-21, -21, -16, -16, -19, -19, -14, -14, -21, -21, -16, -16, -17, -17, -16, -16];
        int?[] melody =
        [
            0, 4, 7, 4, 5, 9, 12, 9, 7, 4, 0, 4, 2, 5, 7, null,
            0, 4, 7, 12, 9, 7, 5, 4, 2, 4, 5, 7, 4, 2, 0, null,
        ];
        // Sixteen bass beats of 0.5 s played twice make 16 s, which the 32 melody entries match;
        // change one length and the other must follow.
        var synth = new Synth(bass.Length * beat * 2f);
        for (var i = 0; i < bass.Length * 2; i++)
        {
            synth.Note(i * beat, beat * 0.9f, Synth.Semitone(bass[i % bass.Length]), Waveform.Triangle, 0.35f);
        }
        for (var i = 0; i < melody.Length; i++)
        {
            // A null is a rest: i still advances, so later notes keep their beat.
            if (melody[i] is not int note) continue;
            synth.Note(i * beat, beat * 0.8f, Synth.Semitone(note), Synth.Semitone(note), Waveform.Sine, 0.16f, 0.015f, 0.15f);
            synth.Note(i * beat, beat * 0.6f, Synth.Semitone(note + 12), Synth.Semitone(note + 12), Waveform.Sine, 0.04f, 0.015f, 0.2f);
        }
        return synth.ToClip("menu_music");
    }
}
