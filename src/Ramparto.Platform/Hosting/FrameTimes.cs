namespace Ramparto.Platform.Hosting;

/// <summary>
/// The times between the starts of the last <see cref="Capacity"/> frames, for a summary of how steadily
/// a run kept its rate: the mean, the median, the 95th percentile, the longest, and how many overran a budget.
/// Keeping them costs a fixed buffer and nothing per frame.
/// </summary>
public sealed class FrameTimes
{
    public const int Capacity = 600;

    private readonly double[] _ms = new double[Capacity];
    private int _count;
    private int _next;

    /// <summary>Frames kept, at most <see cref="Capacity"/>.</summary>
    public int Count => _count;

    public void Add(double milliseconds)
    {
        _ms[_next] = milliseconds;
        _next = (_next + 1) % Capacity;
        _count = Math.Min(_count + 1, Capacity);
    }

    /// <summary>The mean, median, 95th percentile and longest of the frames kept, and how many took longer than <paramref name="budgetMs"/>; zeros when none were.</summary>
    public (double Mean, double Median, double P95, double Max, int Over) Summary(double budgetMs)
    {
        if (_count == 0) return default;
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        var over = 0;
        var sum = 0.0;
        foreach (var ms in sorted)
        {
            sum += ms;
            if (ms > budgetMs) over++;
        }
        return (sum / _count, sorted[(_count - 1) / 2], sorted[(int)Math.Ceiling(0.95 * _count) - 1], sorted[^1], over);
    }
}
