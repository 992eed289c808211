using System;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Tessaloom.Backend.Cli;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Scale;

/// <summary>
/// Opens the engines of one instance of a service that runs as several: the store in PostgreSQL,
/// ranks and limits in Redis. Tickets are checked against PostgreSQL (and trusted for a few seconds
/// in each instance's memory), so any instance accepts any ticket and an account the operator removes
/// stops working everywhere within <see cref="SessionRecheck"/>.
/// </summary>
public sealed class ScaledEngineProvider : IBackendEngineProvider
{
    public static readonly TimeSpan SessionRecheck = TimeSpan.FromSeconds(5);

    private readonly string _connection;
    private readonly string _redis;
    private readonly ScaledStoreSettings _settings;

    public ScaledEngineProvider(string postgresConnection, string redisConfiguration, ScaledStoreSettings? settings = null)
    {
        _connection = postgresConnection;
        _redis = redisConfiguration;
        _settings = settings ?? new ScaledStoreSettings();
    }

    /// <summary>Keys in Redis start with this, so that one Redis can serve several services (tests do).</summary>
    public string RedisPrefix { get; init; } = "tessaloom:";

    /// <summary>How often each instance looks for writes whose rank change no instance applied.</summary>
    public TimeSpan SweepEvery { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How old a pending mark must be before the sweep takes its write for one that no instance will finish.</summary>
    public TimeSpan OrphanAfter { get; init; } = TimeSpan.FromSeconds(10);

    public async Task<BackendEngines> OpenAsync(BackendOptions options, ILogger log, CancellationToken cancel)
    {
        ConfigurationOptions redisOptions = ParseRedis(_redis);
        string redisWhere = "Redis " + string.Join(",", redisOptions.EndPoints.Select(Describe));
        PostgresBackendStore store = await PostgresBackendStore.OpenAsync(_connection, log, cancel).ConfigureAwait(false);
        ConnectionMultiplexer? mux = null;
        try
        {
            mux = await ConnectRedisAsync(redisOptions, redisWhere).ConfigureAwait(false);
            IDatabase db = mux.GetDatabase();
            var ranks = new RedisRankIndex(db, store, RedisPrefix, _settings.RankRetention, SweepEvery, OrphanAfter, log,
                () => ConnectBuildAsync(redisOptions, redisWhere));
            var resources = new Resources(ranks, mux);
            return new BackendEngines(store, $"{store.Description} with ranks in {redisWhere}")
            {
                Ranks = ranks,
                Limits = new RedisLimiters(db, RedisPrefix),
                SessionRecheck = SessionRecheck,
                Probe = async cancelProbe =>
                {
                    if (await store.ProbeAsync(cancelProbe).ConfigureAwait(false) is { } pg)
                        return pg;
                    try
                    {
                        await db.PingAsync().WaitAsync(cancelProbe).ConfigureAwait(false);
                        return null;
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        return RedisFailures.Translate(e)?.Message ?? "Redis failed: " + PostgresConnection.OneLine(e.Message);
                    }
                },
                Resources = resources,
            };
        }
        catch
        {
            mux?.Dispose();
            store.Dispose();
            throw;
        }
    }

    /// <summary>HOST:PORT, or a StackExchange.Redis configuration string ("host:port,password=..."); a typo is one clear line.</summary>
    internal static ConfigurationOptions ParseRedis(string configuration)
    {
        ConfigurationOptions o;
        try
        {
            o = ConfigurationOptions.Parse(configuration);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            string message = PostgresConnection.OneLine(e.Message);
            int pw = configuration.IndexOf("password=", StringComparison.OrdinalIgnoreCase);
            if (pw >= 0)
            {
                string secret = configuration[(pw + 9)..].Split(',')[0];
                if (secret.Length > 0)
                    message = message.Replace(secret, "***", StringComparison.Ordinal);
            }
            throw new StoreException("The Redis address is not valid: " + message);
        }
        if (o.EndPoints.Count == 0)
            throw new StoreException("The Redis address names no HOST:PORT.");
        // The first connection must succeed or the start fails with the reason; later losses are
        // retried in the background while requests fail at once (503) instead of queueing.
        o.AbortOnConnectFail = true;
        o.ConnectRetry = 1;
        if (!configuration.Contains("connectTimeout", StringComparison.OrdinalIgnoreCase))
            o.ConnectTimeout = 3000;
        if (!configuration.Contains("syncTimeout", StringComparison.OrdinalIgnoreCase))
            o.SyncTimeout = 3000;
        if (!configuration.Contains("asyncTimeout", StringComparison.OrdinalIgnoreCase))
            o.AsyncTimeout = 3000;
        o.BacklogPolicy = BacklogPolicy.FailFast;
        o.ClientName ??= "tessaloom-server";
        return o;
    }

    private static async Task<ConnectionMultiplexer> ConnectRedisAsync(ConfigurationOptions o, string where)
    {
        try
        {
            ConnectionMultiplexer mux = await ConnectionMultiplexer.ConnectAsync(o).ConfigureAwait(false);
            await mux.GetDatabase().PingAsync().ConfigureAwait(false);
            return mux;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or System.Net.Sockets.SocketException)
        {
            string reason = e.Message.Contains("NOAUTH", StringComparison.Ordinal) || e.Message.Contains("WRONGPASS", StringComparison.Ordinal)
                ? "it refused the login (password)"
                : e is RedisConnectionException rc ? $"{rc.FailureType}" : PostgresConnection.OneLine(e.Message);
            throw new StoreException($"Cannot reach {where}: {reason}.", e);
        }
    }

    /// <summary>A connection for one board's build: its keys go in a few large commands, each allowed as long as the build.</summary>
    private static async Task<IConnectionMultiplexer> ConnectBuildAsync(ConfigurationOptions options, string where)
    {
        ConfigurationOptions o = options.Clone();
        int timeout = (int)RedisRankIndex.BuildCommandTimeout.TotalMilliseconds;
        o.AsyncTimeout = Math.Max(o.AsyncTimeout, timeout);
        o.SyncTimeout = Math.Max(o.SyncTimeout, timeout);
        o.ClientName += "-build";
        try
        {
            return await ConnectRedisAsync(o, where).ConfigureAwait(false);
        }
        catch (StoreException e)
        {
            throw new StoreUnavailableException(e.Message, e);
        }
    }

    private static string Describe(EndPoint e) => e switch
    {
        DnsEndPoint d => $"{d.Host}:{d.Port}",
        IPEndPoint ip => ip.ToString(),
        _ => e.ToString() ?? "?",
    };

    private sealed class Resources : IAsyncDisposable
    {
        private readonly RedisRankIndex _ranks;
        private readonly ConnectionMultiplexer _mux;

        public Resources(RedisRankIndex ranks, ConnectionMultiplexer mux)
        {
            _ranks = ranks;
            _mux = mux;
        }

        public async ValueTask DisposeAsync()
        {
            await _ranks.DisposeAsync().ConfigureAwait(false);
            await _mux.CloseAsync().ConfigureAwait(false);
            _mux.Dispose();
        }
    }
}
