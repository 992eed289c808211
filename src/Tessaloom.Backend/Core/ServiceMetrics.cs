/*
 * Holds one process-wide meter and the instruments on it, with small static methods that the rest
 * of the service calls when something happens. Counters and histograms are pushed to by those
 * methods, whereas the two rank index gauges are pulled: when a listener collects, they add up
 * what the readers registered through Watch report at that moment. Callers pass the tag values as
 * plain strings, and nothing here checks them.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics.Metrics;
using System.Runtime.CompilerServices;

namespace Tessaloom.Backend.Core;

/// <summary>
/// The service's own measures, on the runtime's metrics interface: nothing is recorded or kept while
/// no listener subscribes (the game's embedded service has none), and the standalone server exports
/// them, with the web server's request measures, at /metrics.
/// </summary>
public static class ServiceMetrics
{
    /// <summary>
    /// Listeners select the meter by this name, so changing it silently ends their subscription.
    /// </summary>
    public const string MeterName = "Tessaloom.Backend";

    /// <summary>
    /// Must stay above the instruments: static fields are initialised in textual order, and each
    /// instrument is created from this one.
    /// </summary>
    private static readonly Meter Meter = new(MeterName, typeof(ServiceMetrics).Assembly.GetName().Version?.ToString());

    private static readonly Counter<long> LoginCounter = Meter.CreateCounter<long>("tessaloom.logins", "{login}", "Device logins answered with a ticket.");
    private static readonly Counter<long> AccountCounter = Meter.CreateCounter<long>("tessaloom.accounts.created", "{account}", "Accounts made by a login.");
    private static readonly Counter<long> ScorePostCounter = Meter.CreateCounter<long>("tessaloom.score_posts", "{post}", "Statistics updates stored.");
    private static readonly Counter<long> RateLimitedCounter = Meter.CreateCounter<long>("tessaloom.rate_limited", "{response}", "Requests answered 429, by the limit that was spent.");
    private static readonly Counter<long> UnavailableCounter = Meter.CreateCounter<long>("tessaloom.unavailable", "{response}", "Requests answered 503, by the reason.");
    private static readonly Counter<long> AdminKeyFailures = Meter.CreateCounter<long>("tessaloom.admin.key_failures", "{request}", "Admin calls with a missing or wrong key.");

    /// <summary>
    /// The boundaries are advice that a listener may override. Batches above 256 fall into the
    /// last, open bucket.
    /// </summary>
    private static readonly Histogram<int> WriteBatchSize = Meter.CreateHistogram<int>("tessaloom.write_batch.size", "{write}",
        "Writes committed together in one transaction of the store.",
        advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = new[] { 1, 2, 4, 8, 16, 32, 64, 128, 256 } });

    /// <summary>
    /// Measured in seconds, so RankIndexLoaded has to record TotalSeconds.
    /// </summary>
    private static readonly Histogram<double> RankLoadDuration = Meter.CreateHistogram<double>("tessaloom.rank_index.load.duration", "s",
        "Time to load the ranks of one board from the store.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = new[] { 0.001, 0.01, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30 } });

    private static readonly Histogram<long> RankLoadEntries = Meter.CreateHistogram<long>("tessaloom.rank_index.load.entries", "{entry}",
        "Entries of a board when its ranks were loaded.",
        advice: new InstrumentAdvice<long> { HistogramBucketBoundaries = new long[] { 10, 1_000, 10_000, 100_000, 1_000_000, 10_000_000 } });

    // The indexes of every service in the process (one, but tests run several); weakly held, so a
    // stopped service's indexes go with it.
    private static readonly ConditionalWeakTable<object, Func<(long Boards, long Entries)>> Sources = new();

    /// <summary>
    /// Runs after all the static field initialisers, so Sources exists before a gauge can call back
    /// into it.
    /// </summary>
    static ServiceMetrics()
    {
        Meter.CreateObservableGauge("tessaloom.rank_index.entries", () => Sum(s => s.Entries), "{entry}", "Entries held in the in-memory rank indexes.");
        Meter.CreateObservableGauge("tessaloom.rank_index.boards", () => Sum(s => s.Boards), "{board}", "Boards whose ranks are held in memory.");
    }

    /// <summary>
    /// Calls each live owner's reader on the thread that is collecting, so readers must be quick
    /// and able to run beside the owner's own work. With no owners the total is 0. The two gauges
    /// call the readers separately, so their figures may come from slightly different moments.
    /// </summary>
    private static long Sum(Func<(long Boards, long Entries), long> pick)
    {
        long total = 0;
        foreach (var (_, read) in Sources)
            total += pick(read());
        return total;
    }

    /// <summary>
    /// Registering the same owner again replaces its reader instead of counting it twice. Owners
    /// are compared by reference, and a reader that captures its owner does not keep it alive,
    /// because the table holds the value only as long as the key lives.
    /// </summary>
    internal static void Watch(object owner, Func<(long Boards, long Entries)> read) => Sources.AddOrUpdate(owner, read);

    /// <summary>
    /// A login that makes an account counts in both counters, so created accounts are a subset of
    /// logins.
    /// </summary>
    public static void Login(bool newAccount)
    {
        LoginCounter.Add(1);
        if (newAccount)
            AccountCounter.Add(1);
    }

    public static void ScorePost() => ScorePostCounter.Add(1);

    /// <summary>
    /// Declared apart from the other counters but still initialised before the static constructor's
    /// body runs.
    /// </summary>
    private static readonly Counter<long> GameCounter = Meter.CreateCounter<long>("tessaloom.games.finished", "{game}", "Finished games answered, by outcome: ranked, or the error that refused them.");

    /// <summary>
    /// Each distinct outcome becomes its own time series, so pass values from a small fixed set,
    /// never ids or free text.
    /// </summary>
    public static void GameFinished(string outcome) => GameCounter.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    /// <param name="limit">"calls", "logins", "accounts" or "admin".</param>
    public static void RateLimited(string limit) => RateLimitedCounter.Add(1, new KeyValuePair<string, object?>("limit", limit));

    /// <param name="reason">"busy" (a database lock), "store" (a database server away) or "stopping".</param>
    public static void Unavailable(string reason) => UnavailableCounter.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public static void AdminKeyFailure() => AdminKeyFailures.Add(1);

    /// <param name="store">"sqlite" or "postgres".</param>
    public static void WriteBatch(int writes, string store) => WriteBatchSize.Record(writes, new KeyValuePair<string, object?>("store", store));

    /// <param name="where">"memory" or "redis".</param>
    public static void RankIndexLoaded(TimeSpan took, long entries, string where)
    {
        // One tag for both histograms, so a load's duration and size can be compared per kind of
        // index.
        var tag = new KeyValuePair<string, object?>("index", where);
        RankLoadDuration.Record(took.TotalSeconds, tag);
        RankLoadEntries.Record(entries, tag);
    }
}
