using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Tessaloom.Backend.Core;

/// <summary>A token bucket per key (per session ticket): a steady rate with room for a burst.</summary>
public sealed class RateLimiter
{
    private const int PruneAbove = 100_000;

    private readonly double _ratePerSecond;
    private readonly double _burst;
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private int _calls;

    public RateLimiter(double ratePerSecond, int burst)
    {
        _ratePerSecond = Math.Max(0.001, ratePerSecond);
        _burst = Math.Max(1, burst);
    }

    public bool TryTake(string key, DateTimeOffset now)
    {
        // Counting a concurrent dictionary takes all its locks, so it is counted once in a while
        // rather than on every request.
        if ((Interlocked.Increment(ref _calls) & 1023) == 0 && _buckets.Count > PruneAbove)
            Prune(now);
        Bucket bucket = _buckets.GetOrAdd(key, static (_, state) => new Bucket(state.burst, state.now), (burst: _burst, now));
        lock (bucket)
        {
            double elapsed = (now - bucket.Updated).TotalSeconds;
            if (elapsed > 0)
            {
                bucket.Tokens = Math.Min(_burst, bucket.Tokens + elapsed * _ratePerSecond);
                bucket.Updated = now;
            }
            if (bucket.Tokens < 1)
                return false;
            bucket.Tokens -= 1;
            return true;
        }
    }

    /// <summary>Drops buckets that have refilled completely: they behave exactly like new ones.</summary>
    private void Prune(DateTimeOffset now)
    {
        double refill = _burst / _ratePerSecond;
        foreach (var (key, bucket) in _buckets)
        {
            bool full;
            lock (bucket)
                full = (now - bucket.Updated).TotalSeconds >= refill;
            if (full)
                _buckets.TryRemove(key, out _);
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
