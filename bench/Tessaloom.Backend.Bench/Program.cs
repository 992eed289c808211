using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using StackExchange.Redis;
using Tessaloom.Backend;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// Leaderboard load test: a million imported players, score posts from many concurrent HTTP clients,
/// latency of pages and ranks over HTTP, and the same work on a Redis sorted set as the yardstick.
/// Every loop is bounded in time and count; everything runs on loopback.
/// </summary>
public static class Program
{
    private const string Title = "tessaloom";
    private static readonly int[] PageStarts = { 0, 500_000, 999_976 };

    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "login")
            return await LoginBench.RunAsync(args[1..]);
        Settings s;
        try
        {
            s = Settings.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Settings.Usage);
            return 2;
        }
        if (s.Help)
        {
            Console.WriteLine(Settings.Usage);
            return 0;
        }

        string folder = Path.Combine(Path.GetTempPath(), "tessaloom-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var report = new Report();
        try
        {
            int[] values = MakeValues(s.Players);
            int[] starts = PageStarts.Select(p => Math.Clamp(p, 0, Math.Max(0, s.Players - 24))).Distinct().ToArray();
            await RunOursAsync(s, folder, values, starts, report);
            // Our service's garbage would otherwise be collected while the Redis client is timed.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            if (s.Redis)
                await RunRedisAsync(s, folder, values, starts, report);
            else
                report.Note("Redis reference skipped (--no-redis).");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        report.Print(s);
        return 0;
    }

    /// <summary>Scores spread so that ties happen, as on a real board.</summary>
    private static int[] MakeValues(int n)
    {
        var random = new Random(12345);
        var values = new int[n];
        for (int i = 0; i < n; i++)
            values[i] = random.Next(0, 5_000_000);
        return values;
    }

    // ---- our service --------------------------------------------------------------------------

    private static async Task RunOursAsync(Settings s, string folder, int[] values, int[] starts, Report report)
    {
        string db = Path.Combine(folder, "bench.db");
        Console.WriteLine($"Importing {s.Players:N0} players into {db} ...");
        var watch = Stopwatch.StartNew();
        using (SqliteBackendStore store = SqliteBackendStore.Open(db, TimeSpan.FromSeconds(5)))
        {
            await store.EnsureTitleAsync(Title, DateTimeOffset.UtcNow);
            await store.ImportPlayersWithStatisticAsync(Title, "score", s.Players, i => values[i], DateTimeOffset.UtcNow);
        }
        report.Add("ours", "bulk load of players + scores", watch.Elapsed.TotalSeconds, "s", null);
        Console.WriteLine($"  done in {watch.Elapsed.TotalSeconds:0.0} s ({new FileInfo(db).Length / 1024 / 1024} MiB)");

        await using BackendHost host = BackendHost.Start(new BackendOptions
        {
            DatabasePath = db,
            Urls = "http://127.0.0.1:0",
            SeedTitleId = Title,
            // The load test drives each ticket far past what one player would send.
            RateLimitPerSecond = 1_000_000,
            RateLimitBurst = 1_000_000,
        });
        Uri baseUri = await host.Ready;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = s.Clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = baseUri,
            Timeout = TimeSpan.FromSeconds(30),
        };

        var tickets = new string[s.Clients];
        for (int i = 0; i < s.Clients; i++)
        {
            using JsonDocument login = await PostAsync(http, "login/device", null, new { deviceId = $"bench-{i}", createAccount = true });
            tickets[i] = login.RootElement.GetProperty("sessionTicket").GetString()!;
        }

        watch.Restart();
        using (await PostAsync(http, "leaderboard/get", tickets[0], new { statisticName = "score", startPosition = 0, maxResultsCount = 1 })) { }
        report.Add("ours", "first page (loads the rank index)", watch.Elapsed.TotalMilliseconds, "ms", null);
        for (int i = 0; i < s.Clients; i++)
            using (await PostAsync(http, "statistics/update", tickets[i], new { statistics = new[] { new { statisticName = "score", value = 2_500_000 + i } } })) { }

        // Score posts: what the game sends at game over, three statistics in one request.
        Console.WriteLine($"Posting scores from {s.Clients} clients for {s.Seconds} s ...");
        var (posts, postErrors, postLatencies, postElapsed) = await RunConcurrentAsync(s, async (client, random) =>
        {
            int score = random.Next(0, 5_000_000);
            using var _ = await PostAsync(http, "statistics/update", tickets[client], new
            {
                statistics = new[]
                {
                    new { statisticName = "score", value = score },
                    new { statisticName = "score_daily", value = score },
                    new { statisticName = "score_weekly", value = score },
                },
            });
        });
        report.Add("ours", $"score posts/s ({s.Clients} clients, 3 statistics each)", posts / postElapsed, "/s", null);
        report.Add("ours", "score post latency p50 / p99", Percentile(postLatencies, 50), "ms", Percentile(postLatencies, 99));
        if (postErrors > 0)
            report.Note($"{postErrors} score posts failed.");

        foreach (int start in starts)
        {
            double[] lat = await SampleAsync(s.Samples, async () =>
            {
                using var _ = await PostAsync(http, "leaderboard/get", tickets[0], new { statisticName = "score", startPosition = start, maxResultsCount = 24 });
            });
            report.Add("ours", $"page of 24 at {start:N0} p50 / p99", Percentile(lat, 50), "ms", Percentile(lat, 99), $"page {start}");
        }
        int next = 0;
        double[] rank = await SampleAsync(s.Samples, async () =>
        {
            string ticket = tickets[next++ % tickets.Length];
            using var _ = await PostAsync(http, "leaderboard/around-player", ticket, new { statisticName = "score", maxResultsCount = 1 });
        });
        report.Add("ours", "rank (around player, 1 entry) p50 / p99", Percentile(rank, 50), "ms", Percentile(rank, 99), "rank");

        // A page under write load: the case of a busy evening.
        int middle = starts[starts.Length / 2];
        using (var stop = new CancellationTokenSource())
        {
            Task load = Task.WhenAll(Enumerable.Range(1, Math.Min(16, s.Clients - 1)).Select(c => Task.Run(async () =>
            {
                var random = new Random(c);
                for (int i = 0; i < 1_000_000 && !stop.IsCancellationRequested; i++)
                    using (await PostAsync(http, "statistics/update", tickets[c], new { statistics = new[] { new { statisticName = "score", value = random.Next(5_000_000) } } })) { }
            })));
            double[] busy = await SampleAsync(s.Samples, async () =>
            {
                using var _ = await PostAsync(http, "leaderboard/get", tickets[0], new { statisticName = "score", startPosition = middle, maxResultsCount = 24 });
            });
            stop.Cancel();
            await load;
            report.Add("ours", $"page of 24 at {middle:N0} while 16 clients post, p50 / p99", Percentile(busy, 50), "ms", Percentile(busy, 99));
        }
        report.Add("ours", "process working set", Process.GetCurrentProcess().WorkingSet64 / 1024.0 / 1024.0, "MiB", null);
    }

    private static async Task<JsonDocument> PostAsync(HttpClient http, string call, string? ticket, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/titles/{Title}/{call}")
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        if (ticket is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using HttpResponseMessage response = await http.SendAsync(request);
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{call} answered {(int)response.StatusCode}: {Encoding.UTF8.GetString(bytes)}");
        return JsonDocument.Parse(bytes);
    }

    // ---- redis --------------------------------------------------------------------------------

    private static async Task RunRedisAsync(Settings s, string folder, int[] values, int[] starts, Report report)
    {
        string? server = FindOnPath("redis-server");
        if (server is null)
        {
            report.Note("redis-server was not found (apt-get install -y redis-server); Redis reference not measured.");
            return;
        }
        int port = FreePort();
        string dir = Path.Combine(folder, "redis");
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo(server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dir, "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            psi.ArgumentList.Add(a);
        using Process redis = Process.Start(psi)!;
        _ = redis.StandardOutput.ReadToEndAsync();
        _ = redis.StandardError.ReadToEndAsync();
        try
        {
            ConnectionMultiplexer? mux = null;
            for (int i = 0; i < 100 && mux is null; i++)
            {
                try
                {
                    mux = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port},abortConnect=true,connectTimeout=1000,allowAdmin=true");
                }
                catch (RedisConnectionException)
                {
                    await Task.Delay(100);
                }
            }
            if (mux is null)
            {
                report.Note("redis-server did not come up; Redis reference not measured.");
                return;
            }
            using (mux)
            {
                IDatabase rdb = mux.GetDatabase();
                const string key = "lb:score";
                Console.WriteLine($"ZADD of {s.Players:N0} members to redis-server {redis.Id} on port {port} ...");
                var watch = Stopwatch.StartNew();
                const int batch = 10_000;
                for (int i = 0; i < s.Players; i += batch)
                {
                    int n = Math.Min(batch, s.Players - i);
                    var entries = new SortedSetEntry[n];
                    for (int k = 0; k < n; k++)
                        entries[k] = new SortedSetEntry("p" + (i + k).ToString(CultureInfo.InvariantCulture), values[i + k]);
                    await rdb.SortedSetAddAsync(key, entries);
                }
                report.Add("redis", "bulk load of players + scores", watch.Elapsed.TotalSeconds, "s", null);

                var (adds, addErrors, addLatencies, addElapsed) = await RunConcurrentAsync(s, async (client, random) =>
                {
                    int score = random.Next(0, 5_000_000);
                    // The same three boards the game posts to.
                    Task a = rdb.SortedSetAddAsync(key, "bench" + client, score, SortedSetWhen.GreaterThan);
                    Task b = rdb.SortedSetAddAsync(key + ":daily", "bench" + client, score, SortedSetWhen.GreaterThan);
                    Task c = rdb.SortedSetAddAsync(key + ":weekly", "bench" + client, score, SortedSetWhen.GreaterThan);
                    await Task.WhenAll(a, b, c);
                });
                report.Add("redis", $"score posts/s ({s.Clients} clients, 3 ZADD GT each)", adds / addElapsed, "/s", null);
                report.Add("redis", "score post latency p50 / p99", Percentile(addLatencies, 50), "ms", Percentile(addLatencies, 99));
                if (addErrors > 0)
                    report.Note($"{addErrors} redis posts failed.");

                foreach (int start in starts)
                {
                    double[] lat = await SampleAsync(s.Samples, () => rdb.SortedSetRangeByRankWithScoresAsync(key, start, start + 23, Order.Descending));
                    report.Add("redis", $"ZREVRANGE 24 at {start:N0} p50 / p99", Percentile(lat, 50), "ms", Percentile(lat, 99), $"page {start}");
                }
                int next = 0;
                double[] rank = await SampleAsync(s.Samples, () => rdb.SortedSetRankAsync(key, "bench" + (next++ % s.Clients), Order.Descending));
                report.Add("redis", "ZREVRANK p50 / p99", Percentile(rank, 50), "ms", Percentile(rank, 99), "rank");
                report.Add("redis", "redis-server memory (used_memory)", await UsedMemoryMiBAsync(mux, port), "MiB", null);
            }
        }
        finally
        {
            if (!redis.HasExited)
            {
                redis.Kill();
                redis.WaitForExit(10_000);
            }
        }
    }

    private static async Task<double> UsedMemoryMiBAsync(ConnectionMultiplexer mux, int port)
    {
        var info = await mux.GetServer($"127.0.0.1:{port}").InfoAsync("memory");
        foreach (var group in info)
            foreach (var pair in group)
                if (pair.Key == "used_memory")
                    return long.Parse(pair.Value, CultureInfo.InvariantCulture) / 1024.0 / 1024.0;
        return double.NaN;
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    // ---- measuring ----------------------------------------------------------------------------

    /// <summary>Runs the operation from N concurrent clients until the time or the request budget is spent.</summary>
    private static async Task<(long Done, long Errors, double[] Latencies, double Seconds)> RunConcurrentAsync(Settings s, Func<int, Random, Task> operation)
    {
        long done = 0, errors = 0, budget = s.MaxPosts;
        var deadline = Stopwatch.StartNew();
        var perClient = new List<double>[s.Clients];
        await Task.WhenAll(Enumerable.Range(0, s.Clients).Select(client => Task.Run(async () =>
        {
            var random = new Random(client * 7919);
            var lat = perClient[client] = new List<double>();
            while (deadline.Elapsed.TotalSeconds < s.Seconds && Interlocked.Decrement(ref budget) >= 0)
            {
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    await operation(client, random);
                    Interlocked.Increment(ref done);
                    lat.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                catch (Exception)
                {
                    Interlocked.Increment(ref errors);
                }
            }
        })));
        return (done, errors, perClient.SelectMany(l => l).ToArray(), deadline.Elapsed.TotalSeconds);
    }

    private static async Task<double[]> SampleAsync(int samples, Func<Task> operation)
    {
        for (int i = 0; i < Math.Min(200, samples); i++)
            await operation();
        var lat = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            await operation();
            lat[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return lat;
    }

    private static double Percentile(double[] values, double p)
    {
        if (values.Length == 0)
            return double.NaN;
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    // ---- settings and report ------------------------------------------------------------------

    private sealed class Settings
    {
        public int Players = 1_000_000;
        public int Clients = 64;
        public double Seconds = 10;
        public long MaxPosts = 2_000_000;
        public int Samples = 5_000;
        public bool Redis = true;
        public bool Help;

        public const string Usage = """
            Usage: tessaloom-backend-bench [--players N] [--clients N] [--seconds S] [--max-posts N] [--samples N] [--no-redis]
              Defaults: 1,000,000 players, 64 clients, 10 s of posting (at most 2,000,000 posts), 5,000 samples per latency.
              The Redis reference needs redis-server on the PATH (Debian: apt-get install -y redis-server).
            """;

        public static Settings Parse(string[] args)
        {
            var s = new Settings();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
                int Int() => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : throw new ArgumentException($"{a} needs a positive whole number.");
                switch (a)
                {
                    case "--players": s.Players = Int(); break;
                    case "--clients": s.Clients = Int(); break;
                    case "--seconds": s.Seconds = Int(); break;
                    case "--max-posts": s.MaxPosts = Int(); break;
                    case "--samples": s.Samples = Int(); break;
                    case "--no-redis": s.Redis = false; break;
                    case "--help" or "-h": s.Help = true; break;
                    default: throw new ArgumentException($"Unknown argument '{a}'.");
                }
            }
            return s;
        }
    }

    private sealed class Report
    {
        private readonly List<(string System, string What, double Value, string Unit, double? Second, string? Pair)> _rows = new();
        private readonly List<string> _notes = new();

        public void Add(string system, string what, double value, string unit, double? second, string? pair = null) =>
            _rows.Add((system, what, value, unit, second, pair));

        public void Note(string note) => _notes.Add(note);

        public void Print(Settings s)
        {
            Console.WriteLine();
            Console.WriteLine($"Leaderboard benchmark: {s.Players:N0} players, {s.Clients} clients, {Environment.ProcessorCount} cores, {s.Samples:N0} samples per latency");
            Console.WriteLine();
            Console.WriteLine($"| {"system",-6} | {"measure",-56} | {"value",-22} |");
            Console.WriteLine($"|{new string('-', 8)}|{new string('-', 58)}|{new string('-', 24)}|");
            foreach (var r in _rows)
            {
                string value = r.Second is { } p99 ? $"{r.Value:0.000} / {p99:0.000} {r.Unit}" : $"{r.Value:#,0.0} {r.Unit}";
                Console.WriteLine($"| {r.System,-6} | {r.What,-56} | {value,-22} |");
            }
            var ours = _rows.Where(r => r.System == "ours" && r.Pair is not null).ToList();
            var redis = _rows.Where(r => r.System == "redis" && r.Pair is not null).ToDictionary(r => r.Pair!);
            if (redis.Count > 0)
            {
                Console.WriteLine();
                Console.WriteLine($"| {"ours / redis",-30} | {"p50",-8} | {"p99",-8} |");
                Console.WriteLine($"|{new string('-', 32)}|{new string('-', 10)}|{new string('-', 10)}|");
                foreach (var o in ours)
                {
                    if (!redis.TryGetValue(o.Pair!, out var r))
                        continue;
                    Console.WriteLine($"| {o.Pair,-30} | {o.Value / r.Value,8:0.0} | {o.Second!.Value / r.Second!.Value,8:0.0} |");
                }
                var op = _rows.FirstOrDefault(r => r.System == "ours" && r.What.StartsWith("score posts/s", StringComparison.Ordinal));
                var rp = _rows.FirstOrDefault(r => r.System == "redis" && r.What.StartsWith("score posts/s", StringComparison.Ordinal));
                if (op.What is not null && rp.What is not null)
                    Console.WriteLine($"| {"score posts/s",-30} | {op.Value / rp.Value,8:0.00} | {"",-8} |");
            }
            foreach (string n in _notes)
                Console.WriteLine("Note: " + n);
        }
    }
}
