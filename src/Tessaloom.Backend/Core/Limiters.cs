using System;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Core;

/// <summary>One kind of token bucket (logins per address, calls per account, ...), one bucket per key.</summary>
public interface ILimiter<TKey> where TKey : notnull
{
    /// <summary>Takes one token; null when taken, otherwise when the next one is due.</summary>
    ValueTask<TimeSpan?> TryTakeAsync(TKey key, DateTimeOffset now);
}

/// <summary>Makes the service's limiters; several instances of a service share theirs.</summary>
public interface ILimiterFactory
{
    /// <param name="name">The kind of bucket, unique within the service ("logins", "accounts", "calls").</param>
    ILimiter<TKey> Create<TKey>(string name, double ratePerSecond, double burst) where TKey : notnull;
}

/// <summary>Buckets in this process's memory.</summary>
public sealed class LocalLimiters : ILimiterFactory
{
    public static readonly LocalLimiters Instance = new();

    public ILimiter<TKey> Create<TKey>(string name, double ratePerSecond, double burst) where TKey : notnull =>
        new Local<TKey>(new RateLimiter<TKey>(ratePerSecond, burst));

    private sealed class Local<TKey> : ILimiter<TKey> where TKey : notnull
    {
        private readonly RateLimiter<TKey> _limiter;

        public Local(RateLimiter<TKey> limiter) => _limiter = limiter;

        public ValueTask<TimeSpan?> TryTakeAsync(TKey key, DateTimeOffset now) =>
            new(_limiter.TryTake(key, now, out TimeSpan wait) ? null : wait);
    }
}
