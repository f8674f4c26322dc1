/*
 * Renders single notes and judges them by their spectrum: PowerSpectrum turns a stretch of samples
 * into power per frequency bin, and the tests compare sums of bins.
 */
using Ramparto.Platform.Audio;

namespace Ramparto.Platform.Tests.Audio;

public class SynthTests
{
    private const int Rate = Synth.DefaultSampleRate;

    public static TheoryData<Waveform, float> BrightVoices => new()
    {
        { Waveform.Square, 440f },
        { Waveform.Square, 1568f },
        { Waveform.Saw, 880f },
        { Waveform.Noise, 0f },
    };

    [Theory]
    [MemberData(nameof(BrightVoices))]
    public void Bright_voices_keep_the_top_of_the_audible_range_quiet(Waveform wave, float hz)
    {
        var clip = new Synth(0.5f).Note(0f, 0.5f, hz, wave, 0.5f).ToClip("tone");

        // The stretch starts 4096 samples in, clear of the note's onset. Bin k stands for k × Rate
        // / 8192 Hz.
        var power = PowerSpectrum(clip.Samples.AsSpan(4096, 8192));
        var total = power.Sum();
        var above = power.Where((_, bin) => bin * (double)Rate / 8192 >= 16000).Sum();

        Assert.True(above / total < 1e-4, $"{above / total:E2} of the energy lies above 16 kHz");
    }

    [Fact]
    public void A_band_limited_square_still_sounds_at_its_pitch()
    {
        var clip = new Synth(0.5f).Note(0f, 0.5f, 440f, Waveform.Square, 0.5f).ToClip("tone");

        var power = PowerSpectrum(clip.Samples.AsSpan(4096, 8192));
        var binWidth = (double)Rate / 8192;
        // The window spreads a pure tone over neighbouring bins, so those within 30 Hz are summed.
        var fundamental = power.Where((_, bin) => Math.Abs(bin * binWidth - 440) < 30).Sum();

        // An ideal square wave carries about 81 % of its power in the fundamental.
        Assert.InRange(fundamental / power.Sum(), 0.75, 0.9);
    }

    private static double[] PowerSpectrum(ReadOnlySpan<float> samples)
    {
        var n = samples.Length;
        var windowed = new double[n];
        // A Hann window fades both ends to zero; otherwise the cut edges would leak energy into
        // distant bins and look like treble.
        for (var i = 0; i < n; i++) windowed[i] = samples[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        var power = new double[n / 2];
        // For real samples the upper half mirrors the lower, so n / 2 bins suffice.
        for (var k = 0; k < n / 2; k++)
        {
            // Goertzel: one bin's power in a single pass.
            var coefficient = 2 * Math.Cos(2 * Math.PI * k / n);
            double s1 = 0, s2 = 0;
            foreach (var x in windowed)
            {
                var s0 = x + coefficient * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            // The result is not normalised, so only ratios between bins mean anything.
            power[k] = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
        }
        return power;
    }
}
