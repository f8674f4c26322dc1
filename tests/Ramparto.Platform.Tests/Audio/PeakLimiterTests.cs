/*
 * Feeds interleaved stereo buffers to the limiter, which rewrites them in place and carries its
 * gain from one call to the next.
 */
using Ramparto.Platform.Audio;

namespace Ramparto.Platform.Tests.Audio;

public class PeakLimiterTests
{
    private const int Rate = 48000;

    [Fact]
    public void Voices_that_add_up_past_full_scale_stay_under_the_ceiling()
    {
        // Music at half scale with a full-scale thud on top, in stereo.
        var mix = Stereo(Rate / 2, i => 0.5f * MathF.Sin(i * 0.05f) + 0.95f * MathF.Sin(i * 0.011f));
        var limiter = new PeakLimiter(Rate);

        limiter.Process(mix, 2);

        // The two sines can add up to 0.5 + 0.95 = 1.45, well past full scale; the small margin
        // only absorbs float rounding.
        Assert.True(mix.Max(MathF.Abs) <= PeakLimiter.Ceiling + 1e-6f);
        Assert.True(mix.Max(MathF.Abs) > 0.8f, "the loud part is lowered, not silenced");
    }

    [Fact]
    public void Quiet_sound_passes_untouched_and_the_gain_comes_back_after_a_loud_moment()
    {
        var limiter = new PeakLimiter(Rate);
        var quiet = Stereo(Rate / 10, i => 0.3f * MathF.Sin(i * 0.05f));
        // The copy is needed because Process overwrites its input. Exact equality then demands a
        // gain of precisely 1.
        var expected = quiet.ToArray();
        limiter.Process(quiet, 2);
        Assert.Equal(expected, quiet);

        limiter.Process(Stereo(Rate / 10, _ => 2f), 2);
        // Samples of 2 need a gain of at most 0.5 to come down to full scale.
        Assert.InRange(limiter.Gain, 0.4f, 0.5f);

        limiter.Process(Stereo(Rate, _ => 0f), 2);
        Assert.True(limiter.Gain > 0.99f, $"gain {limiter.Gain} one second after the loud moment");
    }

    [Fact]
    public void A_broken_sample_is_silenced_instead_of_passed_on()
    {
        var limiter = new PeakLimiter(Rate);
        float[] mix = [0.2f, 0.2f, float.NaN, 0.1f, 0.3f, 0.3f];

        limiter.Process(mix, 2);

        // One NaN silences its whole frame, so the valid 0.1 in the other channel becomes 0 too,
        // while the neighbouring frames stay exact.
        Assert.Equal([0.2f, 0.2f, 0f, 0f, 0.3f, 0.3f], mix);
    }

    private static float[] Stereo(int frames, Func<int, float> sample)
    {
        var mix = new float[frames * 2];
        for (var i = 0; i < frames; i++) mix[2 * i] = mix[2 * i + 1] = sample(i);
        return mix;
    }
}
