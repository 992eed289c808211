using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Leaderboards;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Api;

/// <summary>
/// What the readiness check needs to know beyond the store: whether the rank indexes of the current
/// boards are loaded (the first page after a start would otherwise wait for a whole board to load),
/// whether the instance is shutting down, and how many requests are being served.
/// </summary>
internal sealed class ServiceState
{
    private static readonly TimeSpan RetryLoadAfter = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private Task? _loading;
    private long _loadFailedAt;
    private int _inFlight;
    private volatile bool _draining;

    /// <summary>Requests being served now, the health checks left out.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public bool Draining => _draining;

    /// <summary>The rank index the service answers from (set when the application is built).</summary>
    public IRankIndex? Ranks { get; set; }

    public void BeginDrain() => _draining = true;

    public void Enter() => Interlocked.Increment(ref _inFlight);

    public void Leave() => Interlocked.Decrement(ref _inFlight);

    /// <summary>Null once every current board's index is loaded, otherwise why not (for the log).</summary>
    public string? RanksProblem()
    {
        lock (_gate)
        {
            if (_loading is null)
                return "the rank indexes are not loaded yet";
            if (_loading.IsCompletedSuccessfully)
                return null;
            if (!_loading.IsCompleted)
                return "the rank indexes are loading";
            string reason = "loading the rank indexes failed: " + (_loading.Exception?.InnerException?.Message ?? "cancelled");
            // Tried again (at most every few seconds) while the load balancer keeps asking.
            if (Stopwatch.GetElapsedTime(_loadFailedAt) >= RetryLoadAfter)
                _loading = null;
            return reason;
        }
    }

    /// <summary>Loads the index of every statistic's current version in the background; the readiness check starts it again after a failure.</summary>
    public void LoadRanks(IBackendStore store, IRankIndex ranks, TimeProvider clock, ILogger log)
    {
        Loader = () => LoadAsync(store, ranks, clock, log);
        StartLoad();
    }

    private Func<Task>? Loader { get; set; }

    public void StartLoad()
    {
        lock (_gate)
        {
            if (_loading is not null || Loader is null)
                return;
            Func<Task> load = Loader;
            _loading = Task.Run(async () =>
            {
                try
                {
                    await load().ConfigureAwait(false);
                }
                catch
                {
                    _loadFailedAt = Stopwatch.GetTimestamp();
                    throw;
                }
            });
        }
    }

    private static async Task LoadAsync(IBackendStore store, IRankIndex ranks, TimeProvider clock, ILogger log)
    {
        var watch = Stopwatch.StartNew();
        DateTimeOffset now = clock.GetUtcNow();
        var boards = new List<(StatisticDefinition Definition, int Version)>();
        foreach (string title in store.ListTitles())
        {
            foreach (StatisticDefinition d in store.GetStatisticDefinitions(title))
                boards.Add((d, d.VersionAt(now)));
        }
        try
        {
            // Loads a board's index (or, shared, checks it is in Redis and builds it when not).
            var loads = new List<Task>(boards.Count);
            foreach (var (d, v) in boards)
                loads.Add(ranks.LoadAsync(d, v));
            await Task.WhenAll(loads).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.LogWarning("Loading the rank indexes failed ({Message}); not ready until it works", e.Message);
            throw;
        }
        log.LogInformation("Rank indexes of {Count} boards loaded in {Ms} ms", boards.Count, watch.ElapsedMilliseconds);
    }
}
