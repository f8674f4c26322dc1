using System.Diagnostics;

namespace Ramparto.Platform.Hosting;

/// <summary>
/// Starts frames on a fixed schedule of the target rate, not a fixed wait after each frame: a frame that
/// runs late is made up for by shorter waits after the next ones, so one slow frame costs the run its
/// lateness once instead of pushing every later frame back. A run that falls further behind than
/// <see cref="CatchUpFrames"/> (a scene load, a stall) starts a new schedule rather than rushing frames out.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames of lateness the schedule makes up; past that it starts again from the present.</summary>
    public const int CatchUpFrames = 4;

    private double _next;
    private int _rate;

    /// <summary>
    /// Called as a frame ends, at <paramref name="now"/> (in <see cref="Stopwatch"/> ticks): the ticks to
    /// wait before the next frame starts at <paramref name="framesPerSecond"/>.
    /// </summary>
    public long Next(long now, int framesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        var period = (double)Stopwatch.Frequency / framesPerSecond;
        if (framesPerSecond != _rate)
        {
            _rate = framesPerSecond;
            _next = now;
        }
        _next += period;
        if (now - _next > CatchUpFrames * period) _next = now;
        return Math.Max(0L, (long)Math.Ceiling(_next - now));
    }

    /// <summary>Waits <paramref name="ticks"/>: asleep for most of it, then spinning out the last, which a sleep overshoots.</summary>
    public static void Wait(long ticks)
    {
        var until = Stopwatch.GetTimestamp() + ticks;
        var margin = Stopwatch.Frequency / 1000; // a millisecond
        while (true)
        {
            var left = until - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > 2 * margin) Thread.Sleep((int)((left - margin) * 1000 / Stopwatch.Frequency));
            else Thread.SpinWait(64);
        }
    }
}
