/*
 * Runs two heavy checks against a real PostgreSQL and redis-server started for the run, and turns
 * the outcome into an exit code. The soak drives two server processes over HTTP through four
 * phases. Each client keeps its own tally of what it sent and what was acknowledged, and after
 * each phase that tally is held against rows read straight from the database. The phases depend on
 * their order, because each comparison also sets the tallies that the next phase starts from. The
 * migration check calls the storage and ranking code in-process instead, comparing the order read
 * from SQLite with the one served after the copy.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using StackExchange.Redis;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Leaderboards;
using Tessaloom.Backend.Scale;
using Tessaloom.Backend.Storage;
using Tessaloom.Backend.Tests.Support;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// The heavy checks of the shared store, each on a PostgreSQL and a redis-server of its own:
/// <c>soak</c> runs two tessaloom-server processes under 64 clients, kills one with SIGKILL, stops
/// PostgreSQL and flushes Redis during the load, and checks every acknowledged write afterwards;
/// <c>migrate-check</c> migrates a SQLite database of many players and compares every rank.
/// </summary>
internal static class ScaleChecks
{
    /// <summary>
    /// Used in the request path of the soak and as the owner of the statistics that the migration
    /// check imports. The soak never creates this title, so the servers must already know it when
    /// they start.
    /// </summary>
    private const string Title = "tessaloom";

    public const string Usage = """
        Usage: tessaloom-backend-bench soak [--clients N] [--seconds S]
                 two tessaloom-server processes on one PostgreSQL + Redis, N clients (64) over both for S s (60),
                 then a SIGKILL of one instance, PostgreSQL stopped and started, Redis flushed, each under load.
               tessaloom-backend-bench migrate-check [--players N]
                 migrates a SQLite database of N players (100,000) and compares every position and rank.
        """;

    /// <summary>
    /// Returns 0 when all checks passed, 1 when one failed and 2 when an argument is unknown or the
    /// local servers can't be run. Both commands accept the options of the other and ignore them.
    /// Any command other than "soak" runs the migration check, so the caller must have validated
    /// the name.
    /// </summary>
    public static async Task<int> RunAsync(string command, string[] args)
    {
        int clients = 64, seconds = 60, players = 100_000;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances i past the value, so the loop goes on with the next option.
            // NumberStyles.None refuses signs, blanks and separators, and zero is refused as well:
            // "64" passes, while "+64", "1,000" and "0" throw.
            int Int() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
                ? v : throw new ArgumentException($"{args[i - 1]} needs a positive whole number.");
            switch (args[i])
            {
                case "--clients": clients = Int(); break;
                case "--seconds": seconds = Int(); break;
                case "--players": players = Int(); break;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'.\n{Usage}");
                    return 2;
            }
        }
        if (LocalServers.MissingReason() is { } missing)
        {
            Console.Error.WriteLine(missing);
            return 2;
        }
        string folder = Path.Combine(Path.GetTempPath(), "tessaloom-check-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            // The durability settings are on because the soak stops PostgreSQL and then expects
            // every acknowledged write to be there.
            await using LocalServers servers = await LocalServers.StartAsync(folder, new[] { "fsync = on", "synchronous_commit = on", "full_page_writes = on" });
            // The await must stay inside this block: returning the bare task would dispose the
            // servers while the check still runs. They are also disposed before the finally block
            // deletes the folder.
            return command == "soak" ? await SoakAsync(servers, folder, clients, seconds) : await MigrateCheckAsync(servers, folder, players);
        }
        finally
        {
            // Clean-up is best effort: a file still held open leaves the folder behind, but
            // doesn't change the result of the check.
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // ---- soak ---------------------------------------------------------------------------------

    private sealed class Player
    {
        public required int Index;
        public required string Ticket;
        public required string Id;
        /// <summary>
        /// Index of the instance where the client starts each phase. A move to the other instance
        /// lasts only for that phase, since it is kept in a local of LoadAsync.
        /// </summary>
        public int Preferred;
        /// <summary>
        /// The maxima start at -1, below any score the load can draw (0 and up), so the first post
        /// always replaces them. Sent values are raised before a request and acknowledged ones
        /// after a 200, so acknowledged never exceeds sent.
        /// </summary>
        public long MaxSent = -1, MaxAcked = -1, PlaysSent, PlaysAcked;
        /// <summary>
        /// Unavailable counts 503 answers and Errors every other failure, except those of an
        /// instance marked dead. Phase 3 allows the first and not the second.
        /// </summary>
        public long Errors, Unavailable;
    }

    private static async Task<int> SoakAsync(LocalServers servers, string folder, int clients, int seconds)
    {
        var instances = new Instance?[2];
        for (int i = 0; i < 2; i++)
            instances[i] = await Instance.StartAsync(servers, folder, i);
        // One connection per client to each server, so that after the kill all clients fit on the
        // survivor without queueing in the pool. The 15 s timeout is also the limit that phase 3
        // uses to tell a hanging request.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = TimeSpan.FromSeconds(15),
        };
        var players = new Player[clients];
        // Even clients log in at instance 0 and odd ones at instance 1, so 64 clients make 32
        // each. Their tickets are later used at either instance, which works only if sessions are
        // shared between them.
        for (int i = 0; i < clients; i++)
        {
            using JsonDocument login = await PostAsync(http, instances[i % 2]!.Url, "login/device", null, new { deviceId = $"soak-{i}", createAccount = true })
                                       ?? throw new InvalidOperationException("login failed");
            players[i] = new Player
            {
                Index = i,
                Preferred = i % 2,
                Ticket = login.RootElement.GetProperty("sessionTicket").GetString()!,
                Id = login.RootElement.GetProperty("playerId").GetString()!,
            };
        }
        bool ok = true;

        Console.WriteLine($"Phase 1: {clients} clients over two instances for {seconds} s");
        // The load must have ended before the checks below run: they compare separate reads, which
        // would differ while posts were still arriving.
        var (posts, reads, maxMs) = await LoadAsync(http, instances, players, TimeSpan.FromSeconds(seconds), null);
        long errors = players.Sum(p => p.Errors + p.Unavailable);
        Console.WriteLine($"  {posts:N0} posts ({posts / seconds:N0}/s), {reads:N0} reads, {errors} errors, slowest answer {maxMs:N0} ms");
        ok &= Check("no errors", errors == 0);
        // The await is evaluated before &= is applied, so this runs even if an earlier check
        // failed. It has to, because it also renews the tallies for the next phase.
        ok &= Check("every stored maximum and sum is what its client sent", await StoredEqualsSentAsync(servers, players, exact: true));
        ok &= Check("every page agrees between the instances", await PagesAgreeAsync(http, instances, players));

        Console.WriteLine("Phase 2: SIGKILL of instance 1 under load");
        Reset(players);
        var (posts2, _, maxMs2) = await LoadAsync(http, instances, players, TimeSpan.FromSeconds(20), async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(5));
            instances[1]!.Kill();
            Console.WriteLine("  instance 1 killed");
        });
        // A client leaves its preferred instance only when that one is dead, so those preferring
        // instance 0 stay there for the whole phase. Their failures therefore show whether the
        // survivor was disturbed.
        long onSurvivor = players.Where(p => p.Preferred == 0).Sum(p => p.Errors + p.Unavailable);
        Console.WriteLine($"  {posts2:N0} posts; errors on the surviving instance's clients: {onSurvivor}; slowest answer {maxMs2:N0} ms");
        ok &= Check("the other instance kept answering", onSurvivor == 0);
        // Writes the killed instance committed but never acknowledged reach the ranks through the sweep.
        await Task.Delay(ScaledEngineProvider.SessionRecheck + TimeSpan.FromSeconds(12));
        // Not exact: a write may have been committed just before the kill, without its answer
        // reaching the client.
        ok &= Check("every acknowledged write is there", await StoredEqualsSentAsync(servers, players, exact: false));
        ok &= Check("the ranks hold what the database holds", await RanksMatchDatabaseAsync(http, instances[0]!, servers, players));
        // The replacement listens on a new port and starts with Dead false. The later phases need
        // it, both for the clients that prefer instance 1 and for comparing pages between the two.
        instances[1] = await Instance.StartAsync(servers, folder, 1);

        Console.WriteLine("Phase 3: PostgreSQL stopped for 5 s under load");
        Reset(players);
        // The database goes away after about 5 s and is started again 5 s after it has stopped, so
        // within the 20 s there is load before, during and after the outage.
        var (posts3, _, maxMs3) = await LoadAsync(http, instances, players, TimeSpan.FromSeconds(20), async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(5));
            await servers.StopPostgresAsync();
            Console.WriteLine("  PostgreSQL stopped");
            await Task.Delay(TimeSpan.FromSeconds(5));
            await servers.StartPostgresAsync();
            Console.WriteLine("  PostgreSQL started");
        });
        long unavailable = players.Sum(p => p.Unavailable), other = players.Sum(p => p.Errors);
        Console.WriteLine($"  {posts3:N0} posts; 503 answers {unavailable:N0}, other failures {other}; slowest answer {maxMs3:N0} ms");
        // A request that hangs until the client's 15 s timeout is cancelled, counts under Errors
        // and is timed at about 15,000 ms, so it fails both halves of this condition.
        ok &= Check("only 503s while PostgreSQL was away, none hanging", other == 0 && maxMs3 < 15_000);
        ok &= Check("every acknowledged write is there", await StoredEqualsSentAsync(servers, players, exact: false));

        Console.WriteLine("Phase 4: Redis flushed under load");
        Reset(players);
        var (posts4, _, maxMs4) = await LoadAsync(http, instances, players, TimeSpan.FromSeconds(15), async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(5));
            // StackExchange.Redis refuses FLUSHALL unless the connection was opened with
            // allowAdmin=true.
            await using ConnectionMultiplexer mux = await ConnectionMultiplexer.ConnectAsync(servers.RedisAddress + ",allowAdmin=true");
            await mux.GetServer(servers.RedisAddress).FlushAllDatabasesAsync();
            Console.WriteLine("  Redis flushed");
        });
        long errors4 = players.Sum(p => p.Errors + p.Unavailable);
        Console.WriteLine($"  {posts4:N0} posts; errors {errors4}; slowest answer {maxMs4:N0} ms");
        ok &= Check("no errors", errors4 == 0);
        // Exact again, since losing Redis must not cost a single acknowledgement. This relies on
        // the check at the end of phase 3 having set sent and acknowledged to the same stored
        // values.
        ok &= Check("every acknowledged write is there", await StoredEqualsSentAsync(servers, players, exact: true));
        ok &= Check("the ranks came back from the database", await RanksMatchDatabaseAsync(http, instances[0]!, servers, players));
        ok &= Check("every page agrees between the instances", await PagesAgreeAsync(http, instances, players));

        foreach (Instance? i in instances)
            i?.Kill();
        Console.WriteLine(ok ? "soak: all checks passed" : "soak: FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Clears only the failure counts. The maxima and play counts carry on, because the stored
    /// values they are compared with also build up over the phases.
    /// </summary>
    private static void Reset(Player[] players)
    {
        foreach (Player p in players)
        {
            p.Errors = 0;
            p.Unavailable = 0;
        }
    }

    /// <summary>
    /// Hands the result back, so the caller can fold it into its total and still run the remaining
    /// checks.
    /// </summary>
    private static bool Check(string what, bool passed)
    {
        Console.WriteLine($"  {(passed ? "ok  " : "FAIL")} {what}");
        return passed;
    }

    /// <summary>
    /// Each client posts a score and a play and reads a page and its rank, in turn, at the instance it
    /// prefers; after a failure it tries the other one, as a load balancer would send it there.
    /// </summary>
    private static async Task<(long Posts, long Reads, double MaxMs)> LoadAsync(HttpClient http, Instance?[] instances, Player[] players, TimeSpan length, Func<Task>? fault)
    {
        // These totals are shared by all client tasks, so the counts go through Interlocked and
        // the maximum through a lock. A Player's fields need neither: only its own task writes
        // them, and they are read after Task.WhenAll.
        long posts = 0, reads = 0;
        double maxMs = 0;
        var maxLock = new object();
        var watch = Stopwatch.StartNew();
        // Started before the clients and not awaited here, so the fault strikes while they are
        // posting. Its delays count from the start of the load.
        Task faults = fault?.Invoke() ?? Task.CompletedTask;
        await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            var random = new Random(p.Index * 31 + (int)watch.ElapsedTicks);
            int at = p.Preferred;
            // The turn follows from k: 0 posts, 1 reads the top page, 2 posts, 3 reads around the
            // player, and so on. Failed requests and moves to the other instance use up a turn
            // too.
            for (long k = 0; watch.Elapsed < length && k < 1_000_000; k++)
            {
                Instance? target = instances[at];
                if (target is null || target.Dead)
                {
                    at = 1 - at;
                    continue;
                }
                int score = random.Next(0, 5_000_000);
                bool post = k % 2 == 0;
                if (post)
                {
                    // Recorded before the request goes out: if the answer is lost, the write may
                    // still have been stored, and the upper bound has to cover it.
                    p.MaxSent = Math.Max(p.MaxSent, score);
                    p.PlaysSent++;
                }
                long t0 = Stopwatch.GetTimestamp();
                int status;
                try
                {
                    status = post
                        ? await StatusAsync(http, target.Url, "statistics/update", p.Ticket, new { statistics = new object[] { new { statisticName = "score", value = score }, new { statisticName = "n_game_play", value = 1 } } })
                        : await StatusAsync(http, target.Url, k % 4 == 1 ? "leaderboard/get" : "leaderboard/around-player", p.Ticket, new { statisticName = "score", maxResultsCount = 24 });
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Kill sets Dead before it ends the process, so a connection broken by the
                    // kill is seen here as -1 and not as an error. With the instance alive, a
                    // failed connection or a timeout becomes 0 and counts as an error.
                    status = target.Dead ? -1 : 0;
                }
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Failed requests are timed as well, so a hanging one shows up in the maximum.
                lock (maxLock)
                    maxMs = Math.Max(maxMs, ms);
                if (status == 200)
                {
                    if (post)
                    {
                        p.MaxAcked = Math.Max(p.MaxAcked, score);
                        p.PlaysAcked++;
                        Interlocked.Increment(ref posts);
                    }
                    else
                    {
                        Interlocked.Increment(ref reads);
                    }
                    continue;
                }
                if (status == -1)
                {
                    // The instance is gone: the client goes to the other, as behind a load balancer.
                    at = 1 - at;
                    continue;
                }
                if (status == 503)
                    p.Unavailable++;
                else
                    p.Errors++;
                // Keeps a client from spinning on answers that fail at once, as 503s may during
                // the outage.
                await Task.Delay(50);
            }
        })));
        // Awaited last, so the phase doesn't end before the fault is complete, and an exception
        // thrown in it surfaces here.
        await faults;
        return (posts, reads, maxMs);
    }

    /// <summary>The database's values equal what was sent (exact), or lie between what was acknowledged and what was sent.</summary>
    private static async Task<bool> StoredEqualsSentAsync(LocalServers servers, Player[] players, bool exact)
    {
        var stored = await StoredAsync(servers);
        bool ok = true;
        foreach (Player p in players)
        {
            // A missing row leaves 0 in the out variable.
            stored.TryGetValue((p.Id, "score"), out long score);
            stored.TryGetValue((p.Id, "n_game_play"), out long plays);
            // Example for the range: a client had 700 acknowledged, then sent 900 and lost the
            // answer. Stored 700 and stored 900 are both right; 650 would be a lost write and 950
            // a value nobody sent.
            bool good = exact
                ? score == p.MaxSent && plays == p.PlaysSent && p.MaxAcked == p.MaxSent && p.PlaysAcked == p.PlaysSent
                : score >= p.MaxAcked && score <= p.MaxSent && plays >= p.PlaysAcked && plays <= p.PlaysSent;
            if (!good)
            {
                Console.WriteLine($"    player {p.Index}: stored score {score}, plays {plays}; sent {p.MaxSent}/{p.PlaysSent}, acknowledged {p.MaxAcked}/{p.PlaysAcked}");
                ok = false;
            }
        }
        // What could not be acknowledged (sent to a dying instance, or while PostgreSQL was away) is made good for the next phase.
        foreach (Player p in players)
        {
            // In that example, with 700 stored, both tallies go back to 700. This happens after a
            // failed check too, so one phase's mismatch is not reported again by the next.
            stored.TryGetValue((p.Id, "score"), out long score);
            stored.TryGetValue((p.Id, "n_game_play"), out long plays);
            p.MaxSent = p.MaxAcked = score;
            p.PlaysSent = p.PlaysAcked = plays;
        }
        return ok;
    }

    /// <summary>
    /// Reads PostgreSQL directly, so the check doesn't depend on the servers under test. The key is
    /// the player id with the statistic's name, and only version 0 is read.
    /// </summary>
    private static async Task<Dictionary<(string, string), long>> StoredAsync(LocalServers servers)
    {
        await using NpgsqlDataSource source = NpgsqlDataSource.Create(servers.ConnectionString());
        await using NpgsqlCommand cmd = source.CreateCommand(
            "SELECT p.player_id, d.name, v.value FROM statistic_values v JOIN players p ON p.id = v.player_ref JOIN statistic_definitions d ON d.id = v.statistic_id WHERE v.version = 0");
        var result = new Dictionary<(string, string), long>();
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            result[(r.GetString(0), r.GetString(1))] = r.GetInt64(2);
        return result;
    }

    /// <summary>
    /// Compares the raw JSON of the first 100 entries, so any difference in order, value or
    /// formatting counts. A failed request gives null and fails the check: on the first instance by
    /// the null test, on the second because null differs from the text.
    /// </summary>
    private static async Task<bool> PagesAgreeAsync(HttpClient http, Instance?[] instances, Player[] players)
    {
        foreach (string stat in new[] { "score", "n_game_play" })
        {
            string?[] pages = new string?[2];
            for (int i = 0; i < 2; i++)
            {
                using JsonDocument? doc = await PostAsync(http, instances[i]!.Url, "leaderboard/get", players[0].Ticket, new { statisticName = stat, maxResultsCount = 100 });
                pages[i] = doc?.RootElement.GetProperty("leaderboard").GetRawText();
            }
            if (pages[0] is null || pages[0] != pages[1])
                return false;
        }
        return true;
    }

    /// <summary>Each player's position in Redis is the one its stored value and seq give in the database.</summary>
    private static async Task<bool> RanksMatchDatabaseAsync(HttpClient http, Instance instance, LocalServers servers, Player[] players)
    {
        await using NpgsqlDataSource source = NpgsqlDataSource.Create(servers.ConnectionString());
        // row_number counts from 1 and the service's positions from 0, hence the - 1. Equal values
        // are ordered by seq, lowest first: values 50, 50, 40 with seq 8, 3, 5 give positions 1,
        // 0, 2.
        await using NpgsqlCommand cmd = source.CreateCommand(
            "SELECT p.player_id, row_number() OVER (ORDER BY v.value DESC, v.seq) - 1 FROM statistic_values v JOIN players p ON p.id = v.player_ref " +
            "JOIN statistic_definitions d ON d.id = v.statistic_id WHERE d.name = 'score' AND v.version = 0");
        var positions = new Dictionary<string, long>();
        await using (NpgsqlDataReader r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync())
                positions[r.GetString(0)] = r.GetInt64(1);
        foreach (Player p in players)
        {
            using JsonDocument? doc = await PostAsync(http, instance.Url, "leaderboard/around-player", p.Ticket, new { statisticName = "score" });
            // The request sets no maxResultsCount, and the first entry returned is taken as the
            // player's own.
            JsonElement entry = doc!.RootElement.GetProperty("leaderboard")[0];
            if (entry.GetProperty("position").GetInt64() != positions[p.Id])
            {
                Console.WriteLine($"    player {p.Index}: Redis says {entry.GetProperty("position").GetInt64()}, the database {positions[p.Id]}");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Returns any HTTP status without throwing, so the load can tell a 503 from other failures.
    /// Only broken connections and timeouts come out as exceptions.
    /// </summary>
    private static async Task<int> StatusAsync(HttpClient http, Uri url, string call, string? ticket, object body)
    {
        using HttpRequestMessage request = Request(url, call, ticket, body);
        using HttpResponseMessage response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return (int)response.StatusCode;
    }

    /// <summary>
    /// Null stands for any answer without a success status. The caller owns the document and
    /// disposes it.
    /// </summary>
    private static async Task<JsonDocument?> PostAsync(HttpClient http, Uri url, string call, string? ticket, object body)
    {
        using HttpRequestMessage request = Request(url, call, ticket, body);
        using HttpResponseMessage response = await http.SendAsync(request);
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        return response.IsSuccessStatusCode ? JsonDocument.Parse(bytes) : null;
    }

    private static HttpRequestMessage Request(Uri url, string call, string? ticket, object body)
    {
        // The relative path is resolved against the instance's root address, which ends in a
        // slash. Only the login goes without a ticket.
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(url, $"v1/titles/{Title}/{call}"))
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        if (ticket is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return request;
    }

    /// <summary>A tessaloom-server process on the shared store; the password reaches it through the environment only.</summary>
    private sealed class Instance
    {
        private readonly Process _process;

        private Instance(Process process, Uri url)
        {
            _process = process;
            Url = url;
        }

        public Uri Url { get; }
        /// <summary>
        /// Set by Kill alone. A server that crashes by itself is not marked, so its failures count
        /// as errors and fail the soak.
        /// </summary>
        public bool Dead { get; private set; }

        /// <summary>
        /// Returns only once the server answers its readiness check, so callers can send requests
        /// straight away.
        /// </summary>
        public static async Task<Instance> StartAsync(LocalServers servers, string folder, int n)
        {
            string server = Path.Combine(AppContext.BaseDirectory, "tessaloom-server.dll");
            if (!File.Exists(server))
                throw new FileNotFoundException("tessaloom-server.dll is not beside the bench; build src/Tessaloom.Server first.", server);
            int port = LocalServers.FreePort();
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { server, "--urls", $"http://127.0.0.1:{port}", "--redis", servers.RedisAddress, "--rate", "1000000", "--burst", "1000000",
                         "--login-rate", "1000000", "--login-burst", "1000000", "--account-rate", "1000000", "--account-burst", "1000000",
                         // the soak posts scores directly: it checks what survives a killed instance and a lost store, not the replayed games
                         "--verified-scores", "off" })
                psi.ArgumentList.Add(a);
            psi.Environment["TESSALOOM_STORE"] = "postgres:" + servers.ConnectionString() + ";Maximum Pool Size=40";
            Process p = Process.Start(psi)!;
            // The process id in the name gives the restarted instance 1 a log of its own, leaving
            // that of the killed one intact.
            var log = new StreamWriter(Path.Combine(folder, $"instance-{n}-{p.Id}.log")) { AutoFlush = true };
            // Both pipes have to be drained for as long as the server runs: a full pipe would
            // block its next write. The two tasks share one writer, hence the lock.
            _ = Task.Run(async () => { string? l; while ((l = await p.StandardOutput.ReadLineAsync()) is not null) lock (log) log.WriteLine(l); });
            _ = Task.Run(async () => { string? l; while ((l = await p.StandardError.ReadLineAsync()) is not null) lock (log) log.WriteLine(l); });
            var url = new Uri($"http://127.0.0.1:{port}/");
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            // 300 tries with 100 ms between them give at least 30 s, and more when requests run
            // into their 2 s timeout. A process that has already exited ends the wait early.
            for (int i = 0; i < 300; i++)
            {
                try
                {
                    if ((await http.GetAsync(new Uri(url, "health/ready"))).IsSuccessStatusCode)
                        return new Instance(p, url);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                }
                if (p.HasExited)
                    break;
                await Task.Delay(100);
            }
            throw new InvalidOperationException($"Instance {n} did not become ready (see {folder}).");
        }

        public void Kill()
        {
            // Must come before the kill: requests that break because of it look at this flag to
            // decide whether they count as errors.
            Dead = true;
            if (!_process.HasExited)
            {
                // SIGKILL: no shutdown, no flushing, as a machine that dies.
                _process.Kill();
                _process.WaitForExit(10_000);
            }
        }
    }

    // ---- migration ------------------------------------------------------------------------------

    private static async Task<int> MigrateCheckAsync(LocalServers servers, string folder, int count)
    {
        string db = Path.Combine(folder, "big.db");
        // The fixed seed gives the same values in each run, so a mismatch can be reproduced.
        var random = new Random(7);
        int[] values = Enumerable.Range(0, count).Select(_ => random.Next(0, 200_000)).ToArray(); // many ties
        // One instant serves the import and both version lookups, so the daily version stays the
        // same even if the day changes during the run.
        DateTimeOffset now = DateTimeOffset.UtcNow;
        var watch = Stopwatch.StartNew();
        using (SqliteBackendStore store = SqliteBackendStore.Open(db, TimeSpan.FromSeconds(5)))
        {
            await store.EnsureTitleAsync(Title, now);
            await store.ImportPlayersWithStatisticAsync(Title, "score", count, i => values[i], now);
            // Only the first tenth of the players get a daily value, a third of their score
            // rounded down: of 100,000 players 10,000, and a score of 200 becomes 66.
            await store.ImportPlayersWithStatisticAsync(Title, "score_daily", count / 10, i => values[i] / 3, now);
        }
        Console.WriteLine($"SQLite database of {count:N0} + {count / 10:N0} players made in {watch.Elapsed.TotalSeconds:0.0} s");

        List<RankedEntry> sqliteScore, sqliteDaily;
        long statScore, statDaily;
        // The expected order is read from the reopened file before the copy, so it reflects what
        // was really stored.
        using (SqliteBackendStore store = SqliteBackendStore.Open(db, TimeSpan.FromSeconds(5)))
        {
            var defs = store.GetStatisticDefinitions(Title);
            statScore = defs.First(d => d.Name == "score").Id;
            statDaily = defs.First(d => d.Name == "score_daily").Id;
            int daily = defs.First(d => d.Name == "score_daily").VersionAt(now);
            sqliteScore = Ordered(store.LoadStatisticEntries(statScore, 0));
            sqliteDaily = Ordered(store.LoadStatisticEntries(statDaily, daily));
        }

        watch.Restart();
        SqliteToPostgres.Counts counts = await SqliteToPostgres.CopyAsync(db, servers.ConnectionString(), null, CancellationToken.None);
        Console.WriteLine($"Migrated in {counts.Took.TotalSeconds:0.0} s: " + string.Join(", ", counts.Tables.Select(t => $"{t.Table} {t.Rows:N0}")));

        // The ranks as the shared store serves them: Redis built from the copied rows, read page by page.
        var provider = new ScaledEngineProvider(servers.ConnectionString(), servers.RedisAddress);
        var options = new BackendOptions { Urls = "http://127.0.0.1:0", SeedTitleId = Title };
        await using BackendEngines engines = await provider.OpenAsync(options, NullLogger.Instance, CancellationToken.None);
        bool ok = true;
        foreach (var (name, expected) in new[] { ("score", sqliteScore), ("score_daily", sqliteDaily) })
        {
            Core.StatisticDefinition def = engines.Store.GetStatisticDefinitions(Title).First(d => d.Name == name);
            int version = def.VersionAt(now);
            var served = new List<RankedEntry>(expected.Count);
            // Reads the whole ranking in steps of 100, so 10,000 entries take 100 calls.
            // SequenceEqual then compares order as well as content.
            for (int start = 0; start < expected.Count; start += 100)
                served.AddRange(await engines.Ranks!.PageAsync(def, version, start, 100));
            bool same = served.Count == expected.Count && served.SequenceEqual(expected);
            int checkedRanks = 0;
            // Samples 200 positions at even distances: with 100,000 entries 0, 500, 1,000 up to
            // 99,500. The product is taken as long because 199 times a count above about 10.8
            // million no longer fits an int.
            foreach (int i in Enumerable.Range(0, 200).Select(k => (int)((long)k * expected.Count / 200)))
            {
                // A window of one entry must start at the player's own position and hold just that
                // player. Single throws if there is any other number of entries.
                var (first, around) = await engines.Ranks!.AroundAsync(def, version, expected[i].PlayerRef, 1);
                same &= first == i && around.Single() == expected[i];
                checkedRanks++;
            }
            Console.WriteLine($"  {(same ? "ok  " : "FAIL")} {name}: {served.Count:N0} positions and {checkedRanks} ranks equal before and after");
            ok &= same;
        }
        Console.WriteLine(ok ? "migrate-check: all checks passed" : "migrate-check: FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Sorts the given list in place and returns the same one. The order, ties included, is that of
    /// RankedEntry.Compare, which the served pages must reproduce.
    /// </summary>
    private static List<RankedEntry> Ordered(List<RankedEntry> rows)
    {
        rows.Sort(static (a, b) => RankedEntry.Compare(a, b));
        return rows;
    }
}
