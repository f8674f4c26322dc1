namespace Ramparto.Platform.Audio;

/// <summary>A second-order low-pass filter (a biquad after the usual audio-cookbook formulas) run sample by sample.</summary>
/// <remarks>Two sections with the qualities of <see cref="FourthOrderQ"/> make a fourth-order Butterworth filter.</remarks>
internal struct LowPass
{
    private readonly float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    /// <summary>The section qualities of a fourth-order Butterworth low-pass: 24 dB per octave past the corner.</summary>
    public static readonly float[] FourthOrderQ = [0.5412f, 1.3066f];

    private LowPass(float b0, float b1, float b2, float a1, float a2)
    {
        (_b0, _b1, _b2, _a1, _a2) = (b0, b1, b2, a1, a2);
        _x1 = _x2 = _y1 = _y2 = 0f;
    }

    /// <summary>One second-order section with quality <paramref name="q"/> (1/√2 gives a maximally flat pass band).</summary>
    public static LowPass Section(float cornerHz, int sampleRate, float q)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cornerHz);
        if (cornerHz >= sampleRate / 2f) throw new ArgumentOutOfRangeException(nameof(cornerHz), "The corner must lie below half the sample rate.");
        var w = MathF.Tau * cornerHz / sampleRate;
        var alpha = MathF.Sin(w) / (2f * q);
        var cos = MathF.Cos(w);
        var a0 = 1f + alpha;
        return new LowPass(
            (1f - cos) / 2f / a0,
            (1f - cos) / a0,
            (1f - cos) / 2f / a0,
            -2f * cos / a0,
            (1f - alpha) / a0);
    }

    public float Next(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        (_x2, _x1) = (_x1, x);
        (_y2, _y1) = (_y1, y);
        return y;
    }
}
