using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading.Tasks;
using StackExchange.Redis;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Scale;

/// <summary>
/// Token buckets in Redis, one key per bucket, so that a limit holds however many instances a client's
/// requests are spread over. A bucket left alone long enough to fill up again expires: the same as none.
/// Every request takes a token, so the takes of requests that arrive together go to Redis in one
/// script call (one at a time per instance, as they share the one connection anyway).
/// </summary>
internal sealed class RedisLimiters : ILimiterFactory
{
    private const int MaxTakesPerBatch = 256;

    private readonly RedisScripts _scripts;
    private readonly string _prefix;
    private readonly WriteBatcher<TakeRequest, string> _takes;

    public RedisLimiters(IDatabase db, string prefix)
    {
        _scripts = new RedisScripts(db);
        _prefix = prefix;
        _takes = new WriteBatcher<TakeRequest, string>(TakeAsync, MaxTakesPerBatch, 1);
    }

    private readonly record struct TakeRequest(RedisKey Bucket, RedisValue Rate, RedisValue Burst, long NowMs, RedisValue IdleMs);

    private async Task TakeAsync(IReadOnlyList<WriteBatcher<TakeRequest, string>.Item> batch)
    {
        var keys = new RedisKey[batch.Count];
        var args = new RedisValue[batch.Count * 4];
        for (int i = 0; i < batch.Count; i++)
        {
            TakeRequest t = batch[i].Input;
            keys[i] = t.Bucket;
            args[4 * i] = t.Rate;
            args[4 * i + 1] = t.Burst;
            args[4 * i + 2] = t.NowMs;
            args[4 * i + 3] = t.IdleMs;
        }
        RedisResult r;
        try
        {
            r = await _scripts.RunAsync(RedisScripts.TakeScript, keys, args).ConfigureAwait(false);
        }
        catch (Exception e) when (RedisFailures.Translate(e) is { } t)
        {
            throw t;
        }
        var results = (RedisResult[])r!;
        for (int i = 0; i < batch.Count; i++)
            batch[i].Complete((string)results[i]!);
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
            string r = await _owner._takes.Enqueue(new TakeRequest(bucket, _rate, _burst, now.ToUnixTimeMilliseconds(), _idleMs)).ConfigureAwait(false);
            double waitMs = double.Parse(r, NumberStyles.Float, CultureInfo.InvariantCulture);
            return waitMs <= 0 ? null : TimeSpan.FromMilliseconds(waitMs);
        }
    }
}
