using System;
using System.Globalization;
using System.Threading.Tasks;
using StackExchange.Redis;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Scale;

/// <summary>
/// Token buckets in Redis, one key per bucket, so that a limit holds however many instances a client's
/// requests are spread over. A bucket left alone long enough to fill up again expires: the same as none.
/// </summary>
internal sealed class RedisLimiters : ILimiterFactory
{
    private readonly RedisScripts _scripts;
    private readonly string _prefix;

    public RedisLimiters(IDatabase db, string prefix)
    {
        _scripts = new RedisScripts(db);
        _prefix = prefix;
    }

    public ILimiter<TKey> Create<TKey>(string name, double ratePerSecond, double burst) where TKey : notnull =>
        new Limiter<TKey>(this, _prefix + "rl:" + name + ":", Math.Max(1e-6, ratePerSecond), Math.Max(1, burst));

    private sealed class Limiter<TKey> : ILimiter<TKey> where TKey : notnull
    {
        private readonly RedisLimiters _owner;
        private readonly string _keyPrefix;
        private readonly RedisValue _rate;
        private readonly RedisValue _burst;
        private readonly RedisValue _idleMs;

        public Limiter(RedisLimiters owner, string keyPrefix, double rate, double burst)
        {
            _owner = owner;
            _keyPrefix = keyPrefix;
            _rate = rate.ToString("R", CultureInfo.InvariantCulture);
            _burst = burst.ToString("R", CultureInfo.InvariantCulture);
            // The time a bucket takes to fill from empty, and a second more.
            _idleMs = (long)Math.Min(burst / rate * 1000 + 1000, 30L * 86_400_000);
        }

        public async ValueTask<TimeSpan?> TryTakeAsync(TKey key, DateTimeOffset now)
        {
            RedisKey bucket = _keyPrefix + Convert.ToString(key, CultureInfo.InvariantCulture);
            RedisResult r;
            try
            {
                r = await _owner._scripts.RunAsync(RedisScripts.TakeScript, new[] { bucket },
                    new RedisValue[] { _rate, _burst, now.ToUnixTimeMilliseconds(), _idleMs }).ConfigureAwait(false);
            }
            catch (Exception e) when (RedisFailures.Translate(e) is { } t)
            {
                throw t;
            }
            double waitMs = double.Parse((string)r!, NumberStyles.Float, CultureInfo.InvariantCulture);
            return waitMs <= 0 ? null : TimeSpan.FromMilliseconds(waitMs);
        }
    }
}
