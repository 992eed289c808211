/*
 * Drives a running service over HTTP and checks what its readiness and liveness paths answer when
 * the storage is full, when the rank indexes are still loading and when the host is stopping. A
 * test starts its own service, sets one obstacle (a commit hook on the SQLite store or a gate that
 * blocks loading), asks the health paths, then lifts the obstacle and checks the outcome. Indexes
 * load in the background after the start, so the tests with other obstacles first wait for a ready
 * answer. Log lines gathered by ListLoggerFactory are counted as part of the result.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Tessaloom.Backend.Leaderboards;
using Tessaloom.Backend.Storage;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>What the load balancer is told: ready only when the instance can serve players now.</summary>
public class HealthTests
{
    /// <summary>
    /// A new client for each question means no pooled connection carries over from an earlier one.
    /// Status and body come back as a pair, so one Assert.Equal can check both; an answer to HEAD
    /// has the body "".
    /// </summary>
    private static async Task<(int Status, string Body)> AskAsync(TestService svc, HttpMethod method, string path)
    {
        using var client = new HttpClient { BaseAddress = svc.BaseUri };
        using HttpResponseMessage r = await client.SendAsync(new HttpRequestMessage(method, path));
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Asks up to 1001 times with 10 ms between, so it gives up after about ten seconds. The last
    /// answer is returned even when the status never came, and the caller's assertion then shows
    /// what the service really said.
    /// </summary>
    private static async Task<(int Status, string Body)> UntilAsync(TestService svc, int status)
    {
        for (int i = 0; ; i++)
        {
            var r = await AskAsync(svc, HttpMethod.Get, "health/ready");
            if (r.Status == status || i == 1000)
                return r;
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// The service logs from its own threads while a test counts, and an add in the middle would
    /// break the enumeration, so the lock is held for the whole count.
    /// </summary>
    private static int Lines(ListLoggerFactory logs, string text)
    {
        lock (logs.Lines)
            return logs.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_full_disk_answers_writes_507_StorageFull_logs_once_a_minute_is_not_ready_and_recovers_by_itself()
    {
        var logs = new ListLoggerFactory();
        await using var svc = await TestService.StartAsync(o => o.LoggerFactory = logs);
        Login p = await svc.LoginAsync("p");
        await svc.PostScoresAsync(p.Ticket, ("score", 5));
        // Without this wait the indexes might still be loading below, and "ranks" would join
        // "storage" in the exact body that is compared.
        Assert.Equal(200, (await UntilAsync(svc, 200)).Status);
        var store = (SqliteBackendStore)svc.Store;

        // The hook's result decides the commit: a non-zero SQLite code makes it fail, 0 lets it
        // through, and null removes the hook.
        store.FailCommits = () => 13; // SQLITE_FULL, as the disk under the database answers
        // The values run from 10 to 29, all above the accepted 5, so any refused write that was
        // kept would show on the leaderboard.
        for (int i = 0; i < 20; i++)
        {
            Reply r = await svc.CallAsync("statistics/update", p.Ticket, new { statistics = new[] { new { statisticName = "score", value = 10 + i } } });
            r.AssertError(507, "StorageFull");
            Assert.Equal(Loom.Backend.BackendErrorCodes.StorageFull, r.Body.GetProperty("errorCode").GetInt32());
        }
        (await svc.CallAsync("player-data/update", p.Ticket, new { data = new Dictionary<string, string> { ["k"] = "v" } })).AssertError(507, "StorageFull");
        // Reads go on; nothing of the refused writes was kept.
        Reply page = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" });
        Assert.Equal(5, page.Body.GetProperty("leaderboard")[0].GetProperty("statValue").GetInt32());

        Assert.Equal((503, "{\"status\":\"unavailable\",\"failing\":[\"storage\"]}"), await AskAsync(svc, HttpMethod.Get, "health/ready"));
        Assert.Equal((503, ""), await AskAsync(svc, HttpMethod.Head, "health/ready"));
        // A full disk takes the instance out of service but does not make it look dead: live stays
        // 200 while ready is 503.
        Assert.Equal((200, "{\"status\":\"live\"}"), await AskAsync(svc, HttpMethod.Get, "health/live"));
        // All 21 refusals so far, twenty statistics and one player-data update, share this single
        // line.
        Assert.Equal(1, Lines(logs, "Writes refused with 507 StorageFull"));
        Assert.Equal(1, Lines(logs, "Not ready: storage: the disk under the database is full"));
        // The refused commit has to roll back cleanly and count as a known refusal, not as an
        // unhandled error.
        Assert.Equal(0, Lines(logs, "Rollback after a failed write batch failed"));
        Assert.Equal(0, Lines(logs, "failed to handle"));

        // The minute between log lines is measured on the service's clock, so the test moves that
        // clock instead of waiting.
        svc.Clock.Advance(TimeSpan.FromSeconds(61));
        (await svc.CallAsync("statistics/update", p.Ticket, new { statistics = new[] { new { statisticName = "score", value = 50 } } })).AssertError(507, "StorageFull");
        Assert.Equal(2, Lines(logs, "Writes refused with 507 StorageFull"));
        // Of the first 21 refusals one was logged and 20 were held back; the refusal after the
        // minute reports those 20.
        Assert.Equal(1, Lines(logs, "(20 more since the last such line"));

        // Room again: the readiness check's own write finds it, with no player writing meanwhile.
        store.FailCommits = null;
        // Asked once, without polling: this very check has to notice the free space, not a later
        // one.
        Assert.Equal((200, "{\"status\":\"ready\"}"), await AskAsync(svc, HttpMethod.Get, "health/ready"));
        Assert.Equal(1, Lines(logs, "Ready for players"));
        await svc.PostScoresAsync(p.Ticket, ("score", 60));
        page = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" });
        Assert.Equal(60, page.Body.GetProperty("leaderboard")[0].GetProperty("statValue").GetInt32());
    }

    /// <summary>The SQLite store with its rank indexes loading only when the test says so.</summary>
    private sealed class HeldRanks : IBackendEngineProvider
    {
        /// <summary>
        /// Starts closed and stays open once set, so one Set releases the waiting loads and any
        /// that come later.
        /// </summary>
        public readonly ManualResetEventSlim Loads = new(false);
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Loaded;

        public Task<BackendEngines> OpenAsync(BackendOptions options, ILogger log, CancellationToken cancel)
        {
            SqliteBackendStore store = SqliteBackendStore.Open(options.DatabasePath, options.BusyTimeout, log);
            // The callback blocks before it counts, so Loaded stays 0 until the gate opens and
            // then grows by one for each load.
            var indexes = new LeaderboardIndexes((s, v) =>
            {
                Loads.Wait();
                Interlocked.Increment(ref Loaded);
                return store.LoadStatisticEntries(s, v);
            });
            // Nothing here waits for the gate, so the service can finish its start while the
            // indexes are still held back.
            return Task.FromResult(new BackendEngines(store, store.DatabasePath) { Ranks = new MemoryRankIndex(indexes), Probe = _ => store.ProbeWritableAsync() });
        }
    }

    [Fact]
    public async Task Ready_waits_for_the_rank_indexes_loaded_at_start_and_live_does_not()
    {
        var ranks = new HeldRanks();
        await using var svc = await TestService.StartAsync(o => o.Engines = ranks);
        // One question is enough, since the state cannot change before the gate is set. Only
        // "ranks" is listed, so storage already passes.
        Assert.Equal((503, "{\"status\":\"unavailable\",\"failing\":[\"ranks\"]}"), await AskAsync(svc, HttpMethod.Get, "health/ready"));
        Assert.Equal((503, ""), await AskAsync(svc, HttpMethod.Head, "health/ready"));
        Assert.Equal((200, ""), await AskAsync(svc, HttpMethod.Head, "health/live"));
        Assert.Equal(0, ranks.Loaded);

        ranks.Loads.Set();
        // Setting the gate only lets the loads begin to finish, so readiness has to be polled for.
        Assert.Equal((200, "{\"status\":\"ready\"}"), await UntilAsync(svc, 200));
        // Every board of the seed title was loaded before any player asked for one.
        int boards = svc.Store.GetStatisticDefinitions(svc.TitleId).Count;
        // Keeps the next comparison from passing as 0 equals 0.
        Assert.True(boards > 0);
        Assert.Equal(boards, ranks.Loaded);
    }

    [Fact]
    public async Task A_stop_says_not_ready_at_once_answers_every_request_in_flight_then_closes_the_listener()
    {
        var logs = new ListLoggerFactory();
        await using var svc = await TestService.StartAsync(o =>
        {
            o.LoggerFactory = logs;
            o.ShutdownTimeout = TimeSpan.FromMinutes(2); // the requests are let go by the test, never by the clock
        });
        Assert.Equal(200, (await UntilAsync(svc, 200)).Status);
        var players = new List<Login>();
        // The logins come before the commit hook is set, because a commit made after it would wait
        // on the gate.
        for (int i = 0; i < 8; i++)
            players.Add(await svc.LoginAsync("drain-" + i));
        // While this is closed every commit hangs; once it is set the hook returns 0 and the
        // commits succeed.
        var held = new ManualResetEventSlim(false);
        ((SqliteBackendStore)svc.Store).FailCommits = () =>
        {
            held.Wait();
            return 0;
        };

        // ToList starts the posts now. A lazy Select would send nothing until enumerated, and
        // nothing would be in flight when the stop begins.
        var posts = players.Select((p, i) => Task.Run(async () =>
        {
            using HttpClient own = svc.ClientFrom("127.0.0.1");
            // Awaited here so that the client is not disposed before its answer has arrived.
            return await PostAsync(own, svc, p.Ticket, 100 + i);
        })).ToList();
        // The stop must find all eight requests inside the service, so this waits up to about ten
        // seconds for them to arrive.
        for (int i = 0; i < 2000 && svc.Host.State.InFlight < posts.Count; i++)
            await Task.Delay(5);
        Assert.Equal(posts.Count, svc.Host.State.InFlight);

        // Not awaited yet: the stop waits for the held requests, and only this test can release
        // them.
        Task stop = svc.Host.StopAsync();
        Assert.Equal((503, "{\"status\":\"unavailable\",\"failing\":[\"stopping\"]}"), await UntilAsync(svc, 503));
        // The listener is still open: a request that arrives now is served, on a connection that closes after it.
        using (var late = new HttpClient { BaseAddress = svc.BaseUri })
        {
            // A read, so it can be answered while the commits are still held.
            using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/titles/{svc.TitleId}/account/get") { Content = new StringContent("{}") };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", players[0].Ticket);
            using HttpResponseMessage r = await late.SendAsync(request);
            Assert.Equal(200, (int)r.StatusCode);
            Assert.True(r.Headers.ConnectionClose);
        }
        Assert.False(stop.IsCompleted);

        // Must come before the await below, or the stop would sit out its two-minute timeout.
        held.Set();
        await stop;
        Assert.All(await Task.WhenAll(posts), status => Assert.Equal(200, status));
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // A refused connection shows that the port was closed once the stop had completed.
        await Assert.ThrowsAsync<SocketException>(() => socket.ConnectAsync(svc.BaseUri.Host, svc.BaseUri.Port));
        Assert.Equal(1, Lines(logs, "every request in flight was answered"));
    }

    /// <summary>
    /// Returns the status instead of asserting it, so the caller can check all the posts together
    /// after the stop.
    /// </summary>
    private static async Task<int> PostAsync(HttpClient client, TestService svc, string ticket, int value)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/titles/{svc.TitleId}/statistics/update")
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(new { statistics = new[] { new { statisticName = "score", value } } })),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
        using HttpResponseMessage r = await client.SendAsync(request);
        return (int)r.StatusCode;
    }
}
