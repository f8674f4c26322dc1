using System.Threading.RateLimiting;

namespace Ramparto.Server.Connections;

/// <summary>
/// A token bucket refilled at each use from the time since the last one: no timer per connection, and a
/// late timer can never short a client of the tokens its pace has earned.
/// </summary>
internal sealed class Allowance(int burst, TimeSpan refillEvery) : IDisposable
{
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
