using System;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using StackExchange.Redis;

namespace Tessaloom.Backend.Scale;

/// <summary>
/// The Lua scripts the service runs in Redis, each one atomic. A board is three keys with one hash
/// tag (so that Redis Cluster keeps them on one shard): the sorted set, a hash from player to member,
/// and a mark that the set was built from the database.
///
/// Scores are the values; members are "SSSSSSSSSSSSSSSS:player" with S the hex of (2^63-1 - seq), so
/// that among equal values the descending order puts the smallest seq, who got there first, first.
/// A change is applied only when its seq is newer than the one held, so changes may arrive in any
/// order, twice, or both live and from a rebuild.
/// </summary>
internal sealed class RedisScripts
{
    /// <summary>
    /// KEYS: set, members, pending. ARGV: expire-at ms (0: never), the number n of marks to clear, the
    /// n marks, then (player, member, value)*. The changes of many writes to one board go in one call.
    /// </summary>
    public const string Apply = """
        local marks = tonumber(ARGV[2])
        local applied = 0
        for i = 3 + marks, #ARGV, 3 do
          local old = redis.call('HGET', KEYS[2], ARGV[i])
          if (not old) or ARGV[i + 1] < old then
            if old then redis.call('ZREM', KEYS[1], old) end
            redis.call('ZADD', KEYS[1], ARGV[i + 2], ARGV[i + 1])
            redis.call('HSET', KEYS[2], ARGV[i], ARGV[i + 1])
            applied = applied + 1
          end
        end
        for i = 3, 2 + marks do redis.call('ZREM', KEYS[3], ARGV[i]) end
        if ARGV[1] ~= '0' then
          redis.call('PEXPIREAT', KEYS[1], ARGV[1])
          redis.call('PEXPIREAT', KEYS[2], ARGV[1])
        end
        return applied
        """;

    /// <summary>
    /// The end of a build. KEYS: set, members, new set, new members, ready. ARGV: expire-at ms (0:
    /// never). The changes applied live to the set while the new one was built go into the new one where
    /// they are newer; then the new keys take the live ones' names and the board is marked ready, all at
    /// once. Returns how many live changes were taken over.
    /// </summary>
    public const string SwapIn = """
        local live = redis.call('HGETALL', KEYS[2])
        local taken = 0
        for i = 1, #live, 2 do
          local m = live[i + 1]
          local old = redis.call('HGET', KEYS[4], live[i])
          if (not old) or m < old then
            local score = redis.call('ZSCORE', KEYS[1], m)
            if score then
              if old then redis.call('ZREM', KEYS[3], old) end
              redis.call('ZADD', KEYS[3], score, m)
              redis.call('HSET', KEYS[4], live[i], m)
              taken = taken + 1
            end
          end
        end
        redis.call('DEL', KEYS[1], KEYS[2])
        if redis.call('EXISTS', KEYS[3]) == 1 then redis.call('RENAME', KEYS[3], KEYS[1]) end
        if redis.call('EXISTS', KEYS[4]) == 1 then redis.call('RENAME', KEYS[4], KEYS[2]) end
        redis.call('SET', KEYS[5], '1')
        if ARGV[1] ~= '0' then
          redis.call('PEXPIREAT', KEYS[1], ARGV[1])
          redis.call('PEXPIREAT', KEYS[2], ARGV[1])
          redis.call('PEXPIREAT', KEYS[5], ARGV[1])
        end
        return taken
        """;

    /// <summary>KEYS: set, ready. ARGV: start, count. Nil when the set was not built; else [member, score]*.</summary>
    public const string Page = """
        if redis.call('EXISTS', KEYS[2]) == 0 then return false end
        local start = tonumber(ARGV[1])
        return redis.call('ZREVRANGE', KEYS[1], start, start + tonumber(ARGV[2]) - 1, 'WITHSCORES')
        """;

    /// <summary>KEYS: set, members, ready. ARGV: player, count. Nil when not built; {-1} without a value; else {first, [member, score]*}.</summary>
    public const string Around = """
        if redis.call('EXISTS', KEYS[3]) == 0 then return false end
        local m = redis.call('HGET', KEYS[2], ARGV[1])
        if not m then return {-1} end
        local rank = redis.call('ZREVRANK', KEYS[1], m)
        if not rank then return {-1} end
        local count = tonumber(ARGV[2])
        local n = redis.call('ZCARD', KEYS[1])
        local first = math.max(0, math.min(rank - math.floor((count - 1) / 2), n - count))
        return {first, redis.call('ZREVRANGE', KEYS[1], first, first + count - 1, 'WITHSCORES')}
        """;

    /// <summary>KEYS: set, members. ARGV: players.</summary>
    public const string Remove = """
        local n = 0
        for i = 1, #ARGV do
          local m = redis.call('HGET', KEYS[2], ARGV[i])
          if m then
            redis.call('ZREM', KEYS[1], m)
            redis.call('HDEL', KEYS[2], ARGV[i])
            n = n + 1
          end
        end
        return n
        """;

    /// <summary>
    /// Token buckets. KEYS: the buckets. ARGV: for each bucket its rate per second, burst, now ms and
    /// idle ms after which a full bucket is the same as none. Returns for each bucket '0' when a token
    /// was taken, else the ms until the next one. The time is the service's clock, passed in, so that
    /// a bucket refills as the service sees time. One call takes from the buckets of many requests,
    /// in order, so a bucket named twice gives its tokens out one after the other.
    /// </summary>
    public const string Take = """
        local results = {}
        for k = 1, #KEYS do
          local a = (k - 1) * 4
          local b = redis.call('HMGET', KEYS[k], 't', 'u')
          local rate = tonumber(ARGV[a + 1])
          local burst = tonumber(ARGV[a + 2])
          local now = tonumber(ARGV[a + 3])
          local tokens = tonumber(b[1])
          local updated = tonumber(b[2])
          if not tokens then tokens = burst; updated = now end
          if now > updated then
            tokens = math.min(burst, tokens + (now - updated) / 1000 * rate)
            updated = now
          end
          local result = '0'
          if tokens < 1 then
            result = tostring((1 - tokens) / rate * 1000)
          else
            tokens = tokens - 1
          end
          redis.call('HSET', KEYS[k], 't', tostring(tokens), 'u', tostring(updated))
          redis.call('PEXPIRE', KEYS[k], ARGV[a + 4])
          results[k] = result
        end
        return results
        """;

    private readonly IDatabase _db;

    public RedisScripts(IDatabase db) => _db = db;

    /// <summary>By hash, falling back to the text when Redis has not seen the script (started anew, SCRIPT FLUSH).</summary>
    public async Task<RedisResult> RunAsync(Script script, RedisKey[] keys, RedisValue[] args)
    {
        try
        {
            return await _db.ScriptEvaluateAsync(script.Hash, keys, args).ConfigureAwait(false);
        }
        catch (RedisServerException e) when (e.Message.StartsWith("NOSCRIPT", StringComparison.Ordinal))
        {
            return await _db.ScriptEvaluateAsync(script.Text, keys, args).ConfigureAwait(false);
        }
    }

    public sealed class Script
    {
        public Script(string text)
        {
            Text = text;
            Hash = SHA1.HashData(Encoding.UTF8.GetBytes(text));
        }

        public string Text { get; }
        public byte[] Hash { get; }
    }

    public static readonly Script ApplyScript = new(Apply);
    public static readonly Script PageScript = new(Page);
    public static readonly Script SwapInScript = new(SwapIn);
    public static readonly Script AroundScript = new(Around);
    public static readonly Script RemoveScript = new(Remove);
    public static readonly Script TakeScript = new(Take);
}
