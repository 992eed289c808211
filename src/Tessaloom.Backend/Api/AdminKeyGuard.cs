using System;
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Api;

/// <summary>
/// Counts admin calls with a missing or wrong key per client address. Each failure is logged with
/// the address (never with what was sent as the key) and takes a token of the address's bucket;
/// once the bucket is spent, every admin call from that address is refused with 429 before its key
/// is compared, until the next token is due. So guessing the key costs an address
/// <see cref="Burst"/> tries and then one per <see cref="Refill"/>.
/// </summary>
internal sealed class AdminKeyGuard
{
    public const int Burst = 10;
    public static readonly TimeSpan Refill = TimeSpan.FromSeconds(30);

    private readonly RateLimiter<UInt128> _failures = new(1 / Refill.TotalSeconds, Burst);
    private readonly ConcurrentDictionary<UInt128, DateTimeOffset> _blockedUntil = new();
    private readonly TimeProvider _clock;
    private readonly ILogger _log;

    public AdminKeyGuard(TimeProvider clock, ILogger log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>Throws 429 while the address has spent its failures.</summary>
    public void CheckAllowed(ClientAddress from)
    {
        if (!_blockedUntil.TryGetValue(from.Key, out DateTimeOffset until))
            return;
        DateTimeOffset now = _clock.GetUtcNow();
        if (now >= until)
        {
            _blockedUntil.TryRemove(new(from.Key, until));
            return;
        }
        ServiceMetrics.RateLimited("admin");
        throw ApiException.TooManyRequests("Too many admin calls with a wrong key from this address.", until - now);
    }

    /// <summary>Records one failure; returns the 429 to throw in place of the 403 when the bucket is spent.</summary>
    public ApiException? Failed(ClientAddress from, bool keyGiven)
    {
        ServiceMetrics.AdminKeyFailure();
        DateTimeOffset now = _clock.GetUtcNow();
        if (_failures.TryTake(from.Key, now, out TimeSpan wait))
        {
            _log.LogWarning("Admin call refused from {Address}: {What}", from.Text, keyGiven ? "wrong key" : "no key");
            return null;
        }
        // Once per blocking, not once per refused try: a flood from one address stays one line.
        if (_blockedUntil.TryAdd(from.Key, now + wait))
            _log.LogWarning("Admin calls from {Address} refused for {Seconds} s after {Burst} with a wrong or missing key", from.Text,
                Math.Ceiling(wait.TotalSeconds), Burst);
        else
            _blockedUntil[from.Key] = now + wait;
        ServiceMetrics.RateLimited("admin");
        return ApiException.TooManyRequests("Too many admin calls with a wrong key from this address.", wait);
    }
}
