using System.Threading.RateLimiting;

namespace Ramparto.Server.Connections;

/// <summary>
/// A token bucket refilled at each use from the time since the last one: no timer per connection, and a
/// late timer can never short a client of the tokens its pace has earned.
/// </summary>
internal sealed class Allowance(int burst, TimeSpan refillEvery) : IDisposable
{
    /// <summary>
    /// How many seconds of calls at the full rate a client may have banked. A machine starved of CPU reads a
    /// socket late and finds a steady client's last seconds of calls at once; one second's worth would blame
    /// the client for the service's own delay. A flood still empties the bank at once, and a client above the
    /// rate for longer runs dry all the same.
    /// </summary>
    public const int BankedSeconds = 3;

    /// <summary>An allowance of <paramref name="perSecond"/> calls a second with <see cref="BankedSeconds"/> of them banked.</summary>
    public static Allowance ForCallRate(int perSecond) => new(perSecond * BankedSeconds, TimeSpan.FromSeconds(1.0 / perSecond));

    private readonly TokenBucketRateLimiter _bucket = new(new TokenBucketRateLimiterOptions
    {
        TokenLimit = burst,
        TokensPerPeriod = 1,
        ReplenishmentPeriod = refillEvery,
        QueueLimit = 0,
        AutoReplenishment = false,
    });

    /// <summary>Takes a token; false when the bucket is empty.</summary>
    public bool TryTake()
    {
        _bucket.TryReplenish();
        using var lease = _bucket.AttemptAcquire();
        return lease.IsAcquired;
    }

    public void Dispose() => _bucket.Dispose();
}
