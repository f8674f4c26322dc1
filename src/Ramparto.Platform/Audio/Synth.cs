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
public sealed class Synth
{
    public const int DefaultSampleRate = 44100;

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
        for (var i = 0; i < count && first + i < _buffer.Length; i++)
        {
            if (first + i < 0) continue;
            var t = i / (float)SampleRate;
            var progress = count <= 1 ? 0f : i / (float)(count - 1);
            var hz = startHz + (endHz - startHz) * progress;
            phase += hz / SampleRate;
            var envelope = Envelope(t, duration, attack, release);
            _buffer[first + i] += Sample(wave, phase) * envelope * volume;
        }
        return this;
    }

    public Synth Note(float at, float duration, float hz, Waveform wave, float volume) => Note(at, duration, hz, hz, wave, volume);

    /// <summary>The finished clip; samples are clamped to −1..1.</summary>
    public AudioClip ToClip(string name)
    {
        var samples = new float[_buffer.Length];
        for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(_buffer[i], -1f, 1f);
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>Frequency of a note given as semitones from A4 (440 Hz).</summary>
    public static float Semitone(int fromA4) => 440f * MathF.Pow(2f, fromA4 / 12f);

    private float Sample(Waveform wave, double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Waveform.Sine => MathF.Sin(p * MathF.Tau),
            Waveform.Square => p < 0.5f ? 0.6f : -0.6f,
            Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            Waveform.Saw => 2f * p - 1f,
            Waveform.Noise => (float)(_noise.NextDouble() * 2.0 - 1.0),
            _ => 0f,
        };
    }

    private static float Envelope(float t, float duration, float attack, float release)
    {
        if (t < attack) return t / attack;
        var untilEnd = duration - t;
        return untilEnd < release ? Math.Max(0f, untilEnd / release) : 1f;
    }
}
