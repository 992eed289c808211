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
/// This process holds the service under test (our service in-process on a loopback port, or a
/// redis-server it starts); a second process of this program (<c>load</c> mode) drives it, so that
/// the clients' CPU is not spent inside the service's process. Both sides are driven by the same
/// load process: the same number of clients, one connection each, one round trip per operation,
/// the same request mix. Every loop is bounded in time and count.
/// </summary>
public static class Program
{
    private const string Title = "tessaloom";
    private static readonly int[] PageStarts = { 0, 500_000, 999_976 };

    public static async Task<int> Main(string[] args)
    {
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
        if (s.Target is not null)
            return await LoadGenerator.RunAsync(s);

        s.Starts = PageStarts.Select(p => Math.Clamp(p, 0, Math.Max(0, s.Players - 24))).Distinct().ToArray();
        string folder = Path.Combine(Path.GetTempPath(), "tessaloom-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var report = new Report();
        try
        {
            int[] values = MakeValues(s.Players);
            await RunOursAsync(s, folder, values, report);
            // Our service's garbage would otherwise be collected while Redis is measured.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            if (s.Redis)
                await RunRedisAsync(s, folder, values, report);
            else
                report.Note("Redis reference skipped (--no-redis).");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        report.Print(s);
        return report.Failed ? 1 : 0;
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

    private static async Task RunOursAsync(Settings s, string folder, int[] values, Report report)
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
        using Process self = Process.GetCurrentProcess();
        await RunLoadAsync(s, "http", $"127.0.0.1:{baseUri.Port}", self, report);
        self.Refresh();
        report.Add("ours", "process working set", self.WorkingSet64 / 1024.0 / 1024.0, "MiB", null);
    }

    // ---- redis --------------------------------------------------------------------------------

    private static async Task RunRedisAsync(Settings s, string folder, int[] values, Report report)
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
            var endpoint = new IPEndPoint(IPAddress.Loopback, port);
            RespConnection? c = null;
            for (int i = 0; i < 100 && c is null; i++)
            {
                try
                {
                    c = await RespConnection.ConnectAsync(endpoint);
                }
                catch (SocketException)
                {
                    await Task.Delay(100);
                }
            }
            if (c is null)
            {
                report.Note("redis-server did not come up; Redis reference not measured.");
                return;
            }
            using (c)
            {
                var reply = new RespReply[1];
                Console.WriteLine($"ZADD of {s.Players:N0} members to redis-server {redis.Id} on port {port} ...");
                var watch = Stopwatch.StartNew();
                const int batch = 10_000;
                var pairs = new List<(long, string)>(batch);
                for (int i = 0; i < s.Players; i += batch)
                {
                    pairs.Clear();
                    for (int k = i; k < Math.Min(s.Players, i + batch); k++)
                        pairs.Add((values[k], "p" + k.ToString(CultureInfo.InvariantCulture)));
                    c.Command("ZADD", RedisTarget.Key, pairs);
                    await c.FlushAsync(reply, 1);
                    if (reply[0].Kind != ':')
                        throw new IOException("ZADD of the bulk load failed.");
                }
                report.Add("redis", "bulk load of players + scores", watch.Elapsed.TotalSeconds, "s", null);

                await RunLoadAsync(s, "redis", $"127.0.0.1:{port}", redis, report);

                c.Command("INFO", "memory");
                await c.FlushAsync(reply, 1);
                string? used = c.LastBulk?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("used_memory:", StringComparison.Ordinal));
                if (used is not null)
                    report.Add("redis", "redis-server memory (used_memory)", long.Parse(used["used_memory:".Length..], CultureInfo.InvariantCulture) / 1024.0 / 1024.0, "MiB", null);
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

    // ---- the load process ---------------------------------------------------------------------

    /// <summary>
    /// Starts this program in load mode against one target and waits for its figures. The target's
    /// CPU time is read at the load process's phase marks, for the CPU cost of a post on each side.
    /// </summary>
    private static async Task RunLoadAsync(Settings s, string target, string address, Process server, Report report)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under "dotnet tessaloom-backend-bench.dll" the process is the host, and the program its argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        foreach (string a in new[]
                 {
                     "load", "--" + target, address,
                     "--clients", s.Clients.ToString(CultureInfo.InvariantCulture),
                     "--seconds", s.Seconds.ToString(CultureInfo.InvariantCulture),
                     "--max-posts", s.MaxPosts.ToString(CultureInfo.InvariantCulture),
                     "--samples", s.Samples.ToString(CultureInfo.InvariantCulture),
                     "--starts", string.Join(",", s.Starts),
                 })
            psi.ArgumentList.Add(a);
        // The load process is a small client: workstation GC keeps it from taking a heap per core.
        psi.Environment["DOTNET_gcServer"] = "0";

        using Process load = Process.Start(psi)!;
        Console.WriteLine($"Load process {load.Id} drives {target} at {address}");
        var marks = new Dictionary<string, TimeSpan>();
        Task<string> stdout = load.StandardOutput.ReadToEndAsync();
        Task stderr = Task.Run(async () =>
        {
            string? line;
            while ((line = await load.StandardError.ReadLineAsync()) is not null)
            {
                if (line.StartsWith('@'))
                {
                    server.Refresh();
                    lock (marks)
                        marks[line[1..]] = server.TotalProcessorTime;
                }
                else
                {
                    Console.WriteLine("  " + line);
                }
            }
        });
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        try
        {
            await load.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            load.Kill();
            report.Fail($"The load process against {target} did not finish in 10 minutes.");
            return;
        }
        string json = await stdout;
        await stderr;
        if (load.ExitCode != 0)
        {
            report.Fail($"The load process against {target} failed with exit code {load.ExitCode}.");
            return;
        }
        LoadResult result = JsonSerializer.Deserialize<LoadResult>(json)!;
        foreach (Row r in result.Rows)
            report.Add(r);
        foreach (string n in result.Notes)
            report.Note(n);
        if (marks.TryGetValue("begin posts", out TimeSpan begin) && marks.TryGetValue("end posts", out TimeSpan end) && result.Posts > 0)
            report.Add(target == "http" ? "ours" : "redis", "service CPU per score post", (end - begin).TotalMicroseconds / result.Posts, "µs", null, "post cpu");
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
}

internal sealed class Settings
{
    public int Players = 1_000_000;
    public int Clients = 64;
    public double Seconds = 10;
    public long MaxPosts = 2_000_000;
    public int Samples = 5_000;
    public bool Redis = true;
    public bool Help;
    public int[] Starts = Array.Empty<int>();
    /// <summary>Load mode: "http" or "redis", and the address to drive.</summary>
    public string? Target;
    public string? Address;

    public const string Usage = """
        Usage: tessaloom-backend-bench [--players N] [--clients N] [--seconds S] [--max-posts N] [--samples N] [--no-redis]
          Defaults: 1,000,000 players, 64 clients, 10 s of posting (at most 2,000,000 posts), 5,000 samples per latency.
          The Redis reference needs redis-server on the PATH (Debian: apt-get install -y redis-server).
        The bench starts itself a second time to generate the load:
               tessaloom-backend-bench load --http|--redis HOST:PORT [--clients N] [--seconds S] [--max-posts N] [--samples N] --starts A,B,C
        """;

    public static Settings Parse(string[] args)
    {
        var s = new Settings();
        int i = 0;
        bool load = args.Length > 0 && args[0] == "load";
        if (load)
            i = 1;
        for (; i < args.Length; i++)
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
                case "--http" when load: s.Target = "http"; s.Address = Next(); break;
                case "--redis" when load: s.Target = "redis"; s.Address = Next(); break;
                case "--starts" when load:
                    s.Starts = Next().Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--help" or "-h": s.Help = true; break;
                default: throw new ArgumentException($"Unknown argument '{a}'.");
            }
        }
        if (load && (s.Target is null || s.Starts.Length == 0))
            throw new ArgumentException("load needs --http or --redis with an address, and --starts.");
        return s;
    }
}

internal sealed class Report
{
    private readonly List<Row> _rows = new();
    private readonly List<string> _notes = new();

    public bool Failed { get; private set; }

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
        Console.WriteLine($"| {"system",-6} | {"measure",-60} | {"value",-22} |");
        Console.WriteLine($"|{new string('-', 8)}|{new string('-', 62)}|{new string('-', 24)}|");
        foreach (Row r in _rows)
        {
            string value = r.Second is { } p99 ? $"{r.Value:0.000} / {p99:0.000} {r.Unit}" : $"{r.Value:#,0.0} {r.Unit}";
            Console.WriteLine($"| {r.System,-6} | {r.What,-60} | {value,-22} |");
        }
        var ours = _rows.Where(r => r.System == "ours" && r.Pair is not null).ToList();
        var redis = _rows.Where(r => r.System == "redis" && r.Pair is not null).ToDictionary(r => r.Pair!);
        if (redis.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine($"| {"ours / redis",-30} | {"p50",-8} | {"p99",-8} |");
            Console.WriteLine($"|{new string('-', 32)}|{new string('-', 10)}|{new string('-', 10)}|");
            foreach (Row o in ours)
            {
                if (!redis.TryGetValue(o.Pair!, out Row? r))
                    continue;
                string second = o.Second is { } a && r.Second is { } b ? $"{a / b,8:0.00}" : "";
                Console.WriteLine($"| {o.Pair,-30} | {o.Value / r.Value,8:0.00} | {second,-8} |");
            }
        }
        foreach (string n in _notes)
            Console.WriteLine("Note: " + n);
    }
}
