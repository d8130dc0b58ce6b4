/*
 * Decides on the spot whether one more request may go ahead. The constructor builds three separate
 * limiters from the host settings, and each Try method spends one token from the bucket its key
 * selects, returning false when that bucket is empty.
 */
using System.Threading.RateLimiting;

namespace Zorvan.Services.Host;

/// <summary>Per-user token buckets for database writes and function calls, per address for sign-ups.</summary>
public sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> writes;
    private readonly PartitionedRateLimiter<string> functions;
    private readonly PartitionedRateLimiter<string> signUps;

    public RateLimits(HostSettings s)
    {
        writes = Bucket(s.WriteBurst, s.WritesPerSecond, TimeSpan.FromSeconds(1));
        functions = Bucket(s.FunctionBurst, s.FunctionsPerMinute, TimeSpan.FromMinutes(1));
        signUps = Bucket(s.SignUpBurst, s.SignUpsPerMinute, TimeSpan.FromMinutes(1));
    }

    /// <summary>
    /// A key's bucket is made full on first use, then refills by `perPeriod` each period up to
    /// `burst`. With burst 10 and 5 per second, ten calls at once pass, the eleventh fails, and a
    /// second later about five more pass.
    /// </summary>
    private static PartitionedRateLimiter<string> Bucket(int burst, int perPeriod, TimeSpan period)
        => PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = perPeriod,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public bool TryWrite(string userId) => Take(writes, userId);
    public bool TryFunction(string userId) => Take(functions, userId);
    public bool TrySignUp(string address) => Take(signUps, address);
    /// <summary>Unsigned lookups (the reservation function) share the function budget, per client address.</summary>
    public bool TryLookup(string address) => Take(functions, "address:" + address);

    private static bool Take(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        writes.Dispose();
        functions.Dispose();
        signUps.Dispose();
    }
}
