namespace Ramparto.Platform.Audio;

/// <summary>Waveforms the synthesiser can play.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// A small additive synthesiser for sound effects and music made at start-up: notes with an
/// attack/decay envelope and a pitch slide are mixed into one buffer of mono samples.
/// </summary>
/// <remarks>
/// Naive square and saw waves fold their endless harmonics back below the Nyquist frequency and sound
/// harsh; their edges are rounded with PolyBLEP, noise is low-passed per note, and the finished clip goes
/// through a fourth-order low-pass, so nothing is left buzzing up at the top of the audible range.
/// </remarks>
public sealed class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Corner of the finished clip's low-pass: above it the synthetic voices only add fizz.</summary>
    public const float ToneCeilingHz = 8000f;

    /// <summary>Corner of the noise voice's own low-pass: a thud or a whoosh, not hiss.</summary>
    public const float NoiseCeilingHz = 5000f;

    // The one-pole noise filter takes energy away; this gives the filtered noise about its old loudness.
    private const float NoiseMakeUp = 1.6f;

    private readonly float[] _buffer;
    private readonly Random _noise;

    public Synth(float seconds, int sampleRate = DefaultSampleRate, int noiseSeed = 7)
    {
        if (seconds <= 0f) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        _buffer = new float[(int)MathF.Ceiling(seconds * sampleRate)];
        _noise = new Random(noiseSeed);
    }

    public int SampleRate { get; }
    public float Seconds => _buffer.Length / (float)SampleRate;

    /// <summary>Adds a note that slides from <paramref name="startHz"/> to <paramref name="endHz"/>.</summary>
    public Synth Note(float at, float duration, float startHz, float endHz, Waveform wave, float volume, float attack = 0.005f, float release = 0.05f)
    {
        var first = (int)(at * SampleRate);
        var count = (int)(duration * SampleRate);
        var phase = 0.0;
        var noise = 0f;
        var noiseSmoothing = 1f - MathF.Exp(-MathF.Tau * NoiseCeilingHz / SampleRate);
        for (var i = 0; i < count && first + i < _buffer.Length; i++)
        {
            if (first + i < 0) continue;
            var t = i / (float)SampleRate;
            var progress = count <= 1 ? 0f : i / (float)(count - 1);
            var hz = startHz + (endHz - startHz) * progress;
            var step = hz / SampleRate;
            phase += step;
            float sample;
            if (wave == Waveform.Noise)
            {
                noise += ((float)(_noise.NextDouble() * 2.0 - 1.0) - noise) * noiseSmoothing;
                sample = noise * NoiseMakeUp;
            }
            else
            {
                sample = Sample(wave, phase, (float)step);
            }
            var envelope = Envelope(t, duration, attack, release);
            _buffer[first + i] += sample * envelope * volume;
        }
        return this;
    }

    public Synth Note(float at, float duration, float hz, Waveform wave, float volume) => Note(at, duration, hz, hz, wave, volume);

    /// <summary>The finished clip, low-passed at <see cref="ToneCeilingHz"/>; samples are clamped to −1..1.</summary>
    public AudioClip ToClip(string name)
    {
        var samples = new float[_buffer.Length];
        var corner = Math.Min(ToneCeilingHz, SampleRate * 0.45f);
        var first = LowPass.Section(corner, SampleRate, LowPass.FourthOrderQ[0]);
        var second = LowPass.Section(corner, SampleRate, LowPass.FourthOrderQ[1]);
        for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(second.Next(first.Next(_buffer[i])), -1f, 1f);
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>Frequency of a note given as semitones from A4 (440 Hz).</summary>
    public static float Semitone(int fromA4) => 440f * MathF.Pow(2f, fromA4 / 12f);

    /// <summary>One sample of a periodic wave at <paramref name="phase"/> cycles, <paramref name="step"/> cycles per sample.</summary>
    private static float Sample(Waveform wave, double phase, float step)
    {
        var p = (float)(phase - Math.Floor(phase));
        var dt = Math.Clamp(step, 1e-6f, 0.5f);
        return wave switch
        {
            Waveform.Sine => MathF.Sin(p * MathF.Tau),
            Waveform.Square => 0.6f * ((p < 0.5f ? 1f : -1f) + PolyBlep(p, dt) - PolyBlep(Wrap(p + 0.5f), dt)),
            // A triangle's harmonics fall off with the square of their number: it barely aliases as it is.
            Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            Waveform.Saw => 2f * p - 1f - PolyBlep(p, dt),
            _ => 0f,
        };
    }

    private static float Wrap(float p) => p >= 1f ? p - 1f : p;

    /// <summary>
    /// The correction that turns a jump of 2 at phase 0 into a band-limited step: a two-sample polynomial
    /// residual of the ideal band-limited step, added around each discontinuity.
    /// </summary>
    private static float PolyBlep(float p, float dt)
    {
        if (p < dt)
        {
            var x = p / dt;
            return x + x - x * x - 1f;
        }
        if (p > 1f - dt)
        {
            var x = (p - 1f) / dt;
            return x * x + x + x + 1f;
        }
        return 0f;
    }

    private static float Envelope(float t, float duration, float attack, float release)
    {
        if (t < attack) return t / attack;
        var untilEnd = duration - t;
        return untilEnd < release ? Math.Max(0f, untilEnd / release) : 1f;
    }
}
