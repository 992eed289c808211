using System;
using System.Threading;

namespace Tessaloom.Backend.Api;

/// <summary>
/// Lets a line through at most once per period, on the service's clock: while a disk stays full every
/// write fails alike, and the operator needs to hear of it, not read it once per request.
/// </summary>
internal sealed class LogThrottle
{
    private readonly TimeProvider _clock;
    private readonly long _periodMs;
    private long _lastMs = long.MinValue;
    private long _suppressed;

    public LogThrottle(TimeProvider clock, TimeSpan period)
    {
        _clock = clock;
        _periodMs = (long)period.TotalMilliseconds;
    }

    /// <summary>True when this occurrence is to be logged; <paramref name="since"/> says how many were kept quiet before it.</summary>
    public bool Pass(out long since)
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        long last = Interlocked.Read(ref _lastMs);
        if ((last != long.MinValue && now - last < _periodMs) || Interlocked.CompareExchange(ref _lastMs, now, last) != last)
        {
            Interlocked.Increment(ref _suppressed);
            since = 0;
            return false;
        }
        since = Interlocked.Exchange(ref _suppressed, 0);
        return true;
    }
}
