/*
 * Runs the leaderboard benchmark from start to report, and hands other modes to their own classes
 * by the first argument. Main fills each store with the same scores, lists the started services as
 * targets, and RunLoadAsync has LoadProcess start this program again in load mode to drive them.
 * That second process comes through the same Main and Settings.Parse, but goes to LoadGenerator
 * before any service is started. Its rows and notes are gathered in one Report, which is printed
 * last and decides the exit code.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Tessaloom.Backend;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// Leaderboard load test: a million imported players, score posts from many concurrent clients,
/// latency of pages and ranks, and the same work on Redis sorted sets as the yardstick.
///
/// This process holds the services under test: ours in-process on a loopback port, and a
/// redis-server it starts. A second process of this program (<c>load</c> mode) drives both, so the
/// clients' CPU is not spent inside the service's process, and drives them alike: the same number
/// of clients with one connection each, one round trip per operation, the same request mix, and
/// every phase in slices that alternate between the two. Every loop is bounded in time and count.
/// </summary>
public static class Program
{
    /// <summary>A service on a free local port for the bench's title, its limits lifted for the load.</summary>
    internal static BackendOptions LoadOptions() => new()
    {
        Urls = "http://127.0.0.1:0",
        SeedTitleId = Title,
        // The load test drives each ticket far past what one player would send.
        RateLimitPerSecond = 1_000_000,
        RateLimitBurst = 1_000_000,
        // Every client of the load logs in from 127.0.0.1.
        LoginsPerMinute = 1_000_000,
        LoginBurst = 1_000_000,
        AccountsPerHour = 1_000_000_000,
        AccountBurst = 1_000_000,
    };

    private const string Title = "tessaloom";
    /// <summary>
    /// The first row of each page to read, for the default million players. Main fits them to the
    /// real number of players.
    /// </summary>
    private static readonly int[] PageStarts = { 0, 500_000, 999_976 };

    /// <summary>
    /// Exit codes: 2 for bad arguments, 1 when the report holds a failure, otherwise 0 or what the
    /// chosen mode returns.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "login")
            return await LoginBench.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] is "soak" or "migrate-check")
            return await ScaleChecks.RunAsync(args[0], args[1..]);
        if (args.Length > 0 && args[0] == "scale")
            return await ScaleBench.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "ready")
            return await ReadyBench.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "games")
            return await GamesBench.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "play")
            return GamesBench.Play(args[1..]);
        // Only the exact form with a file and a count is taken here. With any other number of
        // arguments "seed" falls through to Settings.Parse, which refuses it as unknown and shows
        // the usage.
        if (args.Length == 3 && args[0] == "seed")
            return await SeedAsync(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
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
        // Must come before anything is started: this is the second process, and its targets
        // already run in the first.
        if (s.Load)
            return await LoadGenerator.RunAsync(s);

        // Keeps each start at least 24 below the number of players and not below 0. A million
        // players leave all three as they are; 100,000 give 0, 99,976 and 99,976, and Distinct
        // drops the repeat so that no page is measured twice.
        s.Starts = PageStarts.Select(p => Math.Clamp(p, 0, Math.Max(0, s.Players - 24))).Distinct().ToArray();
        string folder = Path.Combine(Path.GetTempPath(), "tessaloom-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var report = new Report();
        try
        {
            // One array feeds all the stores, so they hold the same scores and ties and their
            // figures can be compared.
            int[] values = MakeValues(s.Players);
            // Started with --no-sqlite as well; that option only keeps it out of the targets, so
            // its bulk load is still reported.
            await using BackendHost host = await StartOursAsync(s, folder, values, report);
            Uri baseUri = await host.Ready;
            using Process self = Process.GetCurrentProcess();
            // The import's garbage would otherwise be collected while the service is measured.
            GC.Collect();
            // The second collection frees what the first could only hand to the finalizers.
            GC.WaitForPendingFinalizers();
            GC.Collect();

            // Server is the process whose CPU time is charged to the target. Name ties together
            // the meters, the post counts and the report rows, so it must be the same in all of
            // them.
            var targets = new List<(string Name, string Option, string Address, Process Server)>();
            if (s.Sqlite)
                targets.Add(("ours", "--http", $"127.0.0.1:{baseUri.Port}", self));
            else
                report.Note("SQLite store skipped (--no-sqlite).");
            using RedisServer? redis = s.Redis ? await RedisServer.StartAsync(s, folder, values, report) : null;
            if (redis is not null)
                targets.Add(("redis", "--redis", redis.Address, redis.Process));
            else if (!s.Redis)
                report.Note("Redis reference skipped (--no-redis).");
            await using ScaledInstances? scaled = s.ScaledStore ? await ScaledInstances.StartAsync(s, folder, values, report) : null;
            if (scaled is not null)
            {
                // Both scaled targets use the same running instances: scaled-1 is given only the
                // first address, scaled-2 the first two. The text before '=' must equal the
                // target's name, because the load process knows the target only by that.
                string first = $"127.0.0.1:{scaled.Addresses[0].Port}";
                targets.Add(("scaled-1", "--scaled", "scaled-1=" + first, self));
                targets.Add(("scaled-2", "--scaled", $"scaled-2={first},127.0.0.1:{scaled.Addresses[1].Port}", self));
            }
            else if (!s.ScaledStore)
            {
                report.Note("Shared store skipped (--no-scaled).");
            }

            // The database processes behind a target, by target name. Only targets listed here get
            // the PostgreSQL and redis-server meters and rows.
            var backing = new Dictionary<string, (ProcessTreeCpu Postgres, ProcessTreeCpu Redis)>();
            if (scaled is not null)
            {
                backing["scaled-1"] = (scaled.Postgres, scaled.Redis);
                backing["scaled-2"] = (scaled.Postgres, scaled.Redis);
            }
            await RunLoadAsync(s, targets, backing, report);
            scaled?.ReportBatches(report);

            // A Process object keeps the values it has read; without Refresh the working set could
            // be from before the load.
            self.Refresh();
            report.Add("ours", "process working set", self.WorkingSet64 / 1024.0 / 1024.0, "MiB", null);
            if (redis is not null && await redis.UsedMemoryMiBAsync() is double used)
                report.Add("redis", "redis-server memory (used_memory)", used, "MiB", null);
        }
        finally
        {
            // The services declared in the try block are disposed before this runs, so their files
            // are released first.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        report.Print(s);
        return report.Failed ? 1 : 0;
    }

    /// <summary>"seed FILE N": a SQLite database with N players holding a score, for starting a real server on (how long its ranks take to load).</summary>
    private static async Task<int> SeedAsync(string db, int players)
    {
        // Read after the store is disposed, so the time printed includes closing the database.
        var watch = Stopwatch.StartNew();
        using (SqliteBackendStore store = SqliteBackendStore.Open(db, TimeSpan.FromSeconds(5)))
        {
            await store.EnsureTitleAsync(Title, DateTimeOffset.UtcNow);
            int[] values = MakeValues(players);
            await store.ImportPlayersWithStatisticAsync(Title, "score", players, i => values[i], DateTimeOffset.UtcNow);
        }
        Console.WriteLine($"{players:N0} players with a score in {db} ({watch.Elapsed.TotalSeconds:0.0} s)");
        return 0;
    }

    /// <summary>Scores spread so that ties happen, as on a real board.</summary>
    internal static int[] MakeValues(int n)
    {
        // The fixed seed gives the same scores for the same n in each run, which keeps runs
        // comparable. A million draws from 5,000,000 possible scores leave about 18% of the
        // players sharing theirs with somebody.
        var random = new Random(12345);
        var values = new int[n];
        for (int i = 0; i < n; i++)
            values[i] = random.Next(0, 5_000_000);
        return values;
    }

    /// <summary>Imports the players into a fresh database and starts our service on it, in this process.</summary>
    private static async Task<BackendHost> StartOursAsync(Settings s, string folder, int[] values, Report report)
    {
        string db = Path.Combine(folder, "bench.db");
        Console.WriteLine($"Importing {s.Players:N0} players into {db} ...");
        var watch = Stopwatch.StartNew();
        // The import store is closed before the host opens the same file, so the two do not
        // compete for it. Its closing is part of the bulk load time.
        using (SqliteBackendStore store = SqliteBackendStore.Open(db, TimeSpan.FromSeconds(5)))
        {
            await store.EnsureTitleAsync(Title, DateTimeOffset.UtcNow);
            await store.ImportPlayersWithStatisticAsync(Title, "score", s.Players, i => values[i], DateTimeOffset.UtcNow);
        }
        report.Add("ours", "bulk load of players + scores", watch.Elapsed.TotalSeconds, "s", null);
        Console.WriteLine($"  done in {watch.Elapsed.TotalSeconds:0.0} s ({new FileInfo(db).Length / 1024 / 1024} MiB)");

        BackendOptions options = LoadOptions();
        options.DatabasePath = db;
        BackendHost host = BackendHost.Start(options);
        await host.Ready;
        return host;
    }

    // ---- the load process ---------------------------------------------------------------------

    /// <summary>
    /// Starts this program in load mode against the targets and waits for its figures. Each target's
    /// CPU time is read at the load process's phase marks, for the CPU cost of a post on each side.
    /// </summary>
    private static async Task RunLoadAsync(Settings s, List<(string Name, string Option, string Address, Process Server)> targets,
        Dictionary<string, (ProcessTreeCpu Postgres, ProcessTreeCpu Redis)> backing, Report report)
    {
        // Turns each target into a LoadTarget with its meters. The meter names are the keys under
        // which LoadProcess returns the CPU times, and the lookups below use the same words.
        var loads = new List<LoadTarget>();
        foreach (var t in targets)
        {
            Process server = t.Server;
            // Refresh makes each reading current; a value kept from the begin mark would make the
            // difference zero.
            var meters = new List<(string, Func<TimeSpan>)> { ("service", () => { server.Refresh(); return server.TotalProcessorTime; }) };
            if (backing.TryGetValue(t.Name, out var b))
            {
                meters.Add(("postgres", b.Postgres.Read));
                meters.Add(("redis", b.Redis.Read));
            }
            loads.Add(new LoadTarget(t.Name, t.Option, t.Address, meters));
        }
        LoadRun? run = await LoadProcess.RunAsync(s, loads, report);
        // LoadProcess has already put the failure into the report, so Main still prints what it
        // has and returns 1.
        if (run is null)
            return;
        LoadResult result = run.Result;
        foreach (Row r in result.Rows)
            report.Add(r);
        foreach (string n in result.Notes)
            report.Note(n);
        foreach (var t in targets)
        {
            // A target without posts gets no CPU rows, which also avoids dividing by zero. As an
            // example, 20 s of CPU over 2,000,000 posts is 10 µs per post.
            if (result.Posts.TryGetValue(t.Name, out long posts) && posts > 0)
            {
                Dictionary<string, TimeSpan> cpu = run.PostCpu[t.Name];
                // The pair "post cpu" lets Print set this row of ours against the one of redis.
                report.Add(t.Name, "service CPU per score post", cpu["service"].TotalMicroseconds / posts, "µs", null, "post cpu");
                if (backing.ContainsKey(t.Name))
                {
                    report.Add(t.Name, "PostgreSQL CPU per score post (all its processes)", cpu["postgres"].TotalMicroseconds / posts, "µs", null);
                    report.Add(t.Name, "redis-server CPU per score post", cpu["redis"].TotalMicroseconds / posts, "µs", null);
                }
            }
        }
    }
}

/// <summary>
/// The options of both processes. In the first, Parse fills them and Main sets Starts; LoadProcess
/// then writes those the load needs as arguments, and Parse reads them back in the second. A new
/// option for the load must therefore be added in both places.
/// </summary>
internal sealed class Settings
{
    /// <summary>
    /// Not passed to the load process, which learns the size of the board only through Starts.
    /// </summary>
    public int Players = 1_000_000;
    public int Clients = 64;
    /// <summary>
    /// Keep it whole: LoadProcess writes it out as text, and Parse in the load process accepts
    /// whole numbers only, so 2.5 would be refused there.
    /// </summary>
    public double Seconds = 10;
    /// <summary>
    /// A long, but the option is read as an int, so the command line can set at most 2,147,483,647.
    /// </summary>
    public long MaxPosts = 2_000_000;
    public int Samples = 5_000;
    /// <summary>Seconds of posting to each target before anything is measured (load mode).</summary>
    public int WarmUp;
    public bool Redis = true;
    /// <summary>The SQLite store as a target of the load; --no-sqlite measures the others alone (for profiling them).</summary>
    public bool Sqlite = true;
    public bool Help;
    /// <summary>
    /// Empty until Main computes it or, in load mode, --starts gives it.
    /// </summary>
    public int[] Starts = Array.Empty<int>();
    /// <summary>Load mode, and the addresses of the targets it drives.</summary>
    public bool Load;
    /// <summary>
    /// Null when the load has no such target; the same holds for RedisAddress.
    /// </summary>
    public string? HttpAddress;
    public string? RedisAddress;
    /// <summary>The shared store (PostgreSQL + Redis) with one and with two instances, unless --no-scaled.</summary>
    public bool ScaledStore = true;
    /// <summary>In load mode: targets of the shared store, by name, each with its instances' addresses.</summary>
    public List<(string Name, string Addresses)> Scaled = new();

    public const string Usage = """
        Usage: tessaloom-backend-bench [--players N] [--clients N] [--seconds S] [--max-posts N] [--samples N] [--no-redis] [--no-scaled] [--no-sqlite]
          Defaults: 1,000,000 players, 64 clients, 10 s of posting (at most 2,000,000 posts), 5,000 samples per latency.
          The Redis reference needs redis-server on the PATH (Debian: apt-get install -y redis-server).
          The shared store (PostgreSQL + Redis, "scaled-1" with one instance, "scaled-2" with two behind
          one address) needs PostgreSQL's initdb and pg_ctl as well; --no-scaled leaves it out.
        Other modes:
               tessaloom-backend-bench ready DB [--server PATH]... [--runs N]              start to ready of the real server on a SQLite file (made by: seed DB N)
               tessaloom-backend-bench ready --scaled N [--server PATH]... [--runs R]      the same on PostgreSQL + an emptied Redis, N players
               tessaloom-backend-bench scale [--players N] [--instances 1,2,4] [--server PATH]...   instances, PostgreSQL, Redis and the load on cores of their own
               tessaloom-backend-bench soak | migrate-check | login
        The bench starts itself a second time to generate the load:
               tessaloom-backend-bench load [--http HOST:PORT] [--redis HOST:PORT] [--scaled NAME=HOST:PORT,...[@CLIENTS]] [--clients N] [--seconds S] [--max-posts N] [--samples N] [--warm-up S] --starts A,B,C
        """;

    /// <summary>
    /// Reads the arguments over the defaults; a repeated option takes its last value, except
    /// --scaled, which adds a target each time. Bad input throws ArgumentException, which Main
    /// turns into the message, the usage and exit code 2.
    /// </summary>
    public static Settings Parse(string[] args)
    {
        var s = new Settings();
        int i = 0;
        // Load mode is known before the loop because several cases depend on it. The word itself
        // is then skipped.
        bool load = s.Load = args.Length > 0 && args[0] == "load";
        if (load)
            i = 1;
        for (; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i on to the value, so the loop continues after it. Int builds on this and also
            // refuses zero and negative numbers.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            int Int() => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : throw new ArgumentException($"{a} needs a positive whole number.");
            switch (a)
            {
                case "--players": s.Players = Int(); break;
                case "--clients": s.Clients = Int(); break;
                case "--seconds": s.Seconds = Int(); break;
                case "--max-posts": s.MaxPosts = Int(); break;
                case "--samples": s.Samples = Int(); break;
                // Cases marked "when load" do not match in the main mode, where the option ends in
                // the default case as unknown.
                case "--warm-up" when load: s.WarmUp = Int(); break;
                case "--no-redis": s.Redis = false; break;
                case "--no-sqlite": s.Sqlite = false; break;
                case "--no-scaled": s.ScaledStore = false; break;
                case "--scaled" when load:
                    string[] named = Next().Split('=', 2);
                    s.Scaled.Add((named[0], named.Length > 1 ? named[1] : throw new ArgumentException("--scaled takes NAME=HOST:PORT[,HOST:PORT].")));
                    break;
                case "--http" when load: s.HttpAddress = Next(); break;
                case "--redis" when load: s.RedisAddress = Next(); break;
                case "--starts" when load:
                    s.Starts = Next().Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--help" or "-h": s.Help = true; break;
                default: throw new ArgumentException($"Unknown argument '{a}'.");
            }
        }
        // Load mode needs at least one target of some kind and at least one page start. The &&
        // binds first, so missing starts are refused even when targets are given.
        if (load && ((s.HttpAddress ?? s.RedisAddress) is null && s.Scaled.Count == 0 || s.Starts.Length == 0))
            throw new ArgumentException("load needs --http or --redis (or both) with an address, and --starts.");
        return s;
    }
}

/// <summary>
/// Collects rows and notes while the benchmark runs and writes nothing until Print, so the tables
/// are not mixed with progress lines.
/// </summary>
internal sealed class Report
{
    private readonly List<Row> _rows = new();
    private readonly List<string> _notes = new();

    /// <summary>
    /// Set by Fail and never cleared, so one failure is enough for exit code 1, whatever is added
    /// later.
    /// </summary>
    public bool Failed { get; private set; }

    /// <summary>
    /// second is the p99 beside a p50, or null for a single value. pair names a measure that ours
    /// and redis share, for the ratio table; rows without it appear in the main table only.
    /// </summary>
    public void Add(string system, string what, double value, string unit, double? second, string? pair = null) =>
        _rows.Add(new Row(system, what, value, unit, second, pair));

    public void Add(Row row) => _rows.Add(row);

    public void Note(string note) => _notes.Add(note);

    public void Fail(string note)
    {
        Failed = true;
        _notes.Add(note);
    }

    public void Print(Settings s)
    {
        Console.WriteLine();
        Console.WriteLine($"Leaderboard benchmark: {s.Players:N0} players, {s.Clients} clients with a connection each, {Environment.ProcessorCount} cores, {s.Samples:N0} samples per latency");
        Console.WriteLine();
        Console.WriteLine($"| {"system",-8} | {"measure",-60} | {"value",-22} |");
        Console.WriteLine($"|{new string('-', 10)}|{new string('-', 62)}|{new string('-', 24)}|");
        // OrderBy is stable: the rows of ours come first, and the others keep the order in which
        // they were added.
        foreach (Row r in _rows.OrderBy(r => r.System == "ours" ? 0 : 1))
        {
            string value = r.Second is { } p99 ? $"{r.Value:0.000} / {p99:0.000} {r.Unit}" : $"{r.Value:#,0.0} {r.Unit}";
            Console.WriteLine($"| {r.System,-8} | {r.What,-60} | {value,-22} |");
        }
        var ours = _rows.Where(r => r.System == "ours" && r.Pair is not null).ToList();
        // The pair is the key here, so a second redis row with the same pair would make
        // ToDictionary throw.
        var redis = _rows.Where(r => r.System == "redis" && r.Pair is not null).ToDictionary(r => r.Pair!);
        if (redis.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine($"| {"ours / redis",-30} | {"p50",-8} | {"p99",-8} |");
            Console.WriteLine($"|{new string('-', 32)}|{new string('-', 10)}|{new string('-', 10)}|");
            foreach (Row o in ours)
            {
                // A measure that redis has no counterpart for is left out of the ratios.
                if (!redis.TryGetValue(o.Pair!, out Row? r))
                    continue;
                // Divided only when both rows carry a p99. For latencies 0.300 ms against 0.100 ms
                // gives 3.00, so above 1 ours is slower; for rates such as posts per second, above
                // 1 means ours is faster.
                string second = o.Second is { } a && r.Second is { } b ? $"{a / b,8:0.00}" : "";
                Console.WriteLine($"| {o.Pair,-30} | {o.Value / r.Value,8:0.00} | {second,-8} |");
            }
        }
        // Needs at most one "posts" row per system. The line below is printed only if both ours
        // and scaled-2 have one; 60,000 against 40,000 posts/s gives 1.50. The comparison with one
        // instance is added when scaled-1 was measured too.
        var posts = _rows.Where(r => r.Pair == "posts").ToDictionary(r => r.System, r => r.Value);
        if (posts.TryGetValue("ours", out double sqlite) && posts.TryGetValue("scaled-2", out double two))
        {
            Console.WriteLine();
            Console.WriteLine($"score posts/s, shared store with 2 instances / SQLite store: {two / sqlite:0.00}" +
                              (posts.TryGetValue("scaled-1", out double one) ? $"; 2 instances / 1 instance: {two / one:0.00}" : ""));
        }
        foreach (string n in _notes)
            Console.WriteLine("Note: " + n);
    }
}
