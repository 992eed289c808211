using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Tessaloom.Backend.Core;

/// <summary>
/// A token bucket per key (an account, a client address): a steady rate with room for a burst.
/// Buckets that have refilled completely behave exactly like new ones and are dropped now and then;
/// the next sweep waits until the number of buckets has doubled, so sweeping costs O(1) per call
/// however many keys are live.
/// </summary>
public sealed class RateLimiter<TKey> where TKey : notnull
{
    private const int FirstSweepAbove = 10_000;

    private readonly double _ratePerSecond;
    private readonly double _burst;
    private readonly ConcurrentDictionary<TKey, Bucket> _buckets = new();
    private int _count;
    private int _sweepAbove = FirstSweepAbove;
    private int _sweeping;

    public RateLimiter(double ratePerSecond, double burst)
    {
        _ratePerSecond = Math.Max(1e-6, ratePerSecond);
        _burst = Math.Max(1, burst);
    }

    /// <summary>Number of buckets held (for tests and diagnostics).</summary>
    public int Count => Volatile.Read(ref _count);

    public bool TryTake(TKey key, DateTimeOffset now) => TryTake(key, now, out _);

    /// <summary>Takes one token; when there is none, <paramref name="retryAfter"/> tells when the next one is due.</summary>
    public bool TryTake(TKey key, DateTimeOffset now, out TimeSpan retryAfter)
    {
        if (Volatile.Read(ref _count) > Volatile.Read(ref _sweepAbove))
            Sweep(now);
        if (!_buckets.TryGetValue(key, out Bucket? bucket))
        {
            var fresh = new Bucket(_burst, now);
            bucket = _buckets.GetOrAdd(key, fresh);
            if (ReferenceEquals(bucket, fresh))
                Interlocked.Increment(ref _count);
        }
        lock (bucket)
        {
            double elapsed = (now - bucket.Updated).TotalSeconds;
            if (elapsed > 0)
            {
                bucket.Tokens = Math.Min(_burst, bucket.Tokens + elapsed * _ratePerSecond);
                bucket.Updated = now;
            }
            if (bucket.Tokens < 1)
            {
                retryAfter = TimeSpan.FromSeconds((1 - bucket.Tokens) / _ratePerSecond);
                return false;
            }
            bucket.Tokens -= 1;
            retryAfter = TimeSpan.Zero;
            return true;
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        if (Interlocked.Exchange(ref _sweeping, 1) == 1)
            return;
        try
        {
            double refill = _burst / _ratePerSecond;
            foreach (var (key, bucket) in _buckets)
            {
                bool full;
                lock (bucket)
                    full = (now - bucket.Updated).TotalSeconds >= refill;
                if (full && _buckets.TryRemove(new(key, bucket)))
                    Interlocked.Decrement(ref _count);
            }
            Volatile.Write(ref _sweepAbove, Math.Max(FirstSweepAbove, 2 * Volatile.Read(ref _count)));
        }
        finally
        {
            Volatile.Write(ref _sweeping, 0);
        }
    }

    private sealed class Bucket
    {
        public Bucket(double tokens, DateTimeOffset updated)
        {
            Tokens = tokens;
            Updated = updated;
        }

        public double Tokens;
        public DateTimeOffset Updated;
    }
}
