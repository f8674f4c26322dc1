namespace Ramparto.Platform.Audio;

/// <summary>
/// Keeps the final mix under a ceiling below full scale. Voices are summed by the device's mixer, so effects
/// that land on the music can add up past 1 and clip; the limiter lowers the gain at once when a frame would
/// pass the ceiling and lets it recover over <see cref="ReleaseSeconds"/>, so loud moments duck instead of crackle.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>About −1 dBFS: room for the converter's rounding and a little inter-sample overshoot.</summary>
    public const float Ceiling = 0.89f;
    public const float ReleaseSeconds = 0.15f;

    private readonly float _recovery;
    private float _gain = 1f;

    public PeakLimiter(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        // Per-frame step of a one-pole return towards unity gain, reaching ~63 % of the way in the release time.
        _recovery = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>The gain applied to the last frame; 1 when nothing was loud.</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved samples in place. One gain per frame keeps the stereo image.</summary>
    public void Process(Span<float> interleaved, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        for (var frame = 0; frame + channels <= interleaved.Length; frame += channels)
        {
            var samples = interleaved.Slice(frame, channels);
            var peak = 0f;
            var broken = false;
            foreach (var s in samples)
            {
                broken |= !float.IsFinite(s);
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            if (broken)
            {
                samples.Clear(); // one broken sample must not reach the speakers as a full-scale click
                continue;
            }
            _gain += (1f - _gain) * _recovery;
            if (peak * _gain > Ceiling) _gain = Ceiling / peak;
            for (var i = 0; i < samples.Length; i++) samples[i] *= _gain;
        }
    }
}
