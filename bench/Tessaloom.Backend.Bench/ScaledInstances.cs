using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging.Abstractions;
using Tessaloom.Backend.Scale;
using Tessaloom.Backend.Tests.Support;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// The shared store for the bench: a PostgreSQL cluster and a redis-server of the bench's own, the
/// same players imported, and two service instances on them in this process. PostgreSQL runs as a
/// service would be run for this: every commit written and flushed by the WAL writer within 200 ms
/// (synchronous_commit off, like the SQLite store's synchronous=NORMAL), fsync and full pages on.
/// </summary>
internal sealed class ScaledInstances : IAsyncDisposable
{
    private const string Title = "tessaloom";

    /// <summary>PostgreSQL as a service would run it for this (see above).</summary>
    internal static readonly string[] PostgresSettings =
    {
        "fsync = on", "full_page_writes = on", "synchronous_commit = off", "shared_buffers = 1GB", "max_wal_size = 4GB",
        "checkpoint_timeout = 15min", "wal_buffers = 64MB",
    };

    /// <summary>
    /// Imports <paramref name="players"/> players of the bench's title, each with a score, into the bench's
    /// PostgreSQL, then vacuums, freezes and checkpoints: otherwise the first server measured pays for the
    /// freshly loaded rows (autovacuum on PostgreSQL's cores, hint bits set by its first reads) and a second
    /// one does not.
    /// </summary>
    internal static async Task ImportScoredPlayersAsync(LocalServers servers, string connection, int players, Func<int, int> score)
    {
        using (PostgresBackendStore store = await PostgresBackendStore.OpenAsync(connection, NullLogger.Instance, CancellationToken.None))
        {
            await store.EnsureTitleAsync(Title, DateTimeOffset.UtcNow);
            await store.ImportPlayersWithStatisticAsync(Title, "score", players, score, DateTimeOffset.UtcNow);
        }
        await servers.PsqlAsync("VACUUM (FREEZE, ANALYZE)");
        await servers.PsqlAsync("CHECKPOINT");
    }

    private readonly LocalServers _servers;
    private readonly BackendHost[] _hosts;

    private ScaledInstances(LocalServers servers, BackendHost[] hosts, Uri[] addresses, string folder)
    {
        _servers = servers;
        _hosts = hosts;
        Addresses = addresses;
        Postgres = new ProcessTreeCpu(folder);
        Redis = new ProcessTreeCpu("redis-server 127.0.0.1:" + servers.RedisPort);
    }

    public Uri[] Addresses { get; }

    /// <summary>The CPU time of the PostgreSQL cluster (all its processes) and of the redis-server behind the instances.</summary>
    public ProcessTreeCpu Postgres { get; }
    public ProcessTreeCpu Redis { get; }

    public static async Task<ScaledInstances?> StartAsync(Settings s, string folder, int[] values, Report report)
    {
        if (LocalServers.MissingReason() is { } missing)
        {
            report.Note(missing.Replace("the PostgreSQL + Redis runs of the service tests are skipped", "the shared store was not measured"));
            return null;
        }
        Console.WriteLine("Starting PostgreSQL and Redis for the shared store ...");
        LocalServers servers = await LocalServers.StartAsync(folder, PostgresSettings);
        try
        {
            string connection = servers.ConnectionString() + ";Maximum Pool Size=64";
            Console.WriteLine($"Importing {s.Players:N0} players into PostgreSQL ...");
            var watch = Stopwatch.StartNew();
            await ImportScoredPlayersAsync(servers, connection, s.Players, i => values[i]);
            report.Add("scaled", "bulk load of players + scores into PostgreSQL", watch.Elapsed.TotalSeconds, "s", null);

            var hosts = new List<BackendHost>();
            var addresses = new List<Uri>();
            for (int i = 0; i < 2; i++)
            {
                BackendOptions options = Program.LoadOptions();
                options.Engines = new ScaledEngineProvider(connection, servers.RedisAddress);
                BackendHost host = BackendHost.Start(options);
                hosts.Add(host);
                addresses.Add(await host.Ready);
            }
            return new ScaledInstances(servers, hosts.ToArray(), addresses.ToArray(), folder);
        }
        catch
        {
            await servers.DisposeAsync();
            throw;
        }
    }

    /// <summary>How the instances' posts were gathered into database batches, over everything they were sent.</summary>
    public void ReportBatches(Report report)
    {
        long batches = 0, posts = 0;
        foreach (BackendHost h in _hosts)
        {
            if (h.Engines?.Store is PostgresBackendStore store)
            {
                var (b, p) = store.PostBatchCounts;
                batches += b;
                posts += p;
            }
        }
        if (batches > 0)
            report.Add("scaled", "score posts per database batch (all phases)", posts / (double)batches, "", null);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (BackendHost h in _hosts)
            await h.StopAsync();
        await _servers.DisposeAsync();
    }
}
