/*
 * Measures a server's start against a shared PostgreSQL and Redis while it has to rebuild the
 * board. RunAsync starts both stores, imports the players once, then for each round and server
 * empties Redis and awaits StartOnceAsync. That method polls for readiness while two background
 * tasks, one sending PINGs to Redis and one asking for pages, record how long answers take; a
 * shared cancellation source ends both. The figures come back as a Run, to which RunAsync adds the
 * CPU time of Redis before it prints the summary.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using StackExchange.Redis;
using Tessaloom.Backend.Scale;
using Tessaloom.Backend.Tests.Support;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// "ready --scaled N [--server PATH]... [--runs R] [--port-base P]": the shared store's start to ready
/// on an empty Redis. PostgreSQL and a redis-server of the bench's own hold N players with a score;
/// before every start Redis is emptied, so the server builds the board into Redis from the database.
/// It times the server's start to the first 200 of /health/ready, reads the server's own figures for
/// the build, and asks for a page every 50 ms meanwhile: each answer's status and time, so that a
/// request that hangs on the build shows. With two servers the runs alternate, one warm-up each first.
/// </summary>
internal static class ReadyScaledBench
{
    /// <summary>
    /// For the modes that run the real server beside a PostgreSQL and a redis-server of their own: false (and
    /// why, on the error stream) when those cannot be started here; the bench's own build of the server when
    /// none was named.
    /// </summary>
    internal static bool CanRunServers(List<string> servers)
    {
        // Rewords the reason for this bench; if the phrase is not in it, Replace leaves the text
        // as it is.
        if (LocalServers.MissingReason() is { } missing)
        {
            Console.Error.WriteLine(missing.Replace("the PostgreSQL + Redis runs of the service tests are skipped", "the shared store cannot be measured"));
            return false;
        }
        // Adds to the caller's own list, so the caller sees the default server after the call.
        if (servers.Count == 0)
            servers.Add(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "tessaloom-server.exe" : "tessaloom-server"));
        return true;
    }

    private const string Title = "tessaloom";
    private static readonly Regex Loaded = new(@"Rank indexes of (\d+) boards loaded in (\d+) ms", RegexOptions.Compiled);
    /// <summary>
    /// Tried on a line that Built has matched. The third group is optional and takes what follows
    /// the semicolon up to a closing parenthesis: "rows read by 40 ms, sorted by 55 ms" gives 40
    /// and 55 and leaves it unset.
    /// </summary>
    private static readonly Regex Phases = new(@"rows read by (\d+) ms, sorted by (\d+) ms(?:; ([^)]+))?", RegexOptions.Compiled);
    /// <summary>
    /// Group 1 is the number of entries, checked against the number of players; group 2 is the
    /// build time.
    /// </summary>
    private static readonly Regex Built = new(@"Ranks of statistic score version \d+ loaded into Redis from the database: (\d+) entries in (\d+) ms", RegexOptions.Compiled);

    /// <summary>
    /// Returns 0 when all runs are done, 2 when the arguments are wrong or the stores cannot be
    /// started here, and 1 when a board was built with the wrong number of entries.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        int players = 0, runs = 5, portBase = 47_100;
        var servers = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own i forward, so the value is not read again as a flag. A missing
            // value ends the run with an ArgumentException, not with exit code 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--scaled": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--server": servers.Add(Path.GetFullPath(Next())); break;
                case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--port-base": portBase = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"Unknown argument {a}");
                    return 2;
            }
        }
        // Catches a missing --scaled as well as a zero or negative count, since players starts at
        // 0; the count is a divisor further down.
        if (players <= 0)
        {
            Console.Error.WriteLine("Usage: ready --scaled PLAYERS [--server PATH]... [--runs N] [--port-base P]");
            return 2;
        }
        if (!CanRunServers(servers))
            return 2;

        Console.WriteLine("Starting PostgreSQL and Redis ...");
        // FreePort tries 100 ports from its start, so the steps of 100 keep the searches apart: by
        // default 47100 to 47199 and 47200 to 47299 for the stores, and 47300 to 47399 for the
        // servers.
        await using LocalServers local = await LocalServers.StartAsync(null, ScaledInstances.PostgresSettings, (FreePort(portBase), FreePort(portBase + 100)));
        string connection = local.ConnectionString();
        var watch = Stopwatch.StartNew();
        int[] values = Program.MakeValues(players);
        // The database is filled once for all the runs. The time printed includes making the
        // scores.
        await ScaledInstances.ImportScoredPlayersAsync(local, connection, players, i => values[i]);
        Console.WriteLine($"  {players:N0} players imported in {watch.Elapsed.TotalSeconds:0.0} s");

        // StackExchange.Redis refuses to flush a server unless the connection was opened with
        // allowAdmin.
        await using ConnectionMultiplexer redis = await ConnectionMultiplexer.ConnectAsync(local.RedisAddress + ",allowAdmin=true");
        var results = servers.ToDictionary(s => s, _ => new List<Run>());
        var redisTree = new ProcessTreeCpu("redis-server 127.0.0.1:" + local.RedisPort);
        // Long enough for a page that waits on the build to be timed to its answer; past 30
        // seconds it is recorded as status 0.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        for (int run = -1; run < runs; run++)
        {
            foreach (string server in servers)
            {
                // Flushed before the first CPU reading, so that the cost of emptying Redis is not
                // charged to the server's start.
                await redis.GetServer(local.RedisAddress).FlushAllDatabasesAsync();
                TimeSpan redisCpu = redisTree.Read();
                Run r = await StartOnceAsync(server, connection, local.RedisAddress, FreePort(portBase + 200), http, redis);
                // The difference spans the whole StartOnceAsync call, including the wait for late
                // log lines and the stopping of the server.
                r = r with { RedisCpuMs = (redisTree.Read() - redisCpu).TotalMilliseconds };
                Console.WriteLine($"  {(run < 0 ? "warm-up" : "run " + (run + 1))}  {server}: ready in {r.ReadyMs:0} ms; board built in {Show(r.BuildMs)} ms{r.Phases}, " +
                                  $"rank indexes loaded in {Show(r.LoadMs)} ms; redis-server CPU {r.RedisCpuMs:0} ms; longest PING {r.LongestPingMs:0} ms; pages meanwhile: {r.Pages}");
                // Times for a board of another size could not be compared, so a mismatch ends the
                // bench, in the warm-up too. With no build line seen, Entries is null and the
                // check is passed over.
                if (r.Entries is { } n && n != players)
                {
                    Console.Error.WriteLine($"  the board was built with {n:N0} entries, not {players:N0}");
                    return 1;
                }
                if (run >= 0)
                    results[server].Add(r);
            }
        }
        Console.WriteLine();
        Console.WriteLine($"Shared store, start to ready on an empty Redis, {players:N0} players ({runs} runs each; min / median / max; " +
                          $"{Environment.ProcessorCount} cores shared with other work, load average {LoadAverage()}):");
        foreach (string server in servers)
        {
            List<Run> rs = results[server];
            Console.WriteLine($"  {server}");
            // Runs without a build line are left out of the build figures. Milliseconds times 1000
            // over players gives microseconds each: 500 ms for 1,000,000 players is 0.50.
            Console.WriteLine($"    start to /health/ready 200: {Stats(rs.Select(r => r.ReadyMs))} ms; board built into Redis: {Stats(rs.Where(r => r.BuildMs is not null).Select(r => r.BuildMs!.Value))} ms " +
                              $"({Stats(rs.Where(r => r.BuildMs is not null).Select(r => r.BuildMs!.Value * 1000 / players), "0.00")} µs a player); redis-server CPU from start to ready: {Stats(rs.Select(r => r.RedisCpuMs))} ms");
            Console.WriteLine($"    page answers before ready: {rs.Sum(r => r.PageCount)}, slowest {Stats(rs.Select(r => r.SlowestPageMs))} ms; statuses {string.Join(", ", rs.SelectMany(r => r.Statuses).GroupBy(x => x).OrderBy(g => g.Key).Select(g => $"{g.Key} ×{g.Count()}"))}");
            Console.WriteLine($"    longest answer to a PING sent to Redis every 10 ms from start to ready: {Stats(rs.Select(r => r.LongestPingMs))} ms");
        }
        if (servers.Count == 2)
        {
            // Zip pairs the runs by position, and every counted round adds one Run per server, so
            // each ratio compares neighbours in time.
            double[] ratios = results[servers[1]].Zip(results[servers[0]], (b, a) => b.ReadyMs / a.ReadyMs).ToArray();
            Console.WriteLine($"  second / first, start to ready, run by run: {Stats(ratios, "0.00")}");
        }
        return 0;
    }

    /// <summary>
    /// What one start measured. BuildMs, LoadMs and Entries are null when the server's log line for
    /// them was not seen; a status of 0 stands for a page request that timed out.
    /// </summary>
    private sealed record Run(double ReadyMs, double? BuildMs, double? LoadMs, List<int> Statuses, double SlowestPageMs)
    {
        /// <summary>How long Redis kept the bench's PING waiting at most: how long it answered no one.</summary>
        public double LongestPingMs { get; init; }
        /// <summary>
        /// Runs parallel to Statuses: the same index is the same request, which Pages relies on
        /// when it zips the two.
        /// </summary>
        public List<double> PageMs { get; init; } = new();
        public double RedisCpuMs { get; init; }
        public long? Entries { get; init; }
        public string Phases { get; init; } = "";

        public int PageCount => Statuses.Count;
        /// <summary>
        /// Groups by status in ascending order, then lists each request: 200, 503, 200 starts as
        /// "200 ×2, 503 ×1".
        /// </summary>
        public string Pages => Statuses.Count == 0 ? "none asked" :
            $"{string.Join(", ", Statuses.GroupBy(x => x).OrderBy(g => g.Key).Select(g => $"{g.Key} ×{g.Count()}"))}, slowest {SlowestPageMs:0} ms " +
            $"(each: {string.Join(", ", Statuses.Zip(PageMs, (s, ms) => $"{s} {ms:0}"))})";
    }

    /// <summary>
    /// The first port from <paramref name="from"/> on that nothing listens on or holds: the range may be
    /// inside the system's range of local ports, which outgoing connections take.
    /// </summary>
    internal static int FreePort(int from)
    {
        // Binding is the test: a SocketException means the port is taken, and the next one is
        // tried. The listener is released on return, so the caller can use the port.
        for (int port = from; port < from + 100; port++)
        {
            try
            {
                using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, port);
                l.Start();
                return port;
            }
            catch (System.Net.Sockets.SocketException)
            {
            }
        }
        throw new InvalidOperationException($"No free port from {from} on.");
    }

    private static string Show(double? ms) => ms is { } v ? v.ToString("0", CultureInfo.InvariantCulture) : "?";

    internal static string LoadAverage()
    {
        // The first field of this Linux file is the one-minute average. On a system without it the
        // read throws a kind of IOException, and the report shows a question mark.
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static string Stats(IEnumerable<double> values, string format = "0")
    {
        // Sorting copies the values, so the caller's order, which the run-by-run ratios need, is
        // kept. With two values the middle figure is the larger one.
        double[] sorted = values.OrderBy(x => x).ToArray();
        if (sorted.Length == 0)
            return "-";
        return $"{sorted[0].ToString(format, CultureInfo.InvariantCulture)} / {sorted[sorted.Length / 2].ToString(format, CultureInfo.InvariantCulture)} / {sorted[^1].ToString(format, CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// Starts one server, watches it until it is ready and stops it again. The caller must have
    /// emptied Redis; it also fills in RedisCpuMs, which cannot be known here. Throws, with the
    /// last ten output lines, if the process exits or is not ready after 120 seconds.
    /// </summary>
    private static async Task<Run> StartOnceAsync(string server, string connection, string redis, int port, HttpClient http, ConnectionMultiplexer probe)
    {
        var psi = new ProcessStartInfo(server) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "serve", "--urls", $"http://127.0.0.1:{port}", "--redis", redis, "--metrics-urls", "none" })
            psi.ArgumentList.Add(a);
        // The password stays off the command line.
        psi.Environment["TESSALOOM_STORE"] = "postgres:" + connection;
        // Set by the output handler on other threads while the polling loop runs.
        double? loadMs = null, buildMs = null;
        long? built = null;
        string phases = "";
        var output = new List<string>();
        var watch = Stopwatch.StartNew();
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("The server did not start.");
        void OnLine(object _, DataReceivedEventArgs e)
        {
            if (e.Data is null)
                return;
            lock (output)
                output.Add(e.Data);
            if (Loaded.Match(e.Data) is { Success: true } m)
                loadMs = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            if (Built.Match(e.Data) is { Success: true } b)
            {
                buildMs = double.Parse(b.Groups[2].Value, CultureInfo.InvariantCulture);
                built = long.Parse(b.Groups[1].Value, CultureInfo.InvariantCulture);
                // Stays empty when the line gives no phases, so the report can append it without a
                // test.
                phases = Phases.Match(e.Data) is { Success: true } ph ? $" (rows read by {ph.Groups[1].Value} ms, sorted by {ph.Groups[2].Value} ms{(ph.Groups[3].Success ? "; " + ph.Groups[3].Value : "")})" : "";
            }
        }
        p.OutputDataReceived += OnLine;
        p.ErrorDataReceived += OnLine;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var root = new Uri($"http://127.0.0.1:{port}/");
        var statuses = new List<int>();
        var pageMs = new List<double>();
        double slowest = 0;
        // Both background loops look at this between requests. It is not passed to the requests
        // themselves, so one under way runs to its end.
        using var done = new CancellationTokenSource();
        Task pages = Task.CompletedTask;
        // Redis answers no one while it runs one long command: a PING every 10 ms shows how long that was.
        double longestPing = 0;
        // The next PING goes out 10 ms after the last reply, so a long command is seen as one long
        // wait, shorter than the command if the PING arrived midway. Only this task writes
        // longestPing, and it is read after the task has been awaited, so it needs no lock.
        Task pings = Task.Run(async () =>
        {
            IDatabase db = probe.GetDatabase();
            while (!done.IsCancellationRequested)
            {
                var t0 = Stopwatch.StartNew();
                await db.PingAsync();
                longestPing = Math.Max(longestPing, t0.Elapsed.TotalMilliseconds);
                await Task.Delay(10);
            }
        });
        try
        {
            bool paging = false;
            while (true)
            {
                if (p.HasExited || watch.Elapsed > TimeSpan.FromSeconds(120))
                {
                    lock (output)
                        throw new InvalidOperationException("The server was not ready: " + string.Join(Environment.NewLine, output.TakeLast(10)));
                }
                int status = await StatusAsync(http, new Uri(root, "health/ready"));
                if (status == 200)
                    break;
                // Status 0 means no answer yet; anything else but 200 means the server listens but
                // is not ready. The flag keeps this to one paging task. A server whose first
                // answer is already 200 gets no page requests, and the report says "none asked".
                if (status != 0 && !paging)
                {
                    // Listening: a player asks for the board while it is being built.
                    paging = true;
                    pages = Task.Run(async () =>
                    {
                        // Without a ticket the loop does not run, and the list of pages stays
                        // empty.
                        string? ticket = await LoginAsync(http, root);
                        while (ticket is not null && !done.IsCancellationRequested)
                        {
                            var t0 = Stopwatch.StartNew();
                            int s = await PageAsync(http, root, ticket);
                            // One lock around all three keeps statuses and pageMs the same length
                            // and in the same order.
                            lock (statuses)
                            {
                                statuses.Add(s);
                                pageMs.Add(t0.Elapsed.TotalMilliseconds);
                                slowest = Math.Max(slowest, t0.Elapsed.TotalMilliseconds);
                            }
                            await Task.Delay(50);
                        }
                    });
                }
                await Task.Delay(5);
            }
            // Read before the tasks are awaited, so a page or PING still under way does not
            // lengthen the result.
            double readyMs = watch.Elapsed.TotalMilliseconds;
            // Must come before the two awaits: the loops end only once this is set. Awaiting them
            // also brings out any exception they threw.
            done.Cancel();
            await pages;
            await pings;
            // The load line may arrive after the first 200; 100 waits of 10 ms give it about a
            // second, after which LoadMs stays null.
            for (int i = 0; i < 100 && loadMs is null; i++)
                await Task.Delay(10);
            lock (statuses)
                return new Run(readyMs, buildMs, loadMs, new List<int>(statuses), slowest) { Entries = built, Phases = phases, LongestPingMs = longestPing, PageMs = new List<double>(pageMs) };
        }
        finally
        {
            // Needed when the loop above threw, as nothing has stopped the background tasks then;
            // after a normal run a second Cancel does nothing.
            done.Cancel();
            try
            {
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
            }
            catch (InvalidOperationException)
            {
            }
        }
    }

    /// <summary>
    /// Turns a refused connection or a timeout into 0, which no HTTP answer uses, so the polling
    /// loop can tell "not listening" from "not ready".
    /// </summary>
    private static async Task<int> StatusAsync(HttpClient http, Uri uri)
    {
        try
        {
            using HttpResponseMessage r = await http.GetAsync(uri);
            return (int)r.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Logs in with the same device id in every run and returns the ticket that PageAsync sends as
    /// its bearer token. Gives null on any status but 200 or when the answer has no sessionTicket.
    /// </summary>
    private static async Task<string?> LoginAsync(HttpClient http, Uri root)
    {
        using var body = new StringContent("{\"deviceId\":\"ready-bench\",\"createAccount\":true}", Encoding.UTF8, "application/json");
        using HttpResponseMessage r = await http.PostAsync(new Uri(root, $"v1/titles/{Title}/login/device"), body);
        if (r.StatusCode != HttpStatusCode.OK)
            return null;
        using JsonDocument doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.TryGetProperty("sessionTicket", out JsonElement t) ? t.GetString() : null;
    }

    /// <summary>
    /// Asks for up to 24 places from position 0 and returns the status. A timeout becomes 0; an
    /// HttpRequestException is not caught here and comes out where the paging task is awaited.
    /// </summary>
    private static async Task<int> PageAsync(HttpClient http, Uri root, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(root, $"v1/titles/{Title}/leaderboard/get"))
        {
            Content = new StringContent("{\"statisticName\":\"score\",\"startPosition\":0,\"maxResultsCount\":24}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
        try
        {
            using HttpResponseMessage r = await http.SendAsync(request);
            return (int)r.StatusCode;
        }
        catch (TaskCanceledException)
        {
            return 0;
        }
    }
}
