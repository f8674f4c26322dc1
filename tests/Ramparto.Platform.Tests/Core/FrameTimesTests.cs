/*
 * Checks the frame-time statistics on data with known answers, and that old frames drop out of the
 * window.
 */
using Ramparto.Platform.Hosting;

namespace Ramparto.Platform.Tests.Core;

public sealed class FrameTimesTests
{
    [Fact]
    public void The_summary_gives_the_mean_the_median_the_95th_percentile_the_longest_and_the_frames_over_budget()
    {
        var times = new FrameTimes();
        // 100 frames: 1 to 100 ms in a shuffled order.
        foreach (var ms in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101)) times.Add(ms);

        // The values sum to 5050, hence 50.5. The median is the 50th sorted value, not a midpoint,
        // and 76 to 100 make 25 frames over budget, so 75 itself does not count.
        Assert.Equal((50.5, 50.0, 95.0, 100.0, 25), times.Summary(75.0));
    }

    [Fact]
    public void Only_the_last_frames_are_kept()
    {
        var times = new FrameTimes();
        for (var i = 0; i < 100; i++) times.Add(500.0); // start-up frames, long gone from the window kept
        for (var i = 0; i < FrameTimes.Capacity; i++) times.Add(16.7);

        Assert.Equal(FrameTimes.Capacity, times.Count);
        var (mean, median, p95, max, over) = times.Summary(25.0);
        Assert.Equal(16.7, mean, 1e-9);
        Assert.Equal((16.7, 16.7, 16.7, 0), (median, p95, max, over));
        // With no frames recorded the summary is all zeros.
        Assert.Equal(default, new FrameTimes().Summary(25.0));
    }
}
