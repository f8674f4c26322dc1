using System.Diagnostics;
using Ramparto.Platform.Hosting;

namespace Ramparto.Platform.Tests.Core;

public sealed class FramePacerTests
{
    private static readonly long Period = Stopwatch.Frequency / 60;

    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    /// <summary>Frames of the given lengths (ms), each followed by the wait the pacer asks for: the start of every frame.</summary>
    private static List<long> Starts(FramePacer pacer, params double[] frameMs)
    {
        var now = 0L;
        var starts = new List<long>();
        foreach (var length in frameMs)
        {
            starts.Add(now);
            now += Ms(length);
            now += pacer.Next(now, 60);
        }
        return starts;
    }

    [Fact]
    public void Frames_start_a_period_apart_however_long_each_took_within_it()
    {
        var starts = Starts(new FramePacer(), 5, 5, 12, 1, 16);

        // The schedule starts as the first frame ends.
        var first = starts[1];
        for (var i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - first - (i - 1) * Period, -2, i + 1);
    }

    [Fact]
    public void A_late_frame_is_made_up_by_the_next_ones_waiting_less()
    {
        var starts = Starts(new FramePacer(), 5, 5, 40, 5, 5, 5, 5);

        // The 40 ms frame pushes one start back; the next ones come sooner until the schedule is met again.
        var first = starts[1];
        Assert.True(starts[3] - first > 2 * Period, "The long frame's successor started on time.");
        Assert.InRange(starts[6] - first - 5 * Period, -2, 7);
    }

    [Fact]
    public void A_run_far_behind_starts_a_new_schedule_instead_of_rushing_frames_out()
    {
        var pacer = new FramePacer();
        Starts(pacer, 5, 5);
        var now = 10 * Period;

        // A second-long stall: past the frames it may make up, the next frame is a whole period away again.
        now += Ms(1000);
        Assert.Equal(0, pacer.Next(now, 60));
        Assert.InRange(pacer.Next(now + Ms(5), 60), Period - Ms(5) - 1, Period - Ms(5) + 1);
    }

    [Fact]
    public void A_new_rate_starts_its_own_schedule()
    {
        var pacer = new FramePacer();
        Starts(pacer, 5, 5, 5);

        var wait = pacer.Next(Ms(100), 30);

        Assert.InRange(wait, Stopwatch.Frequency / 30 - 1, Stopwatch.Frequency / 30 + 1);
    }
}
