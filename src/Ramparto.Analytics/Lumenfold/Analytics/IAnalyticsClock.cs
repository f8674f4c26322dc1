namespace Lumenfold.Analytics;

/// <summary>The time the analytics counters and sessions read; tests put a clock they can move in its place.</summary>
public interface IAnalyticsClock
{
    DateTime UtcNow { get; }
}

/// <summary>The system's UTC time.</summary>
public sealed class SystemAnalyticsClock : IAnalyticsClock
{
    public static readonly SystemAnalyticsClock Instance = new();

    private SystemAnalyticsClock()
    {
    }

    public DateTime UtcNow => DateTime.UtcNow;
}
